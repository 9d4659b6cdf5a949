using System.Text;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Game.Tables.Networking;

/// <summary>Reads what <see cref="NetworkWriter"/> writes; every malformed input throws <see cref="ProtocolException"/>.</summary>
public ref struct NetworkReader
{
    // Strict decoding: a frame with invalid UTF-8 is rejected rather than patched with replacement characters.
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly ReadOnlySpan<byte> data;
    private int position;

    public NetworkReader(ReadOnlySpan<byte> data)
    {
        this.data = data;
        position = 0;
    }

    public readonly int Remaining => data.Length - position;

    public byte ReadByte()
    {
        if (position >= data.Length) throw new ProtocolException("frame ends early");
        return data[position++];
    }

    public bool ReadBool() => ReadByte() switch
    {
        0 => false,
        1 => true,
        var b => throw new ProtocolException($"boolean byte {b} is neither 0 nor 1"),
    };

    public uint ReadUInt32Packed()
    {
        uint result = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = ReadByte();
            if (shift == 28 && b > 0x0F) throw new ProtocolException("packed 32-bit integer is too long");
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return result;
        }
        throw new ProtocolException("packed 32-bit integer is too long");
    }

    public ulong ReadUInt64Packed()
    {
        ulong result = 0;
        for (var shift = 0; shift < 70; shift += 7)
        {
            var b = ReadByte();
            if (shift == 63 && b > 0x01) throw new ProtocolException("packed 64-bit integer is too long");
            result |= (ulong)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return result;
        }
        throw new ProtocolException("packed 64-bit integer is too long");
    }

    public int ReadInt32() => unchecked((int)ReadUInt32Packed());

    public long ReadInt64() => unchecked((long)ReadUInt64Packed());

    public string ReadString()
    {
        var count = ReadUInt32Packed();
        if (count > Remaining) throw new ProtocolException($"string of {count} bytes is longer than the frame");
        var bytes = data.Slice(position, (int)count);
        position += (int)count;
        try
        {
            return StrictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new ProtocolException("string is not valid UTF-8");
        }
    }

    /// <summary>What <see cref="NetworkWriter.WriteInt32List"/> writes; a list longer than a table seats is rejected.</summary>
    public int[] ReadInt32List()
    {
        var count = ReadUInt32Packed();
        if (count > MessageDescriptor.MaxListLength) throw new ProtocolException($"list of {count} is longer than {MessageDescriptor.MaxListLength}");
        var list = new int[count];
        for (var i = 0; i < list.Length; i++) list[i] = ReadInt32();
        return list;
    }

    public ReadOnlySpan<byte> ReadRest()
    {
        var rest = data[position..];
        position = data.Length;
        return rest;
    }

    /// <summary>
    /// The record's fields in their declared order (<see cref="UserData.Fields"/>), as the writer puts them, built
    /// at once: named arguments are evaluated as written, which is that order.
    /// </summary>
    public UserData ReadUserData() => new(
        UserId: ReadString(),
        DisplayName: ReadString(),
        PhotoUrl: ReadString(),
        Email: ReadString(),
        TotalEarnings: ReadInt32(),
        Coins: ReadInt32(),
        GamesPlayed: ReadInt32(),
        GamesWon: ReadInt32(),
        GamesLost: ReadInt32(),
        Experience: ReadInt32(),
        PushToken: ReadString());

    /// <summary>Rejects bytes left over after a message's last argument.</summary>
    public readonly void ExpectEnd()
    {
        if (Remaining != 0) throw new ProtocolException($"{Remaining} unexpected bytes after the last argument");
    }
}
