namespace ZelmoBront.Game.Tables.Networking;

/// <summary>The messages a networked object understands, found by identifier when a frame arrives.</summary>
public sealed class MessageCatalog
{
    private readonly Dictionary<ushort, MessageDescriptor> byId = [];

    public MessageCatalog(IEnumerable<MessageDescriptor> messages)
    {
        foreach (var m in messages)
        {
            if (!byId.TryAdd(m.Id, m))
                throw new InvalidOperationException($"{m.Name} and {byId[m.Id].Name} share the identifier {m.Id}");
        }
    }

    public IReadOnlyCollection<MessageDescriptor> All => byId.Values;

    public MessageDescriptor? Find(ushort id) => byId.GetValueOrDefault(id);
}
