using ZelmoBront.Game.Tables.Networking;

namespace ZelmoBront.Game.Player.Messages;

/// <summary>A player's verdict on the loser's task, as its integer value.</summary>
public sealed record PlayerApprovedDisapprovedLoserTaskMessage(int LoserTaskStatusInt) : ITableMessage<PlayerApprovedDisapprovedLoserTaskMessage>
{
    public void Write(NetworkWriter writer)
    {
        writer.WriteInt32(LoserTaskStatusInt);
    }

    public static PlayerApprovedDisapprovedLoserTaskMessage Read(ref NetworkReader reader) => new(reader.ReadInt32());
}
