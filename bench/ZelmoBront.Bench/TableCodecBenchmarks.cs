/*
 * Measures a table message's codec alone, with no transport or session around it. Setup encodes
 * the two frames once, outside the timed code, and the decode benchmarks read those same arrays on
 * every call. The encode benchmarks share one writer, so its buffer is not part of each call's
 * cost. Each benchmark returns its length or message, which keeps the JIT from discarding the
 * work.
 */
using BenchmarkDotNet.Attributes;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Game.Player;
using ZelmoBront.Game.Player.Messages;
using ZelmoBront.Game.Tables.Networking;

namespace ZelmoBront.Bench;

/// <summary>
/// Cost of encoding and decoding one table message, a small one and the largest (a profile), the way a
/// session does it: into its reused writer, and from a frame into the typed message found by the catalog.
/// The baseline writes the finger frame's bytes by hand into a reused array.
/// </summary>
[MemoryDiagnoser]
public class TableCodecBenchmarks
{
    private readonly NumberOfFingersSelectedMessage fingers = new(2, 4, 3);
    private readonly SetUserProfileMessage profile = new(
        new UserData
        {
            UserId = "Qk3xY7pL2mN9vB1cD4eF6gH8jK0", DisplayName = "Asha Verma", PhotoUrl = "https://lh3.example.test/a/photo.jpg",
            Email = "asha@example.test", TotalEarnings = 12_400, Coins = 1_350, GamesPlayed = 41, GamesWon = 23, Experience = 9_800,
            PushToken = "fcm:AAAA-bbbb-CCCC-dddd-EEEE-ffff-0000",
        });
    private readonly NetworkWriter writer = new();
    private readonly byte[] handWritten = new byte[64];
    private byte[] fingerFrame = [];
    private byte[] profileFrame = [];

    [GlobalSetup]
    public void Setup()
    {
        fingerFrame = TableFrame.Message(PlayerProtocol.NumberOfFingersSelected.Broadcast, 7, fingers);
        profileFrame = TableFrame.Message(PlayerProtocol.SetUserProfile.Broadcast, 7, profile);
    }

    [Benchmark]
    public int HandWrittenFingers()
    {
        var id = PlayerProtocol.NumberOfFingersSelected.Broadcast.Id;
        var span = handWritten.AsSpan();
        // Counts the bytes written and is also the next write position. At most 26 are used, one
        // for the kind and up to five for each of five varints, so the 64-byte array suffices.
        var n = 0;
        span[n++] = (byte)FrameKind.Broadcast;
        n += Varint(span[n..], id);
        n += Varint(span[n..], 7);
        n += Varint(span[n..], (uint)fingers.Game);
        n += Varint(span[n..], (uint)fingers.Round);
        n += Varint(span[n..], (uint)fingers.NewNumberOfFingers);
        return n;
    }

    [Benchmark]
    public int EncodeFingers()
    {
        TableFrame.Write(writer, PlayerProtocol.NumberOfFingersSelected.Broadcast, 7, fingers);
        return writer.Length;
    }

    [Benchmark]
    public NumberOfFingersSelectedMessage DecodeFingers() => Decode<NumberOfFingersSelectedMessage>(fingerFrame);

    [Benchmark]
    public int EncodeProfile()
    {
        TableFrame.Write(writer, PlayerProtocol.SetUserProfile.Broadcast, 7, profile);
        return writer.Length;
    }

    [Benchmark]
    public SetUserProfileMessage DecodeProfile() => Decode<SetUserProfileMessage>(profileFrame);

    /// <summary>
    /// Reading the header moves the reader to the body, so both calls must share it by ref and keep
    /// this order. The cast throws if the frame's id belongs to a message other than T.
    /// </summary>
    private static T Decode<T>(byte[] frame) where T : ITableMessage<T>
    {
        var reader = new NetworkReader(frame);
        var message = (MessageDescriptor<T>)TableFrame.ReadHeader(PlayerProtocol.Catalog, ref reader, out _);
        return message.Read(ref reader);
    }

    /// <summary>
    /// Writes seven bits per byte, lowest first, with the top bit set while more follow: 300
    /// becomes AC 02. Zero still takes one byte.
    /// </summary>
    private static int Varint(Span<byte> span, uint value)
    {
        var i = 0;
        while (value >= 0x80)
        {
            span[i++] = (byte)(value | 0x80);
            value >>= 7;
        }
        span[i++] = (byte)value;
        return i;
    }
}
