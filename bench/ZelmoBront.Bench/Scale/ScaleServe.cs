using System.Globalization;
using System.Net;
using ZelmoBront.Backend.Relay;

namespace ZelmoBront.Bench.Scale;

/// <summary>
/// The process under load in a scale run: the relay (with a shard count) or the bare forwarder. The key
/// comes on the first line of standard input; it answers "ports …", then "counters …" (forwarded, dropped, peers,
/// bytes allocated, collections of each generation) to each "counters"
/// line, and stops at "stop" or the end of its input.
/// </summary>
public static class ScaleServe
{
    public const string Verb = "scale-serve";

    public static int Run(string[] args)
    {
        var kind = ScaleOptions.Get(args, "--kind", "relay");
        var shards = ScaleOptions.Int(args, "--shards", 0);
        var updateMs = ScaleOptions.Int(args, "--update-ms", new RelayOptions().UpdateTimeMs);
        var key = Convert.FromBase64String(Console.ReadLine() ?? "");
        RelayServer? relay = null;
        BareForwarder? forwarder = null;
        if (kind == "relay")
        {
            relay = new RelayServer(new RelayOptions { BindAddress = IPAddress.Loopback.ToString(), Shards = shards, UpdateTimeMs = updateMs });
            relay.Start(0, key);
            Console.WriteLine($"ports {string.Join(",", relay.Ports)}");
        }
        else
        {
            forwarder = new BareForwarder(key);
            Console.WriteLine($"ports {forwarder.Port}");
        }
        while (Console.ReadLine() is { } line && line != "stop")
        {
            if (line != "counters") continue;
            var (forwarded, dropped, peers) = relay is not null
                ? (relay.Counters.Forwarded, relay.Counters.DroppedTotal, relay.PeerCount)
                : (forwarder!.Forwarded, 0L, forwarder.Peers);
            // Bytes the whole process allocated so far: the run divides their growth by the frames forwarded meanwhile.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"counters {forwarded} {dropped} {peers} {GC.GetTotalAllocatedBytes(precise: true)} {GC.CollectionCount(0)} {GC.CollectionCount(1)} {GC.CollectionCount(2)}"));
        }
        relay?.Dispose();
        forwarder?.Dispose();
        return 0;
    }
}

/// <summary>Command-line options of the scale run's processes.</summary>
internal static class ScaleOptions
{
    public static string Get(string[] args, string name, string fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    public static int Int(string[] args, string name, int fallback) => int.Parse(Get(args, name, fallback.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);

    public static double Double(string[] args, string name, double fallback) =>
        double.Parse(Get(args, name, fallback.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);

    public static bool Has(string[] args, string name) => args.Contains(name);
}
