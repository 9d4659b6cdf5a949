using ZelmoBront.Game.Tables.Networking;

namespace ZelmoBront.Game.Player.Messages;

/// <summary>Where the loser's photo or recording is stored, and which of the two it is.</summary>
public sealed record LoseImageOrAudioUploadedMessage(string Url, int LoserUploadedInt) : ITableMessage<LoseImageOrAudioUploadedMessage>
{
    public void Write(NetworkWriter writer)
    {
        writer.WriteString(Url);
        writer.WriteInt32(LoserUploadedInt);
    }

    public static LoseImageOrAudioUploadedMessage Read(ref NetworkReader reader) => new(reader.ReadString(), reader.ReadInt32());
}
