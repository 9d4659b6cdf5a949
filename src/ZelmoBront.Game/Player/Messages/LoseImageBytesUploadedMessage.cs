using ZelmoBront.Game.Tables.Networking;

namespace ZelmoBront.Game.Player.Messages;

/// <summary>Progress of the loser's upload; nothing sends it.</summary>
public sealed record LoseImageBytesUploadedMessage(long BytesTransferred, long TotalByteCount) : ITableMessage<LoseImageBytesUploadedMessage>
{
    public void Write(NetworkWriter writer)
    {
        writer.WriteInt64(BytesTransferred);
        writer.WriteInt64(TotalByteCount);
    }

    public static LoseImageBytesUploadedMessage Read(ref NetworkReader reader) => new(reader.ReadInt64(), reader.ReadInt64());
}
