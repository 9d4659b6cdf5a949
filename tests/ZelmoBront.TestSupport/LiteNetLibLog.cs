using System.Collections.Concurrent;
using LiteNetLib;
using Xunit.Sdk;

namespace ZelmoBront.TestSupport;

/// <summary>
/// Records LiteNetLib's warnings and errors so a test that caused one fails. LiteNetLib's logger is one
/// per process: tests over UDP share the <see cref="UdpCollection"/> so none runs beside another.
/// </summary>
public sealed class LiteNetLibLog : INetLogger
{
    private static readonly LiteNetLibLog Instance = new();
    private readonly ConcurrentQueue<string> problems = new();

    private LiteNetLibLog() { }

    /// <summary>Starts recording, with nothing recorded yet.</summary>
    public static void Watch()
    {
        NetDebug.Logger = Instance;
        Instance.problems.Clear();
    }

    /// <summary>Fails when LiteNetLib warned or erred since <see cref="Watch"/>.</summary>
    public static void AssertClean()
    {
        if (!Instance.problems.IsEmpty)
            throw new XunitException("LiteNetLib reported: " + string.Join(" | ", Instance.problems));
    }

    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        if (level is NetLogLevel.Warning or NetLogLevel.Error)
            problems.Enqueue($"{level}: {(args.Length == 0 ? str : string.Format(System.Globalization.CultureInfo.InvariantCulture, str, args))}");
    }
}

/// <summary>Tests that open UDP sockets run one at a time, so library log lines are theirs alone.</summary>
[Xunit.CollectionDefinition(Name)]
public sealed class UdpCollection
{
    public const string Name = "UDP on loopback";
}
