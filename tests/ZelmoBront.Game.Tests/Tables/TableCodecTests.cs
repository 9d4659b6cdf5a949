/*
 * Fixes the table messages' wire format: what is written, what is read back and what is refused.
 * Sample builds values for each payload type, Frame encodes them through the generic
 * TableFrame.Message, and EveryMessage feeds each catalog entry to both the round-trip test and
 * the comparison with bytes stored in TableWire.txt. The remaining tests pin single encodings by
 * hand, measure allocation, and feed damaged frames to the reader. A new message needs a sample
 * here and pinned lines in that file.
 */
using System.Reflection;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Game.Player;
using ZelmoBront.Game.Player.Messages;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Tables.Networking;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Game.Tests.Tables;

public class TableCodecTests
{
    /// <summary>
    /// The values exercise the encoding: letters of two and four bytes in UTF-8, the largest int, a
    /// negative number and 1999, which needs two bytes. They are spelled out in hex in the
    /// full-profile test and also go into the pinned frames, so a change here breaks both.
    /// </summary>
    private static readonly UserData FullProfile = new()
    {
        UserId = "uid-Ä1", DisplayName = "Asha Verma 🎉", PhotoUrl = "https://example.test/p.jpg", Email = "a@example.test",
        TotalEarnings = int.MaxValue, Coins = -150, GamesPlayed = 3, GamesWon = 2, GamesLost = 0, Experience = 1999, PushToken = "tok",
    };

    /// <summary>Three samples of every record: zeros and empties, the values whose encodings are longest or negative, the largest.</summary>
    private static ITableMessage Sample(Type record, int variant)
    {
        // Packed as an unsigned number, -1 becomes 0xFFFFFFFF and takes the full five bytes, while
        // 0 takes one.
        var n = variant switch { 0 => 0, 1 => -1, _ => int.MaxValue };
        // Five billion does not fit in 32 bits, so a long cut down to an int on the way would not
        // come back equal.
        var big = variant switch { 0 => 0L, 1 => long.MinValue, _ => 5_000_000_000L };
        var yes = variant % 2 == 1;
        var text = variant == 0 ? "" : "héllo, table ✋";
        int[] list = variant switch { 0 => [], 1 => [-1, 0, int.MaxValue], _ => [.. Enumerable.Range(1, MessageDescriptor.MaxListLength)] };
        var user = variant == 0 ? new UserData() : FullProfile;
        // Matching is by type name, and a type without an arm gives null, which the throw below
        // turns into a failing test for the new message.
        ITableMessage? sample = record.Name switch
        {
            nameof(SendPingToAllMessage) => new SendPingToAllMessage(),
            nameof(PlayerLeftMessage) => new PlayerLeftMessage(text),
            nameof(SetStateToMessage) => new SetStateToMessage(n),
            nameof(SetPlayerStateInitializedMessage) => new SetPlayerStateInitializedMessage(n),
            nameof(SetUserProfileMessage) => new SetUserProfileMessage(user),
            nameof(ZelmoBrontOptionMessage) => new ZelmoBrontOptionMessage(n, n),
            nameof(NumberOfFingersSelectedMessage) => new NumberOfFingersSelectedMessage(n, n, n),
            nameof(StartGameMessage) => new StartGameMessage(n),
            nameof(RoundResult) => new RoundResult(n, n, list, list, n, unchecked((uint)n), n, yes),
            nameof(TaskIndexesMessage) => new TaskIndexesMessage(n, n, n, n),
            nameof(TaskNumberOfSpinsMessage) => new TaskNumberOfSpinsMessage(n, n, n),
            nameof(LoseImageBytesUploadedMessage) => new LoseImageBytesUploadedMessage(n, big, big),
            nameof(CoinsAwardedOrDeductedMessage) => new CoinsAwardedOrDeductedMessage(n, n, yes, yes),
            nameof(LoserIsCurrentlyOnThisStateMessage) => new LoserIsCurrentlyOnThisStateMessage(n, n),
            nameof(LoseImageOrAudioUploadedMessage) => new LoseImageOrAudioUploadedMessage(n, text, n),
            nameof(PlayerApprovedDisapprovedLoserTaskMessage) => new PlayerApprovedDisapprovedLoserTaskMessage(n, n),
            nameof(SendMessageToAllMessage) => new SendMessageToAllMessage(text, text),
            _ => null,
        };
        return sample ?? throw new InvalidOperationException($"{record.Name} has no samples: every message needs its round trip");
    }

