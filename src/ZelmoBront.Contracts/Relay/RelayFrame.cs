using System.Buffers.Binary;

namespace ZelmoBront.Contracts.Relay;

/// <summary>The kind of a frame between a match's host and the relay; its first byte.</summary>
public enum RelayFrameKind : byte
{
    /// <summary>
    /// Host to relay: [1][target u32][table frame], target 0 meaning every client of the match.
    /// Relay to host: [1][source u32][table frame].
    /// </summary>
    Data = 1,

    /// <summary>Relay to host: [2][connection u32]. A client was admitted; its frames follow this one.</summary>
    ClientJoined = 2,

    /// <summary>Relay to host: [3][connection u32][error i32]. A client went; 0 when it closed cleanly.</summary>
    ClientLeft = 3,

    /// <summary>Host to relay: [4][connection u32]. Close that client's connection.</summary>
    Kick = 4,
}

/// <summary>
/// The relay's frames, all on one reliable ordered channel (channel 0). A device joins by sending its
/// join ticket's bytes as the connection request's data; a refusal carries one <see cref="RelayRefusal"/>
/// byte as reject data, and a close by the relay one <see cref="RelayClose"/> byte as disconnect data.
/// <para>
/// Between a client and the relay a frame is exactly one table frame, with no header: the relay knows
/// which match and connection it came from. Between the host and the relay every frame starts with a
/// <see cref="RelayFrameKind"/> byte, then a connection id as an unsigned 32-bit little-endian integer.
/// Connection ids are given by the relay per match, counting from 1; the host itself has none.
/// </para>
/// <para>
/// The relay forwards only frames from admitted connections, never one whose table frame is empty or
/// larger than <see cref="MaxTableFrameBytes"/>, and never a host frame that does not parse.
/// </para>
/// </summary>
public static class RelayFrame
{
    /// <summary>The largest table frame the relay forwards.</summary>
    public const int MaxTableFrameBytes = 16 * 1024;

    /// <summary>Bytes in front of the table frame of a <see cref="RelayFrameKind.Data"/> frame.</summary>
    public const int DataHeaderBytes = 5;

    /// <summary>Connection id meaning "every client of the match" in a host's data frame.</summary>
    public const uint EveryClient = 0;

    /// <summary>Writes a data frame into <paramref name="destination"/>; returns its length.</summary>
    public static int WriteData(Span<byte> destination, uint connection, ReadOnlySpan<byte> tableFrame)
    {
        destination[0] = (byte)RelayFrameKind.Data;
        BinaryPrimitives.WriteUInt32LittleEndian(destination[1..], connection);
        tableFrame.CopyTo(destination[DataHeaderBytes..]);
        return DataHeaderBytes + tableFrame.Length;
    }

    public static byte[] Data(uint connection, ReadOnlySpan<byte> tableFrame)
    {
        var frame = new byte[DataHeaderBytes + tableFrame.Length];
        WriteData(frame, connection, tableFrame);
        return frame;
    }

    public static byte[] ClientJoined(uint connection) => Header(RelayFrameKind.ClientJoined, connection, 5);

    public static byte[] ClientLeft(uint connection, int error)
    {
        var frame = Header(RelayFrameKind.ClientLeft, connection, 9);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(5), error);
        return frame;
    }

    public static byte[] Kick(uint connection) => Header(RelayFrameKind.Kick, connection, 5);

    /// <summary>
    /// Reads a frame between host and relay. False when it does not parse: unknown kind, wrong length for
    /// its kind, or a data frame whose table frame is empty or over the limit (<paramref name="oversized"/> tells).
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> frame, out RelayFrameKind kind, out uint connection, out int error, out ReadOnlySpan<byte> tableFrame, out bool oversized)
    {
        kind = default;
        connection = 0;
        error = 0;
        tableFrame = default;
        oversized = false;
        if (frame.Length < 5) return false;
        kind = (RelayFrameKind)frame[0];
        connection = BinaryPrimitives.ReadUInt32LittleEndian(frame[1..]);
        switch (kind)
        {
            case RelayFrameKind.Data:
                tableFrame = frame[DataHeaderBytes..];
                oversized = tableFrame.Length > MaxTableFrameBytes;
                return tableFrame.Length > 0 && !oversized;
            case RelayFrameKind.ClientJoined or RelayFrameKind.Kick:
                return frame.Length == 5 && connection != EveryClient;
            case RelayFrameKind.ClientLeft:
                if (frame.Length != 9 || connection == EveryClient) return false;
                error = BinaryPrimitives.ReadInt32LittleEndian(frame[5..]);
                return true;
            default:
                return false;
        }
    }

    private static byte[] Header(RelayFrameKind kind, uint connection, int length)
    {
        var frame = new byte[length];
        frame[0] = (byte)kind;
        BinaryPrimitives.WriteUInt32LittleEndian(frame.AsSpan(1), connection);
        return frame;
    }
}
