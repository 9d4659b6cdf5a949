/*
 * Carries a chat line together with the name to show beside it, so the receiver passes both to the
 * chat panel without a lookup.
 */
using ZelmoBront.Game.Tables.Networking;

namespace ZelmoBront.Game.Player.Messages;

/// <summary>A chat line and the sender's seat name.</summary>
public readonly record struct SendMessageToAllMessage(string Message, string PlayerName) : ITableMessage<SendMessageToAllMessage>
{
    public void Write(NetworkWriter writer)
    {
        writer.WriteString(Message);
        writer.WriteString(PlayerName);
    }

    public static SendMessageToAllMessage Read(ref NetworkReader reader) => new(reader.ReadString(), reader.ReadString());
}
