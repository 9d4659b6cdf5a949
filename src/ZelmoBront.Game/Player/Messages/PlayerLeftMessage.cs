/*
 * Carries one name, which Player takes from the seat and replaces with an empty string when the
 * leaver has no seat.
 */
using ZelmoBront.Game.Tables.Networking;

namespace ZelmoBront.Game.Player.Messages;

/// <summary>The leaver's seat name, or the empty string.</summary>
public readonly record struct PlayerLeftMessage(string PlayerName) : ITableMessage<PlayerLeftMessage>
{
    public void Write(NetworkWriter writer)
    {
        writer.WriteString(PlayerName);
    }

    public static PlayerLeftMessage Read(ref NetworkReader reader) => new(reader.ReadString());
}
