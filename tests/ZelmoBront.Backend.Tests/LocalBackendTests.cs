/*
 * Starts backends through LocalBackend and checks who owns them, which address they report and
 * what is left after disposal. For a shared backend the folder is the meeting point: the first
 * call on it starts a backend, and a later call joins while that one runs. The "second process" is
 * a second call within this process. Each test uses its own temporary folder, except the private
 * one, whose folder is made for it.
 */
namespace ZelmoBront.Backend.Tests;

/// <summary>The backend a game head runs when it is given no server: shared on the machine, or private to one run.</summary>
[Collection(UdpCollection.Name)]
public sealed class LocalBackendTests
{
    [Fact]
    public async Task A_second_process_joins_the_first_one_s_backend_and_takes_it_over_once_the_first_stops()
    {
        using var folder = new TempFolder("zb-local");
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var first = await LocalBackend.StartOrJoinAsync(RepoPaths.Assets("seed"), folder.Path, BackendHost.LoopbackUrl);
        Uri firstAddress;
        // The block sets the owner's lifetime: everything inside runs while it is up, and leaving
        // it stops the backend.
        await using (first)
        {
            Assert.True(first.OwnsBackend);
            firstAddress = first.Address;
            // The running backend's address is written to this file in the shared folder.
            Assert.Contains(firstAddress.ToString(), await File.ReadAllTextAsync(Path.Combine(folder.Path, "embedded.json")), StringComparison.Ordinal);
            Assert.Equal("132", Contracts.Cloud.JsonTree.ToJson(await first.Host!.Database.ReadAsync(["currentGameVersion"])));

            await using (var second = await LocalBackend.StartOrJoinAsync(RepoPaths.Assets("seed"), folder.Path, BackendHost.LoopbackUrl))
            {
                Assert.False(second.OwnsBackend);
                // A joiner has an address but no host, so only the owner can reach the database
                // directly.
                Assert.Null(second.Host);
                Assert.Equal(firstAddress, second.Address);
            }
            // The joiner leaving does not stop the owner's backend.
            Assert.True((await http.GetAsync(new Uri(firstAddress, "health"))).IsSuccessStatusCode);
        }
        // Nothing listens on the old address any more, so the request fails to connect instead of
        // getting an error status.
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(new Uri(firstAddress, "health")));

        await using var next = await LocalBackend.StartOrJoinAsync(RepoPaths.Assets("seed"), folder.Path, BackendHost.LoopbackUrl);
        Assert.True(next.OwnsBackend);
        Assert.True((await http.GetAsync(new Uri(next.Address, "health"))).IsSuccessStatusCode);
    }

    [Fact]
    public async Task On_its_usual_port_the_backend_tells_its_address_before_it_answers_and_a_joiner_is_told_the_owner_s()
    {
        using var folder = new TempFolder("zb-local");
        // Port 0 makes the system pick a free port. The probe has to be stopped before the backend
        // starts, or it would itself hold the port.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Uri? told = null;
        // Starts as true, so only a callback that ran and failed to connect can make the assertion
        // below pass.
        var answeredWhenTold = true;
        await using var owner = await LocalBackend.StartOrJoinAsync(null, folder.Path, $"http://127.0.0.1:{port}", address =>
        {
            told = address;
            // Tried from inside the callback, at the very moment the address is told; a later
            // attempt would find the backend already listening.
            answeredWhenTold = Answers(address);
        });
        Assert.Equal(owner.Address, told);
        Assert.Equal(port, told!.Port);
        Assert.False(answeredWhenTold);

        Uri? toldJoiner = null;
        await using var joiner = await LocalBackend.StartOrJoinAsync(null, folder.Path, $"http://127.0.0.1:{port}", address => toldJoiner = address);
        Assert.False(joiner.OwnsBackend);
        Assert.Equal(owner.Address, toldJoiner);

        // A plain TCP connect, not a request: it succeeds as soon as anything listens on the port.
        static bool Answers(Uri address)
        {
            using var client = new System.Net.Sockets.TcpClient();
            try
            {
                client.Connect(System.Net.IPAddress.Loopback, address.Port);
                return true;
            }
            catch (System.Net.Sockets.SocketException)
            {
                return false;
            }
        }
    }

    [Fact]
    public async Task When_another_program_holds_the_usual_port_the_shared_backend_listens_on_one_the_system_picks()
    {
        using var folder = new TempFolder("zb-local");
        // Keeps listening until the finally block, so the requested port is occupied for the
        // backend's whole life.
        var holder = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        holder.Start();
        try
        {
            var taken = ((System.Net.IPEndPoint)holder.LocalEndpoint).Port;
            Uri? told = null;
            await using var local = await LocalBackend.StartOrJoinAsync(null, folder.Path, $"http://127.0.0.1:{taken}", address => told = address);
            Assert.True(local.OwnsBackend);
            Assert.NotEqual(taken, local.Address.Port);
            // The callback has to be given the port actually in use, not the one asked for.
            Assert.Equal(local.Address, told);
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            Assert.True((await http.GetAsync(new Uri(local.Address, "health"))).IsSuccessStatusCode);
        }
        finally
        {
            holder.Stop();
        }
    }

    [Fact]
    public async Task A_private_backend_is_seeded_and_leaves_no_folder_behind()
    {
        string dataDirectory;
        await using (var local = await LocalBackend.StartPrivateAsync(RepoPaths.Assets("seed")))
        {
            Assert.True(local.OwnsBackend);
            Assert.Equal("132", Contracts.Cloud.JsonTree.ToJson(await local.Host!.Database.ReadAsync(["currentGameVersion"])));
            // Copied out while the host is running, because the folder is checked again after the
            // backend has been disposed.
            dataDirectory = local.Host.Options<HostingOptions>().DataDirectory;
            Assert.True(Directory.Exists(dataDirectory));
        }
        Assert.False(Directory.Exists(dataDirectory));
    }
}
