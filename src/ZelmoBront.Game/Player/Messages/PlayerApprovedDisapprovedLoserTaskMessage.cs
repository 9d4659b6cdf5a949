using ZelmoBront.Game.Tables.Networking;

namespace ZelmoBront.Game.Player.Messages;

/// <summary>A player's verdict on the loser's task of that game, as its integer value.</summary>
public readonly record struct PlayerApprovedDisapprovedLoserTaskMessage(int Game, int LoserTaskStatusInt) : ITableMessage<PlayerApprovedDisapprovedLoserTaskMessage>, IPunishmentMessage
{
    public void Write(NetworkWriter writer)
    {
        writer.WriteInt32(Game);
        writer.WriteInt32(LoserTaskStatusInt);
    }

    public static PlayerApprovedDisapprovedLoserTaskMessage Read(ref NetworkReader reader) =>
        new(reader.ReadInt32(), reader.ReadInt32());
}
