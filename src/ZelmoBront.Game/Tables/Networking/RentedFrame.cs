using System.Buffers;

namespace ZelmoBront.Game.Tables.Networking;

/// <summary>
/// A copy of a frame that waits for its turn (on the device's main thread, behind an added delay), in an
/// array rented from the shared pool. Whoever holds it gives it back once, after the frame was handled or
/// dropped, and reads it no more. The default value holds nothing: a place kept in a queue for a frame
/// that was dropped.
/// </summary>
internal readonly struct RentedFrame
{
    private readonly byte[]? buffer;
    private readonly int length;

    private RentedFrame(byte[] buffer, int length)
    {
        this.buffer = buffer;
        this.length = length;
    }

    public bool HoldsFrame => buffer is not null;

    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, length);

    public static RentedFrame CopyOf(ReadOnlySpan<byte> frame)
    {
        // At least one byte, so that even an empty frame has an array of the pool's to go back to it.
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Max(1, frame.Length));
        frame.CopyTo(buffer);
        return new RentedFrame(buffer, frame.Length);
    }

    public void Return()
    {
        if (buffer is not null) ArrayPool<byte>.Shared.Return(buffer);
    }
}
