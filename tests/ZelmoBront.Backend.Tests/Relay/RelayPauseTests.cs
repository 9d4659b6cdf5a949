/*
 * Freezes a separate server process with SIGSTOP, wakes it with SIGCONT and checks that its relay
 * still admits peers and passes frames. The test signs in two accounts, seats one table before the
 * pause and another after it, then reads the health route. SeatTable takes the whole path for a
 * table, from creating the match over HTTP to a client frame arriving at the host. The peers it
 * opens are kept in a list until Dispose, so the first table's peers are still there during the
 * pause.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Runtime.InteropServices;
using System.Text.Json;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Contracts.Matchmaking;
using ZelmoBront.Contracts.Relay;
using ZelmoBront.Simulation;

namespace ZelmoBront.Backend.Tests.Relay;

/// <summary>
/// The Server as its own process, stopped and continued the way a container pause, a VM suspend or a
/// debugger does: its relay must still seat tables afterwards.
/// </summary>
[Collection(UdpCollection.Name)]
public sealed class RelayPauseTests : IDisposable
{
    /// <summary>
    /// These are Linux numbers for common processors such as x64 and Arm. Other systems differ (on
    /// macOS 19 is SIGCONT), which the Linux check at the start of the test keeps out.
    /// </summary>
    private const int SigCont = 18;
    private const int SigStop = 19;

    private readonly TempFolder folder = new("zb-pause");
    private readonly List<RawPeer> peers = [];

    public void Dispose()
    {
        foreach (var p in peers) p.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Process.Kill can only end a process, so other signals go through libc. The call returns 0
    /// when the signal was sent and -1 when it failed.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    [SkippableTheory]
    [InlineData(1000)]
    [InlineData(3000)]
    public async Task After_the_server_is_stopped_and_continued_its_relay_seats_a_new_table_and_health_says_so(int pauseMs)
    {
        // Skipping works by an exception that SkippableTheory reports as a skip; under a plain
        // Theory it would count as a failure.
        Skip.IfNot(OperatingSystem.IsLinux(), "stopping and continuing a process with SIGSTOP and SIGCONT needs Linux");
        using var server = await ServerProcess.StartAsync(folder.Sub("data"));
        using var http = new HttpClient { BaseAddress = server.Address };
        await SignIn(http);
        // An account takes one seat of a table: the client is another account.
        using var guest = new HttpClient { BaseAddress = server.Address };
        await SignIn(guest);

        // Shows that the whole path works before the pause, so that a failure of the second table
        // points to the pause.
        await SeatTable(http, guest, "before");

        Assert.Equal(0, Kill(server.Id, SigStop));
        await Scenario.InRealTime().WaitAsync(pauseMs / 1000.0);
        Assert.Equal(0, Kill(server.Id, SigCont));

        await SeatTable(http, guest, "after");
        using var health = await http.GetAsync(CloudRoutes.Health);
        var text = await health.Content.ReadAsStringAsync();
        Assert.True(health.IsSuccessStatusCode, text);
        Assert.Equal("receiving", JsonDocument.Parse(text).RootElement.GetProperty("relay").GetString());
    }

    private static async Task SignIn(HttpClient http)
    {
        using var response = await http.PostAsync(CloudRoutes.AnonymousSignIn, null);
        response.EnsureSuccessStatusCode();
        var signIn = (await response.Content.ReadFromJsonAsync<SignInResponse>(CloudJson.Options))!;
        // Set as a default header, the token goes out with each later request of this client, so
        // SignIn has to come before SeatTable.
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", signIn.IdToken);
    }

    /// <summary>A host and one client through the relay, the client's first frame reaching the host.</summary>
    private async Task SeatTable(HttpClient http, HttpClient guest, string name)
    {
        // Six hex digits of a new Guid follow the name, as in "before3fa9c1", so the match names
        // of different tables practically never collide.
        using var created = await http.PostAsJsonAsync(MatchmakingRoutes.Matches,
            new CreateMatchRequest(name + Guid.NewGuid().ToString("N")[..6], 3, true, "", 0, 0, TableProtocol.Version), CloudJson.Options);
        Assert.True(created.IsSuccessStatusCode, await created.Content.ReadAsStringAsync());
        var seat = (await created.Content.ReadFromJsonAsync<MatchDescription>(CloudJson.Options))!;
        Assert.True(JoinTicket.TryDecodeText(seat.Ticket, out var ticket));
        var host = new RawPeer().Connect(seat.RelayPort, ticket);
        // Listed before the wait, so that Dispose also reaches a peer that was refused or timed
        // out.
        peers.Add(host);
        RawPeer.Sockets.WaitUntil($"the host of '{name}' admitted", () => host.IsConnected || host.IsClosed, 15);
        Assert.True(host.IsConnected, $"the host of '{name}' was refused");

        using var joined = await guest.PostAsJsonAsync(MatchmakingRoutes.Join(seat.NetworkId), new JoinMatchRequest("", 0, 0, TableProtocol.Version), CloudJson.Options);
        Assert.True(joined.IsSuccessStatusCode, await joined.Content.ReadAsStringAsync());
        var clientSeat = (await joined.Content.ReadFromJsonAsync<MatchDescription>(CloudJson.Options))!;
        Assert.True(JoinTicket.TryDecodeText(clientSeat.Ticket, out var clientTicket));
        var client = new RawPeer().Connect(clientSeat.RelayPort, clientTicket);
        peers.Add(client);
        RawPeer.Sockets.WaitUntil($"a client of '{name}' admitted", () => client.IsConnected || client.IsClosed, 15);
        Assert.True(client.IsConnected, $"the client of '{name}' was refused");
        client.Send([1, 2, 3]);
        // The frame must be longer than the three bytes sent and end with them, so whatever the
        // relay puts in front is accepted unread. The length test comes first because taking the
        // last three bytes of a shorter frame would throw.
        RawPeer.Sockets.WaitUntil($"the host of '{name}' hears its client", () => host.Received.Any(f => f.Length > 3 && f[^3..].SequenceEqual(new byte[] { 1, 2, 3 })), 15);
    }
}
