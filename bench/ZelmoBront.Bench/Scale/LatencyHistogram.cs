using System.Diagnostics;
using System.Globalization;

namespace ZelmoBront.Bench.Scale;

/// <summary>
/// Delays in 10-µs buckets up to 100 ms, and one bucket above; cheap to record into, to merge across
/// threads and processes, and to send as text.
/// </summary>
public sealed class LatencyHistogram
{
    private const int BucketMicros = 10;
    private const int Buckets = 10_000;

    private readonly long[] counts = new long[Buckets + 1];
    private double maxMs;

    public long Count { get; private set; }

    public double MaxMs => maxMs;

    public void RecordTicks(long ticks)
    {
        var micros = ticks * 1_000_000.0 / Stopwatch.Frequency;
        var bucket = micros < 0 ? 0 : (int)Math.Min(Buckets, micros / BucketMicros);
        counts[bucket]++;
        Count++;
        if (micros / 1000 > maxMs) maxMs = micros / 1000;
    }

    public void Add(LatencyHistogram other)
    {
        for (var i = 0; i < counts.Length; i++) counts[i] += other.counts[i];
        Count += other.Count;
        maxMs = Math.Max(maxMs, other.maxMs);
    }

    /// <summary>The upper edge of the bucket holding the q-th quantile, in milliseconds; the maximum above 100 ms.</summary>
    public double Quantile(double q)
    {
        if (Count == 0) return double.NaN;
        var rank = (long)Math.Ceiling(q * Count);
        var seen = 0L;
        for (var i = 0; i < counts.Length; i++)
        {
            seen += counts[i];
            if (seen >= rank) return i == Buckets ? maxMs : Math.Min(maxMs, (i + 1) * BucketMicros / 1000.0);
        }
        return maxMs;
    }

    /// <summary>"max;bucket:count,bucket:count,…", only the buckets that hold something.</summary>
    public string ToText() => string.Create(CultureInfo.InvariantCulture,
        $"{maxMs:R};{string.Join(",", counts.Select((c, i) => (c, i)).Where(p => p.c > 0).Select(p => $"{p.i}:{p.c}"))}");

    public static LatencyHistogram Parse(string text)
    {
        var h = new LatencyHistogram();
        var parts = text.Split(';');
        h.maxMs = double.Parse(parts[0], CultureInfo.InvariantCulture);
        foreach (var pair in parts[1].Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var colon = pair.IndexOf(':');
            var count = long.Parse(pair[(colon + 1)..], CultureInfo.InvariantCulture);
            h.counts[int.Parse(pair[..colon], CultureInfo.InvariantCulture)] += count;
            h.Count += count;
        }
        return h;
    }
}