    /// <summary>The frame the session would send, for a message known only by its descriptor.</summary>
    private static byte[] Frame(MessageDescriptor message, uint netId, ITableMessage payload) =>
        (byte[])typeof(TableFrame).GetMethod(nameof(TableFrame.Message), BindingFlags.Public | BindingFlags.Static)!
            .MakeGenericMethod(message.PayloadType).Invoke(null, [message, netId, payload])!;

    /// <summary>
    /// Three cases for each message in the catalog, 96 for its 32 messages. The data holds names
    /// instead of descriptors, since xUnit can serialise a string and an int; the tests look the
    /// descriptor up again with Single, which also fails on a duplicate name.
    /// </summary>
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
        var sent = Sample(message.PayloadType, variant);

        // Net id 300 needs two bytes when packed (0xAC 0x02), so the header's multi-byte path is
        // covered as well.
        var frame = Frame(message, 300, sent);
        var (decoded, netId, received) = TableFrame.ReadMessage(PlayerProtocol.Catalog, frame);

        // Same asks for the catalog's own descriptor instance, not merely an equal one.
        Assert.Same(message, decoded);
        Assert.Equal(300u, netId);
        Assert.IsType(message.PayloadType, received);
        // Equivalent compares member by member, so lists are judged by their contents and not by
        // reference.
        Assert.Equivalent(sent, received, strict: true);
    }

    /// <summary>The frames every message was written as, name → sample → bytes.</summary>
    private static Dictionary<(string Name, int Variant), string> PinnedFrames() =>
        File.ReadLines(Path.Combine(RepoPaths.Root, "tests", "ZelmoBront.Game.Tests", "Tables", "TableWire.txt"))
            .Where(l => l.Length > 0 && !l.StartsWith('#'))
            .Select(l => l.Split(' '))
            .ToDictionary(f => (f[0], int.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture)), f => f[2]);

    /// <summary>
    /// A round trip cannot notice a change made alike to writer and reader, but the stored bytes
    /// can. Each line of the file holds a name, a variant and the frame in hex, split at single
    /// spaces; a repeated name and variant makes ToDictionary throw. The comparison is by text, so
    /// the hex must be in capitals, as ToHexString writes it.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryMessage))]
    public void Every_message_is_written_as_the_bytes_pinned_for_it(string name, int variant)
    {
        var message = PlayerProtocol.Catalog.All.Single(m => m.Name == name);

        var frame = Frame(message, 300, Sample(message.PayloadType, variant));

        Assert.True(PinnedFrames().TryGetValue((name, variant), out var pinned), $"{name} has no pinned frame");
        Assert.Equal(pinned, Convert.ToHexString(frame));
    }

    [Fact]
    public void The_pinned_frames_are_those_of_the_messages_there_are()
    {
        // Distinct folds a message's variants into one name. Comparing whole sorted lists catches
        // leftovers of a removed message, which the test above would not look up.
        var pinned = PinnedFrames().Keys.Select(k => k.Name).Distinct().Order(StringComparer.Ordinal);

        Assert.Equal(PlayerProtocol.Catalog.All.Select(m => m.Name).Order(StringComparer.Ordinal), pinned);
    }

    [Fact]
    public void A_command_and_its_broadcast_carry_the_same_record()
    {
        Assert.All(PlayerProtocol.All, p => Assert.Equal(p.CommandMessage.PayloadType, p.BroadcastMessage.PayloadType));
        Assert.All(PlayerProtocol.All, p => Assert.Equal((MessageKind.Command, MessageKind.Broadcast), (p.CommandMessage.Kind, p.BroadcastMessage.Kind)));
    }

    [Fact]
    public void A_command_is_encoded_into_a_reused_writer_and_decoded_into_its_message_without_allocating()
    {
        var fingers = PlayerProtocol.NumberOfFingersSelected.Broadcast;
        var writer = new NetworkWriter();
        var frame = TableFrame.Message(fingers, 7, new NumberOfFingersSelectedMessage(2, 4, 3));
        NumberOfFingersSelectedMessage decoded = default;
        void RoundTrip()
        {
            TableFrame.Write(writer, fingers, 7, new NumberOfFingersSelectedMessage(2, 4, 3));
            var reader = new NetworkReader(frame);
            // The cast to the typed descriptor lets Read return the struct itself. Going through
            // ITableMessage, as ReadMessage does, would box it and show up in the count.
            var message = (MessageDescriptor<NumberOfFingersSelectedMessage>)TableFrame.ReadHeader(PlayerProtocol.Catalog, ref reader, out _);
            decoded = message.Read(ref reader);
        }
        // This first run is kept out of the measurement, as it may grow the writer's buffer and
        // trigger one-time set-up.
        RoundTrip();

        // The counter belongs to the current thread, so tests running in parallel do not disturb
        // it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) RoundTrip();

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // After 101 writes the writer holds exactly one frame, which shows that Write starts the
        // buffer afresh instead of appending.
        Assert.Equal(frame, writer.WrittenSpan.ToArray());
        Assert.Equal(new NumberOfFingersSelectedMessage(2, 4, 3), decoded);
    }

    [Fact]
    public void A_profile_travels_as_its_eleven_fields_in_order_with_no_presence_marker()
    {
        var w = new NetworkWriter();
        // The 500 appears as 0xF4 0x03: 500 is 3 × 128 + 116, and 116 with the continuation bit
        // set is 0xF4. It is the second of the six integers, and each field left unset still takes
        // its one zero byte.
        w.WriteUserData(new UserData { UserId = "a", Coins = 500, PushToken = "z" });

        // Four one-byte strings' lengths (1, 0, 0, 0) and contents, six packed integers, then the token.
        Assert.Equal(new byte[] { 1, (byte)'a', 0, 0, 0, 0, 0xF4, 0x03, 0, 0, 0, 0, 1, (byte)'z' }, w.ToArray());
    }

    [Fact]
    public void A_full_profile_has_fixed_wire_bytes_and_reads_back_from_them()
    {
        // Lengths count bytes, not characters: the user id has six characters but length 07,
        // because Ä takes two bytes. The coins, -150, are packed as 0xFFFFFF6A, giving EA FE FF FF
        // 0F, and 1999 is 15 × 128 + 79, giving CF 0F.
        byte[] expected = Convert.FromHexString(
            "07" + "7569642DC38431" + "0F" + "41736861205665726D6120F09F8E89"
            + "1A" + "68747470733A2F2F6578616D706C652E746573742F702E6A7067" + "0E" + "61406578616D706C652E74657374"
            + "FFFFFFFF07" + "EAFEFFFF0F" + "03" + "02" + "00" + "CF0F" + "03" + "746F6B");
        var w = new NetworkWriter();
        w.WriteUserData(FullProfile);
        Assert.Equal(expected, w.ToArray());

        // Reading starts from the fixed bytes, not the writer's output, so the reader is tested on
        // its own; nothing may remain after the last field.
        var r = new NetworkReader(expected);
        Assert.Equal(FullProfile, r.ReadUserData());
        Assert.Equal(0, r.Remaining);
    }

    /// <summary>
    /// The cases sit at the edges. 127 is the last value to fit in seven bits; 128 leaves those
    /// bits zero, sets the continuation bit and carries 1 into a second byte. The largest value
    /// fills four bytes of seven bits and leaves four bits for the fifth, 0x0F.
    /// </summary>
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

    [Fact]
    public void A_list_longer_than_a_table_is_not_written()
    {
        // One element over the limit is enough. The writer refuses it with an ArgumentException,
        // whereas the reader reports an over-long list as a ProtocolException.
        var tooLong = new RoundResult(1, 1, Enumerable.Range(1, MessageDescriptor.MaxListLength + 1).ToArray(), [], 0, 0, 0, false);

        Assert.Throws<ArgumentException>(() => TableFrame.Message(PlayerProtocol.RoundResult, 1, tooLong));
    }

    public static TheoryData<string, byte[]> MalformedFrames()
    {
        // A message of one integer argument, so that the frame's last byte is that argument.
        var state = PlayerProtocol.SetStateTo.Broadcast;
        var good = TableFrame.Message(state, 1, new SetStateToMessage(3));
        var header = new NetworkWriter();
        header.WriteByte((byte)FrameKind.Broadcast);
        header.WriteUInt32Packed(PlayerProtocol.RoundResult.Id);
        header.WriteUInt32Packed(1);
        var resultHeader = header.ToArray();
        // Cuts off the kind byte in front and two bytes at the end, the net id 1 and the argument
        // 3, which pack into one byte each. What remains is the packed identifier, and larger
        // values above would make this slice wrong.
        var idBytes = good[1..^2];
        var chat = TableFrame.Message(PlayerProtocol.SendMessageToAll.Broadcast, 1, new SendMessageToAllMessage("hi", "Asha"));
        var badUtf8 = chat.ToArray();
        // The frame ends with the four bytes of "Asha", so this overwrites its first letter. 0xFF
        // occurs nowhere in valid UTF-8.
        badUtf8[^4] = 0xFF;
        var coins = TableFrame.Message(PlayerProtocol.CoinsAwardedOrDeducted.Broadcast, 1, new CoinsAwardedOrDeductedMessage(1, 50, false, true));
        var badBool = coins.ToArray();
        // The last field is a boolean written as 1.
        badBool[^1] = 2;
        var emptyLeave = TableFrame.Message(PlayerProtocol.PlayerLeft.Broadcast, 1, new PlayerLeftMessage(""));
        // Most cases alter one detail of a good frame. In the overflowing varint, the fifth byte
        // 0x1F adds five bits to 28, one more than 32. FF FF 03 is 65535, the highest 16-bit
        // identifier, and needs to stay unassigned. The string claims 127 bytes with one present.
        // The literal 17 must stay above MaxListLength.
        return new TheoryData<string, byte[]>
        {
            { "truncated argument", good[..^1] },
            { "truncated header", good[..2] },
            { "over-long varint", [(byte)FrameKind.Broadcast, .. idBytes, 1, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01] },
            { "32-bit varint overflowing", [(byte)FrameKind.Broadcast, .. idBytes, 1, 0xFF, 0xFF, 0xFF, 0xFF, 0x1F] },
            { "bad UTF-8", badUtf8 },
            { "boolean not 0 or 1", badBool },
            { "trailing bytes", [.. good, 0] },
            { "string longer than frame", [(byte)FrameKind.Broadcast, .. emptyLeave[1..^1], 0x7F, (byte)'a'] },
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
        // Throws accepts this exact exception type, so a frame that makes the reader run past its
        // end with some other exception fails the test too.
        var e = Assert.Throws<ProtocolException>(() => TableFrame.ReadMessage(PlayerProtocol.Catalog, frame));
        Assert.False(string.IsNullOrEmpty(e.Message), why);
    }

    [Fact]
    public void Message_identifiers_are_stable_and_distinct()
    {
        // Fifteen commands with their broadcasts, and the host's two decisions.
        Assert.Equal(32, PlayerProtocol.Catalog.All.Count);
        // The identifier is computed from the name alone, so renaming a command changes what goes
        // over the wire. Command and broadcast must differ, because both are looked up in the same
        // catalog.
        Assert.Equal(MessageDescriptor.StableId("CmdSendPingToAll"), PlayerProtocol.SendPingToAll.Command.Id);
        Assert.NotEqual(PlayerProtocol.SendPingToAll.Command.Id, PlayerProtocol.SendPingToAll.Broadcast.Id);
    }
}
