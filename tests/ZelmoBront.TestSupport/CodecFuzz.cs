/*
 * Feeds randomly damaged inputs to the JSON value codec and the relay frame reader and tallies how
 * each one ends. Both runs draw every choice from one seeded Random, so adding or reordering a
 * draw changes all later cases. Each run starts from well-formed input, damages it, calls the
 * codec and sorts the result into accepted, refused or unexpected. Failures are gathered as text
 * in the returned FuzzOutcome rather than thrown, so the caller has to look at Unexpected.
 */
using System.Text;
using System.Text.Json.Nodes;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Contracts.Relay;

namespace ZelmoBront.TestSupport;

/// <summary>What a fuzz run of one codec came to: inputs taken, inputs refused the codec's way, and the first inputs that did anything else.</summary>
public sealed record FuzzOutcome(string Codec, int Cases, int Accepted, int Refused, IReadOnlyList<string> Unexpected)
{
    public override string ToString() => $"{Codec}: {Cases} cases, {Accepted} accepted, {Refused} refused, {Unexpected.Count} unexpected";
}

/// <summary>
/// Mutated inputs against the two codecs anyone can feed: the database's JSON value codec and the relay's
/// frame codec. Each input must be refused the codec's way, or accepted and stable (a JSON value reads back
/// as itself; a frame's table bytes lie within the frame and the limit). Seeds are fixed, so a run repeats.
/// </summary>
public static class CodecFuzz
{
    private const int KeptFailures = 10;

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

    public static FuzzOutcome JsonValues(int cases, int seed = 16)
    {
        var random = new Random(seed);
        int accepted = 0, refused = 0;
        var unexpected = new List<string>();
        for (var i = 0; i < cases; i++)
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
                Keep(unexpected, $"case {i}: {e.GetType().Name} escaped for {text}: {e.Message}");
                continue;
            }
            // Counted before the stability check, so an unstable value shows up both here and
            // among the unexpected.
            accepted++;
            // The first output is compared with the output of its own reparse, not with the input,
            // so a mere difference in spelling from the input is no failure.
            var json = JsonTree.ToJson(tree);
            if (json != JsonTree.ToJson(JsonTree.Parse(json)))
            {
                Keep(unexpected, $"case {i}: {text} is not stable as {json}");
            }
        }
        return new FuzzOutcome("JSON value (JsonTree.Parse)", cases, accepted, refused, unexpected);
    }

    public static FuzzOutcome RelayFrames(int cases, int seed = 61)
    {
        var random = new Random(seed);
        var good = new byte[RelayFrame.DataHeaderBytes + 40];
        // The text is 39 ASCII bytes, which fits the 40 left after the header; length then marks
        // how much of the buffer is the frame.
        var length = RelayFrame.WriteData(good, 7, Encoding.UTF8.GetBytes("a table frame of some forty bytes......"));
        int read = 0, refused = 0;
        var unexpected = new List<string>();
        for (var i = 0; i < cases; i++)
        {
            // About one case in four is pure noise of 0 to 63 bytes; the others damage a fresh
            // copy, because MutateBytes writes in place and good must stay intact.
            var frame = random.Next(4) == 0 ? RandomBytes(random, random.Next(0, 64)) : MutateBytes(random, good.AsSpan(0, length).ToArray());
            try
            {
                if (!RelayFrame.TryRead(frame, out _, out _, out _, out var table, out _))
                {
                    refused++;
                }
                else if (table.Length > frame.Length || table.Length > RelayFrame.MaxTableFrameBytes)
                {
                    Keep(unexpected, $"case {i}: {Convert.ToHexString(frame)} read {table.Length} table bytes");
                }
                else
                {
                    read++;
                }
            }
            catch (Exception e)
            {
                Keep(unexpected, $"case {i}: {e.GetType().Name} escaped for {Convert.ToHexString(frame)}: {e.Message}");
            }
        }
        return new FuzzOutcome("relay frame (RelayFrame.TryRead)", cases, read, refused, unexpected);
    }

    /// <summary>
    /// Keeps the first ten failures and drops later ones, so accepted, refused and unexpected need
    /// not add up to the number of cases.
    /// </summary>
    private static void Keep(List<string> failures, string failure)
    {
        if (failures.Count < KeptFailures)
        {
            failures.Add(failure);
        }
    }

    private static string Mutate(Random random, string seed)
    {
        var text = new StringBuilder(seed);
        for (var n = random.Next(1, 4); n > 0; n--)
        {
            // The position may equal the length, which lets an insert append at the very end.
            var at = random.Next(text.Length + 1);
            switch (random.Next(3))
            {
                case 0:
                    text.Insert(at, Pieces[random.Next(Pieces.Length)]);
                    break;
                // Removes one to three characters, clipped to what is left; at the end of the text
                // the guard fails and the default branch then changes nothing.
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
        // About one frame in five is also cut to a shorter length, possibly zero, to try truncated
        // headers and bodies.
        return random.Next(5) == 0 ? frame[..random.Next(frame.Length)] : frame;
    }
}
