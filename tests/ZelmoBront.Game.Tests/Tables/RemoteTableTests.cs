/*
 * Runs the lobby's create, list, join and leave flows against a backend started for each test,
 * with several devices stepped by one clock. NewPlayer signs a device in and wires its session,
 * match manager and recording lobby screen; tests then call the manager's handlers as the lobby
 * would and read results from the sessions, the match list or the last error shown. HTTP and UDP
 * work finishes in real time, so the helpers wait through the scenario, which keeps the devices'
 * frames running meanwhile. Teardown goes from sessions to cloud clients to backend, and then to
 * devices.
 */
using Microsoft.Extensions.DependencyInjection;
using ZelmoBront.Backend;
using ZelmoBront.Backend.Stores;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Cloud.Remote;
using ZelmoBront.Game.Player;
using ZelmoBront.Game.Tables;
using ZelmoBront.Game.Tables.Matchmaking;
using ZelmoBront.Game.Tables.Networking;
using ZelmoBront.Game.Ui.Lobby;
using ZelmoBront.Simulation;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Game.Tests.Tables;

/// <summary>
/// Tables as the lobby makes them, end to end: the real backend on a loopback port with its relay, devices
/// signed in with the real cloud client, matchmaking over HTTP and tables over UDP.
/// </summary>
[Collection(UdpCollection.Name)]
public sealed class RemoteTableTests : IAsyncLifetime
{
    private readonly TempFolder folder = new("zb-tables");
    private readonly ManualClock clock = new(0.02);
    /// <summary>
    /// Real network work sets the pace here, hence a generous default limit of 60 seconds for a
    /// wait.
    /// </summary>
    private readonly Scenario scenario;
    /// <summary>
    /// Filled by NewPlayer in order of creation. The count seeds the next device's random numbers,
    /// and DisposeAsync walks the list to shut the devices down.
    /// </summary>
    private readonly List<Player> players = [];
    /// <summary>
    /// Null before start-up and again after a test has disposed the backend itself, which tells
    /// DisposeAsync to leave it alone.
    /// </summary>
    private BackendHost? backend;

    public RemoteTableTests() => scenario = Scenario.WithRealIo(clock, defaultSeconds: 60);

    private sealed record Player(string Name, Device Device, CloudServices Cloud, NetworkSession Session, CustomNetworkManager Manager,
        RecordingLobbyScreen Lobby, AvailableMatchesList Matches)
    {
        public CustomNetworkManagerData Data => Manager.CustomNetworkManagerData;

        public IReadOnlyList<MatchSummary> Listed => Matches.Matches;
    }

    public async Task InitializeAsync()
    {
        LiteNetLibLog.Watch();
        // The relay is bound to the loopback address, so its UDP traffic stays on this machine.
        backend = await BackendHost.StartAsync(folder.Sub("backend"), s => s.Configure<ZelmoBront.Backend.Relay.RelayOptions>(o => o.BindAddress = "127.0.0.1"));
    }

    public async Task DisposeAsync()
    {
        // Sessions and cloud clients close while the backend is still there to answer them, and
        // the devices they run on go after it. The log is checked last so that it also covers what
        // the shutdown itself logged.
        foreach (var p in players)
        {
            // A host is a client of its own table too, so the host role is tested first: stopping
            // it ends the table, while StopClient would be the wrong call for it.
            if (p.Session.IsHostActive) p.Session.StopHost();
            else p.Session.StopClient();
            await p.Cloud.DisposeAsync();
        }
        if (backend is not null) await backend.DisposeAsync();
        foreach (var p in players) p.Device.Dispose();
        folder.Dispose();
        LiteNetLibLog.AssertClean();
    }

