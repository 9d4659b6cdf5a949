using ZelmoBront.Game.Tables.Networking;

namespace ZelmoBront.Game.Player;

/// <summary>A command and the broadcast that the host sends for it, whatever record they carry.</summary>
public abstract class MessagePair
{
    public abstract MessageDescriptor CommandMessage { get; }

    public abstract MessageDescriptor BroadcastMessage { get; }
}

/// <summary>A command and its broadcast, which carry the same <typeparamref name="T"/>.</summary>
public sealed class MessagePair<T>(MessageDescriptor<T> command, MessageDescriptor<T> broadcast) : MessagePair where T : ITableMessage<T>
{
    public MessageDescriptor<T> Command { get; } = command;

    public MessageDescriptor<T> Broadcast { get; } = broadcast;

    public override MessageDescriptor CommandMessage => Command;

    public override MessageDescriptor BroadcastMessage => Broadcast;
}
