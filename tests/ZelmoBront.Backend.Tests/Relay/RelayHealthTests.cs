/*
 * Checks that the health endpoint reports a relay that has stopped receiving, and that the
 * watchdog brings it back. The test starts a whole backend, closes the sockets inside the first
 * shard's transport by reflection, and polls health until it answers 503 and then 200. It ends by
 * connecting a new host to the restarted shard, which shows that the relay admits peers again and
 * does not merely report that it is well.
 */
using System.Net.Sockets;
using System.Reflection;
using System.Text.Json;
using LiteNetLib;
using Microsoft.Extensions.DependencyInjection;
using ZelmoBront.Backend.Relay;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Contracts.Relay;
using ZelmoBront.Simulation;

namespace ZelmoBront.Backend.Tests.Relay;

/// <summary>/health follows what the relay can do: 503 while its socket is deaf, 200 again once the watchdog restarted it.</summary>
[Collection(UdpCollection.Name)]
public sealed class RelayHealthTests
{
    [Fact]
    public async Task A_relay_whose_socket_fails_makes_health_answer_503_until_the_watchdog_has_it_receiving_again()
    {
        using var folder = new TempFolder("zb-health");
        await using var host = await BackendHost.StartAsync(folder.Path, s => s.Configure<RelayOptions>(o =>
        {
            o.BindAddress = "127.0.0.1";
            // A short interval lets the failure and the restart both happen within the waits
            // below.
            o.ProbeIntervalMs = 400;
        }));
        using var http = new HttpClient { BaseAddress = host.Address };
        Assert.Equal((200, "receiving", 0), await HealthAsync(http));

        // The sockets under the first shard's transport fail as a dead receive thread leaves them: nothing is read any more.
        var shard = ((Array)typeof(RelayServer).GetField("shards", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(host.Relay)!).GetValue(0)!;
        // The private fields are found by name, so renaming shards or manager breaks this test at
        // run time and not at compile time.
        var transport = (NetManager)shard.GetType().GetField("manager", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(shard)!;
        // The sockets are picked by type, not by name; a field that holds no socket is skipped.
        foreach (var field in typeof(NetManager).GetFields(BindingFlags.NonPublic | BindingFlags.Instance).Where(f => f.FieldType == typeof(Socket)))
        {
            (field.GetValue(transport) as Socket)?.Close();
        }

        var seen = new List<(int Status, string Relay, int Restarts)>();
        var watching = Scenario.InRealTime(defaultSeconds: 20);
        await watching.WaitUntilAsync("health answers 503 for the deaf relay", async () =>
        {
            seen.Add(await HealthAsync(http));
            // The restart count must still be 0, so the outage has to be observed before the
            // watchdog has acted.
            return seen[^1] == (503, "not receiving", 0);
        });
        await watching.WaitUntilAsync("health answers 200 after the restart", async () =>
        {
            seen.Add(await HealthAsync(http));
            return seen[^1].Status == 200;
        });
        // One restart is expected: a second would mean the first had not been enough.
        Assert.Equal((200, "receiving", 1), seen[^1]);

        // A table of the restarted shard.
        var matchId = Enumerable.Range(815, 1000).Select(n => $"{n:D4}").First(id => RelayServer.ShardOf(id, host.Relay.ShardCount) == 0);
        // The backend's own issuer signs with the key its relay checks, so the ticket is also
        // proof that the restarted shard kept that key.
        var ticket = host.Services.GetRequiredService<JoinTicketIssuer>().Issue(matchId, RelayRole.Host, 3);
        Assert.True(JoinTicket.TryDecodeText(ticket, out var bytes));
        using var peer = new RawPeer().Connect(host.Relay.PortFor(matchId), bytes);
        RawPeer.Sockets.WaitUntil("a new table's host admitted after the restart", () => peer.IsConnected || peer.IsClosed, 15);
        Assert.True(peer.IsConnected);
    }

    /// <summary>
    /// GetAsync doesn't throw on a 503, so the body is read the same way for both statuses.
    /// </summary>
    private static async Task<(int Status, string Relay, int Restarts)> HealthAsync(HttpClient http)
    {
        using var response = await http.GetAsync(CloudRoutes.Health);
        var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        return ((int)response.StatusCode, body.GetProperty("relay").GetString()!, body.GetProperty("relayRestarts").GetInt32());
    }
}
