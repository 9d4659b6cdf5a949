using System.Diagnostics;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Bench;

/// <summary>
/// `codec-fuzz [--cases N]`: N mutated inputs (10^6 by default) against the JSON value codec and against
/// the relay frame codec, with fixed seeds; prints each codec's accepted, refused and unexpected counts and
/// its rate. Exit code 1 when anything unexpected happened.
/// </summary>
internal static class CodecFuzzRun
{
    public const string Verb = "codec-fuzz";

    public static int Run(string[] args)
    {
        var cases = args is ["--cases", var text] && int.TryParse(text, out var n) && n > 0 ? n : 1_000_000;
        Console.WriteLine($"{Verb}: {cases} cases per codec, .NET {Environment.Version}, {Environment.ProcessorCount} logical CPUs");
        Console.WriteLine("| codec | cases | accepted | refused | unexpected exceptions or results | cases/s |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|");
        var failed = false;
        foreach (var run in new Func<int, FuzzOutcome>[] { c => CodecFuzz.JsonValues(c), c => CodecFuzz.RelayFrames(c) })
        {
            var clock = Stopwatch.StartNew();
            var outcome = run(cases);
            var rate = outcome.Cases / clock.Elapsed.TotalSeconds;
            Console.WriteLine($"| {outcome.Codec} | {outcome.Cases:N0} | {outcome.Accepted:N0} | {outcome.Refused:N0} | {outcome.Unexpected.Count} | {rate:N0} |");
            foreach (var failure in outcome.Unexpected)
            {
                Console.WriteLine("  " + failure);
            }
            failed |= outcome.Unexpected.Count > 0;
        }
        return failed ? 1 : 0;
    }
}
