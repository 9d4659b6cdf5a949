using Xunit.Abstractions;

namespace ZelmoBront.Backend.Tests;

/// <summary>
/// Mutated inputs against the two codecs anyone can feed (see <see cref="CodecFuzz"/>): nothing but the
/// codec's own refusal escapes. ZB_FUZZ_CASES sets the count; `codec-fuzz` of the benchmarks runs 10^6 and
/// prints the figures.
/// </summary>
public sealed class CodecFuzzTests(ITestOutputHelper output)
{
    private static int Cases => int.TryParse(Environment.GetEnvironmentVariable("ZB_FUZZ_CASES"), out var n) && n > 0 ? n : 20_000;

    [Fact]
    public void Mutated_json_values_are_refused_as_invalid_or_parse_to_a_stable_canonical_tree() => Check(CodecFuzz.JsonValues(Cases));

    [Fact]
    public void Mutated_relay_frames_are_refused_or_read_within_their_bounds() => Check(CodecFuzz.RelayFrames(Cases));

    private void Check(FuzzOutcome outcome)
    {
        output.WriteLine(outcome.ToString());
        Assert.Empty(outcome.Unexpected);
        Assert.True(outcome.Accepted > 0 && outcome.Refused > 0, "the mutations reach both outcomes");
    }
}
