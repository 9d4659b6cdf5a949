using System.Text;
using System.Text.Json.Nodes;
using Xunit.Abstractions;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Contracts.Relay;

namespace ZelmoBront.Backend.Tests;

/// <summary>
/// Mutated inputs against the two codecs anyone can feed: the database's JSON value codec and the relay's
/// frame codec. Each input is refused the codec's way or accepted and stable; no other exception escapes.
/// ZB_FUZZ_CASES sets the count (a measuring run uses 1000000); the seed is fixed so a failure repeats.
/// </summary>
public sealed class CodecFuzzTests(ITestOutputHelper output)
{
    private static int Cases => int.TryParse(Environment.GetEnvironmentVariable("ZB_FUZZ_CASES"), out var n) && n > 0 ? n : 20_000;

    private static readonly string[] Seeds =
    [
        """{"DisplayName":"Guest 12","Coins":500,"Friends":{"abc":true}}""",
        """["a",{"b":[1,2.5e3,-0.0]},null,true,false]""",
        "\"\\u00e9\\ud83d\\ude00 text\"",
        """{"LastPingReceived":1712345678901,"PushToken":"t\"q\\\\"}""",
        "12345678901234567890",
    ];

    private static readonly string[] Pieces =
    [
        "\\ud800", "\\udfff", "\\ud83d", "\\u0000", "\"", "\\", "{", "}", "[", "]", ":", ",", "1e400", "-", ".", "/", "$", "#",
        "null", "true", "\u0001", "\ud83d\ude00", "\"\\ud800\":1", "[[[[[[[[", "}}}}", "0x10", "NaN", "\t",
    ];

    [Fact]
    public void Mutated_json_values_are_refused_as_invalid_or_parse_to_a_stable_canonical_tree()
    {
        var random = new Random(16);
        int accepted = 0, refused = 0;
        for (var i = 0; i < Cases; i++)
        {
            var text = Mutate(random, Seeds[random.Next(Seeds.Length)]);
            JsonNode? tree;
            try
            {
                tree = JsonTree.Parse(text);
            }
            catch (InvalidValueException)
            {
                refused++;
                continue;
            }
            catch (Exception e)
            {
                Assert.Fail($"case {i}: {e.GetType().Name} escaped for {text}: {e.Message}");
                return;
            }
            accepted++;
            var json = JsonTree.ToJson(tree);
            Assert.True(json == JsonTree.ToJson(JsonTree.Parse(json)), $"case {i}: {text} is not stable as {json}");
        }
        output.WriteLine($"json value codec: {Cases} cases, {accepted} accepted, {refused} refused, 0 unexpected exceptions");
        Assert.True(accepted > 0 && refused > 0, "the mutations reach both outcomes");
    }

    [Fact]
    public void Mutated_relay_frames_are_refused_or_read_within_their_bounds()
    {
        var random = new Random(61);
        var good = new byte[RelayFrame.DataHeaderBytes + 40];
        var length = RelayFrame.WriteData(good, 7, Encoding.UTF8.GetBytes("a table frame of some forty bytes......"));
        int read = 0, refused = 0;
        for (var i = 0; i < Cases; i++)
        {
            var frame = random.Next(4) == 0 ? RandomBytes(random, random.Next(0, 64)) : MutateBytes(random, good.AsSpan(0, length).ToArray());
            try
            {
                if (RelayFrame.TryRead(frame, out _, out _, out _, out var table, out _))
                {
                    read++;
                    Assert.True(table.Length <= frame.Length && table.Length <= RelayFrame.MaxTableFrameBytes);
                }
                else
                {
                    refused++;
                }
            }
            catch (Exception e)
            {
                Assert.Fail($"case {i}: {e.GetType().Name} escaped for {Convert.ToHexString(frame)}: {e.Message}");
            }
        }
        output.WriteLine($"relay frame codec: {Cases} cases, {read} read, {refused} refused, 0 unexpected exceptions");
        Assert.True(read > 0 && refused > 0, "the mutations reach both outcomes");
    }

    private static string Mutate(Random random, string seed)
    {
        var text = new StringBuilder(seed);
        for (var n = random.Next(1, 4); n > 0; n--)
        {
            var at = random.Next(text.Length + 1);
            switch (random.Next(3))
            {
                case 0:
                    text.Insert(at, Pieces[random.Next(Pieces.Length)]);
                    break;
                case 1 when at < text.Length:
                    text.Remove(at, Math.Min(text.Length - at, random.Next(1, 4)));
                    break;
                default:
                    if (at < text.Length) text[at] = (char)random.Next(0x20, 0x7f);
                    break;
            }
        }
        return text.ToString();
    }

    private static byte[] RandomBytes(Random random, int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }

    private static byte[] MutateBytes(Random random, byte[] frame)
    {
        for (var n = random.Next(1, 4); n > 0; n--)
        {
            frame[random.Next(frame.Length)] = (byte)random.Next(256);
        }
        return random.Next(5) == 0 ? frame[..random.Next(frame.Length)] : frame;
    }
}