    /// <summary>A device in the lobby: signed in anonymously, its profile cached, its table services on the backend.</summary>
    private async Task<Player> NewPlayer(string name)
    {
        // The seed is one more than the number of players so far: 1 for the first device, 2 for
        // the second. Devices of one test thus draw different random numbers, and a rerun draws
        // the same ones.
        var device = new Device(new DeviceOptions { Name = name, RandomSeed = players.Count + 1 });
        clock.Add(device);
        var cloud = CloudClient.Create(new CloudClientOptions
        {
            BaseAddress = backend!.Address,
            ProfileFolder = folder.Sub("device-" + name),
            MainThread = device.MainThread,
        });
        // The cloud client is given the device's main thread, which advances with the clock's
        // frames. The task is therefore waited for through the scenario, which steps the clock;
        // the await after it then yields the user or rethrows the sign-in's failure.
        var signIn = cloud.Auth.SignInAnonymouslyAsync();
        await Until($"{name} signed in", () => signIn.IsCompleted);
        var user = await signIn;
        var inventory = new InventoryState();
        // The manager reads the profile from this cache. The display name matters to the tests: a
        // public table carries its host's name, so Asha's table is listed as "Asha".
        inventory.MyUserData = new UserData { UserId = user.UserId, DisplayName = name, Coins = 500 };

        var (transports, matchMaker) = TableServices.For(backend.Address, cloud, device);
        var session = new NetworkSession(device, transports, PlayerProtocol.Catalog, PlayerObjectBuilder.Build);
        var network = device.CreateObject("network");
        network.DontDestroyOnLoad();
        var manager = network.AddComponent<CustomNetworkManager>();
        var matches = new AvailableMatchesList();
        var lobbyScreen = new LobbyScreenSlot();
        // The manager is given the slot, not a screen, so the recording screen can be put in
        // afterwards and still receive its messages.
        manager.Initialize(session, matchMaker, matches, inventory, lobbyScreen);
        var lobby = device.CreateObject("lobby").AddComponent<RecordingLobbyScreen>();
        lobbyScreen.Show(lobby);
        var player = new Player(name, device, cloud, session, manager, lobby, matches);
        players.Add(player);
        return player;
    }

    private Task Until(string label, Func<bool> condition) => scenario.WaitUntilAsync(label, condition);

    /// <summary>Refreshes the device's open-tables list, as the popup does, until it shows what is expected.</summary>
    private async Task<IReadOnlyList<MatchSummary>> ListUntil(Player p, string label, Func<IReadOnlyList<MatchSummary>, bool> expected)
    {
        var list = p.Matches;
        // Each attempt subscribes before it refreshes, so a quick answer is not missed, and
        // unsubscribes before the next. The expectation is tested on the listing that has just
        // arrived, and a listing that doesn't match yet leads to another refresh. The list's
        // contents go into the message if time runs out.
        await scenario.WaitUntilAsync($"{p.Name}'s list shows {label}", async () =>
        {
            var arrived = false;
            using (list.OnAvailableMatchesChanged.Subscribe(_ => arrived = true))
            {
                p.Manager.RefreshMatches();
                await Until($"{p.Name}'s listing", () => arrived);
            }
            return expected(list.Matches);
        }, state: () => "it shows " + string.Join(", ", list.Matches));
        return list.Matches;
    }

    /// <summary>
    /// Asks the backend's match service directly instead of a device's list, because a private
    /// table is not shown there. A match found under this name and type counts as open.
    /// </summary>
    private Task UntilOpen(string name, TableType type) =>
        scenario.WaitUntilAsync($"the table {name} opens at the relay",
            async () => (await backend!.Matches.ListMatchesAsync(new MatchQuery((int)type, name, false, 0, 10))).Count > 0, 20);

    /// <summary>
    /// Returns a condition to be evaluated on each poll, not a result. The count must match
    /// exactly, so it serves for leaving as well as joining, and the local player must exist so
    /// that a device still being seated does not pass.
    /// </summary>
    private static Func<bool> AllHold(int count, params Player[] table) =>
        () => table.All(p => p.Session.Players.Count == count && p.Session.LocalPlayer is not null);

