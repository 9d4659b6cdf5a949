using System.Buffers;
using System.Text;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Game.Tables.Networking;

/// <summary>
/// Writes the table protocol's values.
/// Packed integers are LEB128 varints: seven bits per byte, least significant group first, the high bit
/// set on every byte but the last (a 32-bit value takes 1–5 bytes, a 64-bit one 1–10). Signed values are
/// sent as their two's-complement bit pattern, so -1 takes five bytes. A boolean is one byte, 0 or 1.
/// A string is its UTF-8 byte count as a packed 32-bit integer followed by those bytes.
/// </summary>
public sealed class NetworkWriter
{
    private readonly ArrayBufferWriter<byte> buffer = new(64);

    public int Length => buffer.WrittenCount;

    public ReadOnlySpan<byte> WrittenSpan => buffer.WrittenSpan;

    public byte[] ToArray() => buffer.WrittenSpan.ToArray();

    public void Reset() => buffer.ResetWrittenCount();

    public void WriteByte(byte value)
    {
        buffer.GetSpan(1)[0] = value;
        buffer.Advance(1);
    }

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    // A 32-bit value is the same LEB128 bytes as the 64-bit value it widens to (at most 5 of them).
    public void WriteUInt32Packed(uint value) => WriteUInt64Packed(value);

    public void WriteUInt64Packed(ulong value)
    {
        var span = buffer.GetSpan(10);
        var i = 0;
        while (value >= 0x80)
        {
            span[i++] = (byte)(value | 0x80);
            value >>= 7;
        }
        span[i++] = (byte)value;
        buffer.Advance(i);
    }

    public void WriteInt32(int value) => WriteUInt32Packed(unchecked((uint)value));

    public void WriteInt64(long value) => WriteUInt64Packed(unchecked((ulong)value));

    public void WriteString(string value)
    {
        var count = Encoding.UTF8.GetByteCount(value);
        WriteUInt32Packed((uint)count);
        var span = buffer.GetSpan(count);
        Encoding.UTF8.GetBytes(value, span);
        buffer.Advance(count);
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(buffer.GetSpan(bytes.Length));
        buffer.Advance(bytes.Length);
    }

    /// <summary>A short list of 32-bit integers: its length, then each; at most <see cref="MessageDescriptor.MaxListLength"/>.</summary>
    public void WriteInt32List(IReadOnlyList<int> values)
    {
        if (values.Count > MessageDescriptor.MaxListLength)
            throw new ArgumentException($"lists of at most {MessageDescriptor.MaxListLength} travel, got {values.Count}", nameof(values));
        WriteUInt32Packed((uint)values.Count);
        foreach (var v in values) WriteInt32(v);
    }

    /// <summary>The record's fields in their declared order (<see cref="UserData.Fields"/>), with no presence marker.</summary>
    public void WriteUserData(UserData user)
    {
        foreach (var field in UserData.Fields)
        {
            switch (field)
            {
                case UserDataTextField text: WriteString(text.Get(user)); break;
                case UserDataNumberField number: WriteInt32(number.Get(user)); break;
                default: throw new InvalidOperationException($"{field} is neither a text nor a number field");
            }
        }
    }
}
