/*
 * Signals presence by its arrival alone: the receiver stamps its own Device.Time, so no payload is
 * written or read.
 */
using ZelmoBront.Game.Tables.Networking;

namespace ZelmoBront.Game.Player.Messages;

/// <summary>A presence ping: it carries nothing.</summary>
public readonly record struct SendPingToAllMessage : ITableMessage<SendPingToAllMessage>
{
    public void Write(NetworkWriter writer)
    {
    }

    public static SendPingToAllMessage Read(ref NetworkReader reader) => new();
}
