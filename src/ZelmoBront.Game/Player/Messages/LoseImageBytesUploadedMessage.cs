/*
 * Carries a byte count and a total as 64-bit integers next to the 32-bit game number, in one order
 * shared by Write and Read.
 */
using ZelmoBront.Game.Tables.Networking;

namespace ZelmoBront.Game.Player.Messages;

/// <summary>Progress of the loser's upload in that game; nothing sends it.</summary>
public readonly record struct LoseImageBytesUploadedMessage(int Game, long BytesTransferred, long TotalByteCount) : ITableMessage<LoseImageBytesUploadedMessage>, IPunishmentMessage
{
    public void Write(NetworkWriter writer)
    {
        writer.WriteInt32(Game);
        writer.WriteInt64(BytesTransferred);
        writer.WriteInt64(TotalByteCount);
    }

    /// <summary>
    /// Widths must match Write: reading either count with ReadInt32 would misplace what follows.
    /// </summary>
    public static LoseImageBytesUploadedMessage Read(ref NetworkReader reader) =>
        new(reader.ReadInt32(), reader.ReadInt64(), reader.ReadInt64());
}
