using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Game.Player;
using ZelmoBront.Game.Tables.Networking;

namespace ZelmoBront.Game.Tests.Tables;

public class TableCodecTests
{
    private static readonly UserData FullProfile = new()
    {
        UserId = "uid-Ä1", DisplayName = "Asha Verma 🎉", PhotoUrl = "https://example.test/p.jpg", Email = "a@example.test",
        TotalEarnings = int.MaxValue, Coins = -150, GamesPlayed = 3, GamesWon = 2, GamesLost = 0, Experience = 1999, PushToken = "tok",
    };

    private static object Sample(ArgKind kind, int variant) => (kind, variant) switch
    {
        (ArgKind.Int32, 0) => 0,
        (ArgKind.Int32, 1) => -1,
        (ArgKind.Int32, _) => int.MaxValue,
        (ArgKind.Int64, 0) => 0L,
        (ArgKind.Int64, 1) => long.MinValue,
        (ArgKind.Int64, _) => 5_000_000_000L,
        (ArgKind.Bool, _) => variant % 2 == 1,
        (ArgKind.String, 0) => "",
        (ArgKind.String, _) => "héllo, table ✋",
        (ArgKind.Int32List, 0) => Array.Empty<int>(),
        (ArgKind.Int32List, 1) => new[] { -1, 0, int.MaxValue },
        (ArgKind.Int32List, _) => Enumerable.Range(1, MessageDescriptor.MaxListLength).ToArray(),
        (ArgKind.UserData, 0) => new UserData(),
        _ => FullProfile,
    };

    public static TheoryData<string, int> EveryMessage()
    {
        var data = new TheoryData<string, int>();
        foreach (var m in PlayerProtocol.Catalog.All)
            for (var variant = 0; variant < 3; variant++) data.Add(m.Name, variant);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryMessage))]
    public void Every_message_survives_a_round_trip_through_the_codec(string name, int variant)
    {
        var message = PlayerProtocol.Catalog.All.Single(m => m.Name == name);
        var args = message.Args.Select(k => Sample(k, variant)).ToArray();

        var frame = TableFrame.Message(message, netId: 300, args);
        var (decoded, netId, values) = TableFrame.ReadMessage(PlayerProtocol.Catalog, frame);

        Assert.Same(message, decoded);
        Assert.Equal(300u, netId);
        Assert.Equal(args, values);
    }

    [Fact]
    public void A_profile_travels_as_its_eleven_fields_in_order_with_no_presence_marker()
    {
        var w = new NetworkWriter();
        w.WriteUserData(new UserData { UserId = "a", Coins = 500, PushToken = "z" });

        // Four one-byte strings' lengths (1, 0, 0, 0) and contents, six packed integers, then the token.
        Assert.Equal(new byte[] { 1, (byte)'a', 0, 0, 0, 0, 0xF4, 0x03, 0, 0, 0, 0, 1, (byte)'z' }, w.ToArray());
    }

    [Fact]
    public void A_full_profile_has_fixed_wire_bytes_and_reads_back_from_them()
    {
        byte[] expected = Convert.FromHexString(
            "07" + "7569642DC38431" + "0F" + "41736861205665726D6120F09F8E89"
            + "1A" + "68747470733A2F2F6578616D706C652E746573742F702E6A7067" + "0E" + "61406578616D706C652E74657374"
            + "FFFFFFFF07" + "EAFEFFFF0F" + "03" + "02" + "00" + "CF0F" + "03" + "746F6B");
        var w = new NetworkWriter();
        w.WriteUserData(FullProfile);
        Assert.Equal(expected, w.ToArray());

        var r = new NetworkReader(expected);
        Assert.Equal(FullProfile, r.ReadUserData());
        Assert.Equal(0, r.Remaining);
    }

    [Theory]
    [InlineData(0u, new byte[] { 0x00 })]
    [InlineData(127u, new byte[] { 0x7F })]
    [InlineData(128u, new byte[] { 0x80, 0x01 })]
    [InlineData(uint.MaxValue, new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x0F })]
    public void Packed_integers_are_little_endian_base_128(uint value, byte[] expected)
    {
        var w = new NetworkWriter();
        w.WriteUInt32Packed(value);
        Assert.Equal(expected, w.ToArray());
    }

    public static TheoryData<string, byte[]> MalformedFrames()
    {
        // A message of one integer argument, so that the frame's last byte is that argument.
        var state = PlayerProtocol.SetStateTo.Broadcast;
        var good = TableFrame.Message(state, 1, [3]);
        var header = new NetworkWriter();
        header.WriteByte((byte)FrameKind.Broadcast);
        header.WriteUInt32Packed(PlayerProtocol.RoundResult.Id);
        header.WriteUInt32Packed(1);
        var resultHeader = header.ToArray();
        var idBytes = good[1..^2];
        var chat = TableFrame.Message(PlayerProtocol.SendMessageToAll.Broadcast, 1, ["hi", "Asha"]);
        var badUtf8 = chat.ToArray();
        badUtf8[^4] = 0xFF;
        var coins = TableFrame.Message(PlayerProtocol.CoinsAwardedOrDeducted.Broadcast, 1, [50, false, true]);
        var badBool = coins.ToArray();
        badBool[^1] = 2;
        return new TheoryData<string, byte[]>
        {
            { "truncated argument", good[..^1] },
            { "truncated header", good[..2] },
            { "over-long varint", [(byte)FrameKind.Broadcast, .. idBytes, 1, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01] },
            { "32-bit varint overflowing", [(byte)FrameKind.Broadcast, .. idBytes, 1, 0xFF, 0xFF, 0xFF, 0xFF, 0x1F] },
            { "bad UTF-8", badUtf8 },
            { "boolean not 0 or 1", badBool },
            { "trailing bytes", [.. good, 0] },
            { "string longer than frame", [(byte)FrameKind.Broadcast, .. TableFrame.Message(PlayerProtocol.PlayerLeft.Broadcast, 1, [""])[1..^1], 0x7F, (byte)'a'] },
            { "unknown identifier", [(byte)FrameKind.Broadcast, 0xFF, 0xFF, 0x03, 1, 3] },
            { "identifier over 16 bits", [(byte)FrameKind.Broadcast, 0xFF, 0xFF, 0xFF, 0x0F, 1, 3] },
            { "broadcast sent as command", [(byte)FrameKind.Command, .. good[1..]] },
            { "list longer than a table", [.. resultHeader, 1, 1, 17, .. Enumerable.Repeat((byte)1, 17)] },
            { "list longer than the frame", [.. resultHeader, 1, 1, 3, 1] },
        };
    }

    [Theory]
    [MemberData(nameof(MalformedFrames))]
    public void Malformed_frames_are_rejected(string why, byte[] frame)
    {
        var e = Assert.Throws<ProtocolException>(() => TableFrame.ReadMessage(PlayerProtocol.Catalog, frame));
        Assert.False(string.IsNullOrEmpty(e.Message), why);
    }

    [Fact]
    public void Message_identifiers_are_stable_and_distinct()
    {
        // Fifteen commands with their broadcasts, and the host's two decisions.
        Assert.Equal(32, PlayerProtocol.Catalog.All.Count);
        Assert.Equal(MessageDescriptor.StableId("CmdSendPingToAll"), PlayerProtocol.SendPingToAll.Command.Id);
        Assert.NotEqual(PlayerProtocol.SendPingToAll.Command.Id, PlayerProtocol.SendPingToAll.Broadcast.Id);
    }
}