    [Fact]
    public async Task A_public_table_of_three_is_found_filled_refuses_a_fourth_frees_a_leaver_s_seat_is_unlisted_and_ends_with_its_host()
    {
        var host = await NewPlayer("Asha");
        var (ben, chen, dev) = (await NewPlayer("Ben"), await NewPlayer("Chen"), await NewPlayer("Dev"));
        host.Manager.MatchCreateHandler.StartMatchCreation(TableType.PublicTable, 3);

        // The list pattern asks for exactly one table with one player, so the host has been seated
        // by then. The row is kept for the end of the test, where it is out of date.
        var row = (await ListUntil(ben, "the new table", l => l is [{ CurrentSize: 1 }]))[0];
        Assert.Equal(("Asha", 3), (row.Name, row.MaxSize));
        ben.Manager.MatchJoinHandler.HandleJoinPublicMatch(row);
        await Until("Ben at the table", AllHold(2, host, ben));
        chen.Manager.MatchJoinHandler.HandleJoinPublicMatch((await ListUntil(chen, "two seats taken", l => l is [{ CurrentSize: 2 }]))[0]);
        await Until("three players on every device", AllHold(3, host, ben, chen));
        Assert.All(new[] { ben, chen }, p => Assert.Equal((3, "Asha", TableType.PublicTable), (p.Data.MyMaxNumberOfPlayers, p.Data.MyMatchName, p.Data.MyTableType)));

        // Dev waits until the list itself shows three of three and then asks anyway, so the
        // refusal comes from the join and not from a stale view.
        dev.Manager.MatchJoinHandler.HandleJoinPublicMatch((await ListUntil(dev, "a full table", l => l is [{ CurrentSize: 3 }]))[0]);
        await Until("Dev refused", () => dev.Lobby.LastError is not null);
        Assert.Equal(("Sorry, table is already full", "Table Already Full"), dev.Lobby.LastError);
        Assert.False(dev.Lobby.IsLoadingShown);
        Assert.False(dev.Session.IsClientConnected);

        var chenStopped = false;
        chen.Session.Stopped.Subscribe(() => chenStopped = true);
        chen.Manager.StopMatch();
        // AllHold gives back a function, so it is called here to combine its result with Chen's
        // own notice.
        await Until("Chen gone, the others still at the table", () => chenStopped && AllHold(2, host, ben)());
        Assert.True(host.Session.IsHostActive);
        Assert.True(ben.Session.IsClientConnected);
        dev.Manager.MatchJoinHandler.HandleJoinPublicMatch((await ListUntil(dev, "the freed seat", l => l is [{ CurrentSize: 2 }]))[0]);
        await Until("Dev in the freed seat", AllHold(3, host, ben, dev));

        // Every device of a full table unlists it; a client's word counts as much as the host's.
        ben.Manager.SetListed(false);
        // Chen has left the table and acts as an outside observer, so the listing is seen through
        // the backend and not through a member's own state.
        await ListUntil(chen, "no table once unlisted", l => l.Count == 0);
        host.Manager.SetListed(true);
        await ListUntil(chen, "the table listed again", l => l.Count == 1);

        var stopped = new[] { host, ben, dev }.ToDictionary(p => p, _ => false);
        foreach (var p in stopped.Keys) p.Session.Stopped.Subscribe(() => stopped[p] = true);
        host.Manager.StopMatch();
        await Until("every device of the table stopped", () => stopped.Values.All(v => v));
        Assert.All(stopped.Keys, p => Assert.Empty(p.Session.Players));
        Assert.All(stopped.Keys, p => Assert.False(p.Session.IsClientConnected));
        await ListUntil(chen, "no table once its host left", l => l.Count == 0);
        // This row was fetched when the table was new. Joining by it after the host has gone must
        // give the unavailable message, not the table-full one Dev received.
        chen.Manager.MatchJoinHandler.HandleJoinPublicMatch(row);
        await Until("Chen refused", () => chen.Lobby.LastError is not null);
        Assert.Equal(("Sorry, table is likely unavailable, please select another to join.", "Table Not Available"), chen.Lobby.LastError);
        // Refusals are ordinary outcomes: they reach the lobby screen but must leave no error in a
        // device's crash log.
        Assert.All(players, p => Assert.Empty(p.Device.CrashLog.Errors));
    }

