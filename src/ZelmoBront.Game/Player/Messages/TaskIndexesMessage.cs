using ZelmoBront.Game.Tables.Networking;

namespace ZelmoBront.Game.Player.Messages;

/// <summary>The loser's draw of an image task and a voice task (the video index is always 0) in that game.</summary>
public readonly record struct TaskIndexesMessage(int Game, int ImageTaskIndex, int VideoTaskIndex, int VoiceTaskIndex) : ITableMessage<TaskIndexesMessage>, IPunishmentMessage
{
    public void Write(NetworkWriter writer)
    {
        writer.WriteInt32(Game);
        writer.WriteInt32(ImageTaskIndex);
        writer.WriteInt32(VideoTaskIndex);
        writer.WriteInt32(VoiceTaskIndex);
    }

    public static TaskIndexesMessage Read(ref NetworkReader reader) =>
        new(reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32());
}
