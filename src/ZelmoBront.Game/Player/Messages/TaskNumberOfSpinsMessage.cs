using ZelmoBront.Game.Tables.Networking;

namespace ZelmoBront.Game.Player.Messages;

/// <summary>The loser's task in that game, as its integer value, and how many times the wheel spins.</summary>
public readonly record struct TaskNumberOfSpinsMessage(int Game, int TaskInt, int NumberOfSpins) : ITableMessage<TaskNumberOfSpinsMessage>, IPunishmentMessage
{
    public void Write(NetworkWriter writer)
    {
        writer.WriteInt32(Game);
        writer.WriteInt32(TaskInt);
        writer.WriteInt32(NumberOfSpins);
    }

    public static TaskNumberOfSpinsMessage Read(ref NetworkReader reader) =>
        new(reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32());
}
