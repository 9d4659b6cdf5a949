/*
 * Keeps running values for one meter's instruments and renders them as text on request.
 * Measurements arrive through the listener's callbacks into Record, which files them by instrument
 * and then by label text. Scrape first makes the observable instruments report through that same
 * path, then has Write print each series. Recording threads and a scrape can meet on a series, so
 * its fields are read and changed only under a lock on that series.
 */
using System.Collections.Concurrent;
using System.Diagnostics.Metrics;
using System.Globalization;
using System.Text;

namespace ZelmoBront.Backend.Metrics;

/// <summary>
/// Listens to one backend's meter (not others of its name, which another backend in the process has) and writes what it heard in Prometheus's text exposition format: counters
/// as totals, gauges as their latest value, histograms as cumulative buckets with their sum and count.
/// Observable instruments are read at each scrape.
/// </summary>
public sealed class PrometheusText : IDisposable
{
    /// <summary>Upper bounds of the duration buckets, in seconds.</summary>
    public static readonly double[] Bounds = [0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10];

    private readonly MeterListener listener = new();
    /// <summary>
    /// Entries are added by Record and never removed. An instrument that has not reported yet is
    /// therefore missing from the output, and a label set that is no longer reported keeps its last
    /// value.
    /// </summary>
    private readonly ConcurrentDictionary<Instrument, ConcurrentDictionary<string, Series>> series = new();
    /// <summary>
    /// Lets one scrape at a time refresh the observable values and print them.
    /// </summary>
    private readonly Lock scrape = new();

    public PrometheusText(Meter meter)
    {
        // Callbacks are set before Start, because Start announces the instruments that already
        // exist. Measurements made before then are not counted.
        listener.InstrumentPublished = (instrument, l) =>
        {
            if (ReferenceEquals(instrument.Meter, meter)) l.EnableMeasurementEvents(instrument);
        };
        // Only long, int and double measurements are heard. An instrument of another number type
        // needs its own callback here and a place in the type tests of Record and Write.
        listener.SetMeasurementEventCallback<long>((i, v, tags, _) => Record(i, v, tags));
        listener.SetMeasurementEventCallback<int>((i, v, tags, _) => Record(i, v, tags));
        listener.SetMeasurementEventCallback<double>((i, v, tags, _) => Record(i, v, tags));
        listener.Start();
    }

    public const string ContentType = "text/plain; version=0.0.4; charset=utf-8";

    public string Scrape()
    {
        lock (scrape)
        {
            listener.RecordObservableInstruments();
            var text = new StringBuilder();
            foreach (var (instrument, byTags) in series.OrderBy(p => p.Key.Name, StringComparer.Ordinal))
                Write(text, instrument, byTags);
            return text.ToString();
        }
    }

    public void Dispose() => listener.Dispose();

    /// <summary>
    /// Tags become sorted label text, which picks the series; the instrument's type then decides
    /// whether the value is added, replaces the old one or is sorted into buckets.
    /// </summary>
    private void Record(Instrument instrument, double value, ReadOnlySpan<KeyValuePair<string, object?>> tags)
    {
        var byTags = series.GetOrAdd(instrument, _ => new ConcurrentDictionary<string, Series>(StringComparer.Ordinal));
        var s = byTags.GetOrAdd(Labels(tags), _ => new Series());
        lock (s)
        {
            switch (instrument)
            {
                case Histogram<double> or Histogram<long> or Histogram<int>:
                    // Every bucket whose bound is at least the value is raised, so the counts are
                    // cumulative as stored. A value of 0.03 raises the buckets from 0.05 to 10; a
                    // value of 12 raises none and shows only in Count.
                    for (var b = 0; b < Bounds.Length; b++)
                        if (value <= Bounds[b]) s.Buckets[b]++;
                    s.Count++;
                    s.Value += value;
                    break;
                // Observable instruments report their whole value; the others report a change.
                case Counter<long> or Counter<int> or Counter<double> or UpDownCounter<long> or UpDownCounter<int> or UpDownCounter<double>:
                    s.Value += value;
                    break;
                default:
                    // A total reported as 10 and later as 15 must read 15; adding would give 25.
                    s.Value = value;
                    break;
            }
        }
    }

    private static void Write(StringBuilder text, Instrument instrument, ConcurrentDictionary<string, Series> byTags)
    {
        // "zb.http.request.duration" with unit "s" becomes "zb_http_request_duration_seconds".
        var name = instrument.Name.Replace('.', '_') + (instrument.Unit == "s" ? "_seconds" : "");
        var histogram = instrument is Histogram<double> or Histogram<long> or Histogram<int>;
        // Up-down counters are left out because they can fall; they are printed as gauges, without
        // the "_total" ending.
        var counter = instrument is Counter<long> or Counter<int> or Counter<double>
            or ObservableCounter<long> or ObservableCounter<int> or ObservableCounter<double>;
        if (counter) name += "_total";
        if (instrument.Description is { Length: > 0 } help) text.Append("# HELP ").Append(name).Append(' ').Append(help).Append('\n');
        text.Append("# TYPE ").Append(name).Append(histogram ? " histogram" : counter ? " counter" : " gauge").Append('\n');
        foreach (var (labels, s) in byTags.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            lock (s)
            {
                if (!histogram)
                {
                    Line(text, name, labels, s.Value);
                    continue;
                }
                // Buckets are printed as stored, with no summing here. The "+Inf" line repeats
                // Count, since it must cover values above the last bound.
                for (var b = 0; b < Bounds.Length; b++) Line(text, name + "_bucket", Join(labels, $"le=\"{Number(Bounds[b])}\""), s.Buckets[b]);
                Line(text, name + "_bucket", Join(labels, "le=\"+Inf\""), s.Count);
                Line(text, name + "_sum", labels, s.Value);
                Line(text, name + "_count", labels, s.Count);
            }
        }
    }

    private static void Line(StringBuilder text, string name, string labels, double value)
    {
        text.Append(name);
        if (labels.Length > 0) text.Append('{').Append(labels).Append('}');
        text.Append(' ').Append(Number(value)).Append('\n');
    }

    private static string Join(string labels, string more) => labels.Length == 0 ? more : labels + "," + more;

    /// <summary>
    /// The invariant culture keeps the decimal point a point whatever the server's locale.
    /// </summary>
    private static string Number(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Sorting gives the same tags in another order the same text, and so the same series. A null
    /// value becomes an empty label value.
    /// </summary>
    private static string Labels(ReadOnlySpan<KeyValuePair<string, object?>> tags)
    {
        if (tags.Length == 0) return "";
        var pairs = new List<string>(tags.Length);
        foreach (var (key, value) in tags)
            pairs.Add($"{key}=\"{Escape(Convert.ToString(value, CultureInfo.InvariantCulture) ?? "")}\"");
        pairs.Sort(StringComparer.Ordinal);
        return string.Join(",", pairs);
    }

    /// <summary>
    /// Backslashes go first; done later, this would double the ones added before quotes and
    /// newlines.
    /// </summary>
    private static string Escape(string value) => value.Replace("\\", "\\\\", StringComparison.Ordinal)
        .Replace("\"", "\\\"", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal);

    /// <summary>
    /// The state of one label set. Value is a counter's total, a gauge's latest value or a
    /// histogram's sum; Count and Buckets are used by histograms only.
    /// </summary>
    private sealed class Series
    {
        public double Value;
        public long Count;
        public long[] Buckets { get; } = new long[Bounds.Length];
    }
}
