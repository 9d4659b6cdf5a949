/*
 * Carries a LoserState as a plain integer, which PlayerClientRpc casts back on arrival, so
 * renumbering that enum changes what the message means between devices.
 */
using ZelmoBront.Game.Tables.Networking;

namespace ZelmoBront.Game.Player.Messages;

/// <summary>The loser's activity in that game, as its integer value.</summary>
public readonly record struct LoserIsCurrentlyOnThisStateMessage(int Game, int LoserStateInt) : ITableMessage<LoserIsCurrentlyOnThisStateMessage>, IPunishmentMessage
{
    public void Write(NetworkWriter writer)
    {
        writer.WriteInt32(Game);
        writer.WriteInt32(LoserStateInt);
    }

    public static LoserIsCurrentlyOnThisStateMessage Read(ref NetworkReader reader) =>
        new(reader.ReadInt32(), reader.ReadInt32());
}