    [Fact]
    public async Task Two_players_racing_for_the_last_seat_get_one_the_seat_and_the_other_the_table_full_message()
    {
        var host = await NewPlayer("Asha");
        var (ben, chen) = (await NewPlayer("Ben"), await NewPlayer("Chen"));
        host.Manager.MatchCreateHandler.StartMatchCreation(TableType.PublicTable, 2);
        var row = (await ListUntil(ben, "the new table", l => l is [{ CurrentSize: 1 }]))[0];

        // Both ask in the same frame, each seeing one free seat.
        ben.Manager.MatchJoinHandler.HandleJoinPublicMatch(row);
        chen.Manager.MatchJoinHandler.HandleJoinPublicMatch(row);
        // Either player may win, so both outcomes are accepted. Each requires the winner seated
        // with the host and the loser already told, which leaves no half-finished join for the
        // assertions below.
        await Until("one at the table and the other told", () =>
            (AllHold(2, host, ben)() && chen.Lobby.LastError is not null) || (AllHold(2, host, chen)() && ben.Lobby.LastError is not null));

        // The wait ended with one player seated and the other holding an error, so the error
        // identifies the loser.
        var refused = ben.Lobby.LastError is not null ? ben : chen;
        Assert.Equal(("Sorry, table is already full", "Table Already Full"), refused.Lobby.LastError);
        Assert.False(refused.Lobby.IsLoadingShown);
        Assert.False(refused.Session.IsClientConnected);
    }

    [Fact]
    public async Task A_private_table_is_joined_by_its_four_digit_id_and_is_never_in_the_open_tables_list()
    {
        var host = await NewPlayer("Asha");
        var guest = await NewPlayer("Ben");
        host.Manager.MatchCreateHandler.StartMatchCreation(TableType.PrivateTable, 2);
        await Until("the table created", () => host.Data.MyMatchInfo is not null);
        var id = host.Data.MyMatchName;
        Assert.Matches("^[0-9]{4}$", id);
        // The table must be open before the guest's list is checked; otherwise an empty list could
        // just mean that it had not opened yet.
        await UntilOpen(id, TableType.PrivateTable);
        await ListUntil(guest, "no public table", l => l.Count == 0);

        guest.Manager.MatchJoinHandler.HandleJoinPrivateTable(id);
        await Until("both at the private table", AllHold(2, host, guest));
        // The guest supplied nothing but the id, so the table type and the size of 2 had to be set
        // on its side by the join.
        Assert.Equal((id, TableType.PrivateTable, 2), (guest.Data.MyMatchName, guest.Data.MyTableType, guest.Data.MyMaxNumberOfPlayers));
        Assert.Equal(host.Data.MyMatchInfo!.NetworkId, guest.Data.MyMatchInfo!.NetworkId);
    }

    [Fact]
    public async Task A_backend_out_of_reach_makes_a_create_ask_the_user_to_check_the_connection()
    {
        var host = await NewPlayer("Asha");
        // The player signed in while the backend was up, so the create is the step that fails.
        // Clearing the field keeps DisposeAsync from disposing the backend a second time.
        await backend!.DisposeAsync();
        backend = null;

        host.Manager.MatchCreateHandler.StartMatchCreation(TableType.PrivateTable, 2);

        await Until("the create failed", () => host.Lobby.LastError is not null);
        Assert.Equal(("Please check your internet connection and try again", "Match Creation Not Successful!"), host.Lobby.LastError);
        // The prefix is compared exactly, and whatever follows it in the line is left open.
        Assert.Contains(host.Device.CrashLog.Errors, line => line.StartsWith("error 83: OnPrivateMatchCreated Match Creation Not Successful! Cannot resolve destination", StringComparison.Ordinal));
        Assert.False(host.Session.IsHostActive);
    }
}
