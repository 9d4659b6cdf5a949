using ZelmoBront.Engine.Scenes;

namespace ZelmoBront.Game.Tables.Networking;

public enum MessageKind
{
    /// <summary>Sent by an object's owner to the host, run on the host's copy of that object.</summary>
    Command,

    /// <summary>Sent by the host, run on that object's copy on every device.</summary>
    Broadcast,
}

/// <summary>
/// One command or broadcast of a networked object: its name, the identifier derived from the name, the
/// record its arguments travel in, and what it does on the object it arrives at.
/// </summary>
public abstract class MessageDescriptor
{
    private protected MessageDescriptor(string name, MessageKind kind)
    {
        Name = name;
        Kind = kind;
        Id = StableId(name);
    }

    /// <summary>The longest list an argument may carry: a table never seats more.</summary>
    public const int MaxListLength = 16;

    public string Name { get; }

    public ushort Id { get; }

    public MessageKind Kind { get; }

    /// <summary>The record this message's arguments travel in.</summary>
    public abstract Type PayloadType { get; }

    /// <summary>FNV-1a of the name's UTF-16 code units, folded to 16 bits: the same on every build and device.</summary>
    public static ushort StableId(string name)
    {
        var hash = 2166136261u;
        foreach (var c in name)
        {
            hash ^= c;
            hash *= 16777619u;
        }
        return (ushort)(hash ^ (hash >> 16));
    }

    /// <summary>Reads this message's arguments, boxed, and rejects anything after the last of them.</summary>
    public abstract ITableMessage ReadPayload(ref NetworkReader reader);

    /// <summary>Reads this message's arguments and drops them: a frame is checked whole even when nothing runs it.</summary>
    public abstract void SkipPayload(ref NetworkReader reader);

    /// <summary>
    /// Reads this message's arguments and runs the message on <paramref name="target"/>, without boxing them.
    /// A malformed input throws <see cref="ProtocolException"/> before anything runs; what the handler
    /// throws goes to <paramref name="fault"/>.
    /// </summary>
    public abstract void ReadAndHandle(ref NetworkReader reader, GameObject target, Action<Exception> fault);

    /// <summary>Runs the message on the object it arrived at, with arguments kept from an earlier read.</summary>
    public abstract void Handle(GameObject target, ITableMessage payload);

    public override string ToString() => Name;
}

/// <summary>A message whose arguments travel as a <typeparamref name="T"/>.</summary>
public sealed class MessageDescriptor<T> : MessageDescriptor where T : ITableMessage<T>
{
    private readonly Action<GameObject, T> handler;

    public MessageDescriptor(string name, MessageKind kind, Action<GameObject, T> handler)
        : base(name, kind) => this.handler = handler;

    public override Type PayloadType => typeof(T);

    public override ITableMessage ReadPayload(ref NetworkReader reader) => Read(ref reader);

    public override void SkipPayload(ref NetworkReader reader) => Read(ref reader);

    /// <summary>Reads the arguments and rejects anything after the last of them.</summary>
    public T Read(ref NetworkReader reader)
    {
        var payload = T.Read(ref reader);
        reader.ExpectEnd();
        return payload;
    }

    public override void ReadAndHandle(ref NetworkReader reader, GameObject target, Action<Exception> fault)
    {
        var payload = Read(ref reader);
        try
        {
            handler(target, payload);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            fault(e);
        }
    }

    public override void Handle(GameObject target, ITableMessage payload) => handler(target, (T)payload);

    public void Handle(GameObject target, T payload) => handler(target, payload);
}
