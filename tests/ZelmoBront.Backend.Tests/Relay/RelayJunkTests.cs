/*
 * Checks how the transport library's own log lines are limited on their way into the relay's log.
 * The first test sends random datagrams to a running backend over real UDP and counts the lines
 * that begin with "transport:". The second drives RelayLibraryLog directly with a stepped clock,
 * so that a minute passes without waiting.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using ZelmoBront.Backend.Relay;
using ZelmoBront.Simulation;

namespace ZelmoBront.Backend.Tests.Relay;

/// <summary>Junk datagrams at the relay's port: what the transport library says about them is kept short.</summary>
[Collection(UdpCollection.Name)]
public sealed class RelayJunkTests
{
    [Fact]
    public async Task A_thousand_junk_datagrams_reach_the_relays_log_as_a_few_lines_and_its_health_stays_good()
    {
        using var folder = new TempFolder("zb-junk");
        // Outlives the host below, so the lines can still be counted after shutdown.
        var log = new LogCapture();
        // The library's logger is one per process; a relay sets its own only where none is set.
        NetDebug.Logger = null;
        await using (var host = await BackendHost.StartAsync(folder.Path, s => s.Configure<RelayOptions>(o => o.BindAddress = "127.0.0.1"), logging: log.AddTo))
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            var junk = new byte[64];
            // The fixed seed sends the same bytes on each run.
            var random = new Random(5);
            for (var i = 0; i < 1000; i++)
            {
                random.NextBytes(junk);
                junk[0] = 0xFF;
                socket.SendTo(junk, new IPEndPoint(IPAddress.Loopback, host.RelayPort));
            }
            await Scenario.InRealTime().WaitUntilAsync("the library's lines about the junk", () => Transport(log).Length >= RelayLibraryLog.LinesPerMinute);
            // The wait above ends as soon as the limit is reached. This half second gives surplus
            // lines time to appear, so that the exact count below can catch them.
            await Scenario.InRealTime().WaitAsync(0.5);
            Assert.True(host.Relay.IsReceiving);
        }
        Assert.Equal(RelayLibraryLog.LinesPerMinute, Transport(log).Length);
        Assert.Null(NetDebug.Logger);
    }

    [Fact]
    public void Past_the_limit_lines_are_counted_and_the_count_is_written_once_the_minute_is_over()
    {
        var log = new LogCapture();
        var time = new SteppedTime();
        using var factory = LoggerFactory.Create(log.AddTo);
        var library = new RelayLibraryLog(factory.CreateLogger("relay"), time);
        // With 100 lines in and "80 more lines" expected below, the limit works out at 20 lines
        // written and 80 counted.
        for (var i = 0; i < 100; i++)
        {
            library.WriteNet(NetLogLevel.Error, "[NM] DataReceived: bad!");
        }
        time.Advance(TimeSpan.FromSeconds(61));
        library.WriteNet(NetLogLevel.Warning, "something else {0}", 7);

        // The 20 lines within the limit, the line with the count and the new line make 22.
        Assert.Equal(RelayLibraryLog.LinesPerMinute + 2, log.Lines.Count);
        Assert.Contains(log.Lines, l => l.Message.Contains("80 more lines", StringComparison.Ordinal));
        Assert.Equal("transport: something else 7", log.Lines.Last().Message);
        Assert.All(log.Lines, l => Assert.Equal(LogLevel.Warning, l.Level));
    }

    private static LogLine[] Transport(LogCapture log) => [.. log.Lines.Where(l => l.Message.StartsWith("transport:", StringComparison.Ordinal))];
}
