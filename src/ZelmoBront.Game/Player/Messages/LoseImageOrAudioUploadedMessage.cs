using ZelmoBront.Game.Tables.Networking;

namespace ZelmoBront.Game.Player.Messages;

/// <summary>Where the loser's photo or recording of that game is stored, and which of the two it is.</summary>
public readonly record struct LoseImageOrAudioUploadedMessage(int Game, string Url, int LoserUploadedInt) : ITableMessage<LoseImageOrAudioUploadedMessage>, IPunishmentMessage
{
    public void Write(NetworkWriter writer)
    {
        writer.WriteInt32(Game);
        writer.WriteString(Url);
        writer.WriteInt32(LoserUploadedInt);
    }

    public static LoseImageOrAudioUploadedMessage Read(ref NetworkReader reader) =>
        new(reader.ReadInt32(), reader.ReadString(), reader.ReadInt32());
}
