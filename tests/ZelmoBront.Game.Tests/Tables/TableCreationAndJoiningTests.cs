/*
 * Exercises creating, listing and joining tables with simulated devices that share one in-memory
 * network, one in-memory matchmaker and one manual clock. NewDevice wires a device's session,
 * manager, match list and recording screen together and registers the device with the clock. A
 * test then calls the create or join handler, advances the clock so that the answers arrive, and
 * reads the result from the session, the manager's data or the screen's LastError. Failure paths
 * swap the shared matchmaker for a nested one that answers with a fixed error text.
 */
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Contracts.Matchmaking;
using ZelmoBront.Contracts.Relay;
using ZelmoBront.Engine;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Player;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Tables;
using ZelmoBront.Game.Tables.Matchmaking;
using ZelmoBront.Game.Tables.Networking;
using ZelmoBront.Game.Ui.Lobby;
using ZelmoBront.Simulation;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Game.Tests.Tables;

public class TableCreationAndJoiningTests
{
    private readonly InMemoryTableNetwork network = new();
    /// <summary>
    /// Assigned in the constructor because it needs the network, and a field initializer cannot
    /// refer to another instance field.
    /// </summary>
    private readonly InMemoryMatchmaking matchmaking;
    private readonly ManualClock clock = new(0.02);
    private readonly Scenario scenario;

    public TableCreationAndJoiningTests()
    {
        matchmaking = new InMemoryMatchmaking(network);
        scenario = new Scenario(clock);
    }

    /// <summary>
    /// Keeps the parts of one device together so that a test can act through the manager and check
    /// the screen, session or inventory that the same manager was given.
    /// </summary>
    private sealed record Lobby(Device Device, CustomNetworkManager Manager, RecordingLobbyScreen Screen, NetworkSession Session, AvailableMatchesList Matches,
        InventoryState Inventory);

    /// <summary>
    /// Null coins leave MyUserData unset, which stands for a player whose profile is not cached,
    /// while the default of 500 is enough to enter a table. Without a service of its own the device
    /// uses the shared matchmaker, and that sharing is what lets one device find another's table.
    /// </summary>
    private Lobby NewDevice(string name, int? coins = 500, IMatchmaking? service = null)
    {
        // .NET randomizes string hash codes per process, so the seed is stable for a name within
        // one run but differs between runs. A test must therefore not count on a particular table
        // id.
        var device = new Device(new DeviceOptions { Name = name, RandomSeed = name.GetHashCode(StringComparison.Ordinal) });
        // Devices join the one clock, so a single Advance moves host and clients together.
        clock.Add(device);
        var inventory = new InventoryState();
        if (coins is { } c) inventory.MyUserData = new UserData { UserId = name, DisplayName = name, Coins = c };
        var session = new NetworkSession(device, network, PlayerProtocol.Catalog, PlayerObjectBuilder.Build);
        var o = device.CreateObject("network");
        o.DontDestroyOnLoad();
        var manager = o.AddComponent<CustomNetworkManager>();
        var matches = new AvailableMatchesList();
        var lobbyScreen = new LobbyScreenSlot();
        manager.Initialize(session, () => service ?? matchmaking, matches, inventory, lobbyScreen);
        var screen = device.CreateObject("lobby").AddComponent<RecordingLobbyScreen>();
        // The manager received the slot while it was still empty, so it can reach this screen only
        // by reading the slot when it needs it. Passing the screen itself to Initialize would not
        // work in this order.
        lobbyScreen.Show(screen);
        return new Lobby(device, manager, screen, session, matches, inventory);
    }

    /// <summary>
    /// The refresh only starts the listing. The clock has to move before the answer is in the
    /// device's match list, so reading Matches straight after RefreshMatches could return the
    /// earlier content.
    /// </summary>
    private IReadOnlyList<MatchSummary> PublicList(Lobby lobby)
    {
        lobby.Manager.RefreshMatches();
        clock.Advance(0.04);
        return lobby.Matches.Matches;
    }

    /// <summary>
    /// Fills a table of three with the host and two clients, then tries a fourth device. The full
    /// table is still in the list, since Single would throw on an empty one, so the refusal has to
    /// come from the join and not from the listing.
    /// </summary>
    [Fact]
    public void A_public_table_of_three_is_found_and_joined_by_two_and_refuses_a_fourth()
    {
        var host = NewDevice("Asha");
        host.Manager.MatchCreateHandler.StartMatchCreation(TableType.PublicTable, 3);
        // The host must be seated before others look for the table, and its table name is its
        // display name, which the clients check in the listing.
        scenario.WaitUntil("the host holds its own player", () => host.Session.Players.Count == 1, 1);
        Assert.Equal("Asha", host.Manager.CustomNetworkManagerData.MyMatchName);

        var clients = new[] { NewDevice("Ben"), NewDevice("Chen") };
        foreach (var c in clients)
        {
            var listed = Assert.Single(PublicList(c));
            Assert.Equal("Asha", listed.Name);
            c.Manager.MatchJoinHandler.HandleJoinPublicMatch(listed);
        }
        scenario.WaitUntil("both clients hold three players", () => clients.All(c => c.Session.Players.Count == 3), 1);
        // The clients never set a size themselves, so the 3 has to reach them through the join.
        Assert.All(clients, c => Assert.Equal(3, c.Manager.CustomNetworkManagerData.MyMaxNumberOfPlayers));

        var late = NewDevice("Dev");
        late.Manager.MatchJoinHandler.HandleJoinPublicMatch(PublicList(late).Single());
        clock.Advance(0.1);

        // LastError pairs the message first with the title second. The next two checks make sure
        // the failed join leaves neither a loading popup nor a half-open connection behind.
        Assert.Equal(("Sorry, table is already full", "Table Already Full"), late.Screen.LastError);
        Assert.False(late.Screen.IsLoadingShown);
        Assert.False(late.Session.IsClientConnected);
    }

    /// <summary>
    /// Pairs a relay refusal with the lobby text and title expected for it. The rows use the
    /// production constants, so rewording a message needs no change here, while mapping a refusal
    /// to the wrong message still fails. MemberData needs this member to be public and static.
    /// </summary>
    public static TheoryData<RelayRefusal, string, string> RelayRefusals => new()
    {
        { RelayRefusal.MatchFull, MatchJoinHandler.FullMessage, MatchJoinHandler.FullTitle },
        { RelayRefusal.ProtocolMismatch, TableProtocol.MismatchMessage, TableProtocol.MismatchTitle },
        { RelayRefusal.SeatHeld, MatchJoinHandler.SeatHeldMessage, MatchJoinHandler.SeatHeldTitle },
    };

    /// <summary>
    /// Raises the session's client error directly with an encoded refusal, so no table, host or
    /// clock step is needed and only the mapping from error code to message is tested.
    /// </summary>
    [Theory]
    [MemberData(nameof(RelayRefusals))]
    public void A_join_the_relay_turns_away_shows_why_in_the_lobby(RelayRefusal refusal, string message, string title)
    {
        var device = NewDevice("Ben");
        // The popup is opened first so that the final check proves the refusal closed it;
        // otherwise it would pass without anything having happened.
        device.Screen.ShowAndSetLoadingPopup(true);

        device.Session.ClientError.Raise(-1, RelayErrorCodes.Refused(refusal));

        Assert.Equal((message, title), device.Screen.LastError);
        Assert.False(device.Screen.IsLoadingShown);
    }

    /// <summary>
    /// Covers the same seat-held outcome as the relay case above, but arriving as a failed
    /// matchmaker result. The refusal travels as plain text, SeatHeldText, and the handler has to
    /// turn it into its own message and title.
    /// </summary>
    [Fact]
    public void A_join_the_matchmaker_refuses_because_the_account_is_seated_already_says_so()
    {
        var device = NewDevice("Ben", service: new RefusingMatchmaking(MatchmakingRules.SeatHeldText));

        // The summary is built by hand because this matchmaker fails listings too, so there is no
        // list to take it from.
        device.Manager.MatchJoinHandler.MyJoinMatch(new MatchSummary("n1", "Asha", 3, 1));
        clock.Advance(0.1);

        Assert.Equal((MatchJoinHandler.SeatHeldMessage, MatchJoinHandler.SeatHeldTitle), device.Screen.LastError);
    }

    /// <summary>
    /// Checks two separate things: a table taken off the list disappears from a fresh listing, and
    /// a summary fetched earlier fails politely once the host has gone.
    /// </summary>
    [Fact]
    public void An_unlisted_table_leaves_the_list_and_a_gone_host_makes_the_match_unavailable()
    {
        var host = NewDevice("Asha");
        host.Manager.MatchCreateHandler.StartMatchCreation(TableType.PublicTable, 2);
        clock.Advance(0.1);
        var other = NewDevice("Ben");
        var listed = Assert.Single(PublicList(other));

        host.Manager.SetListed(false);
        clock.Advance(0.04);
        Assert.Empty(PublicList(other));

        // The summary in listed predates both the unlisting and the stop, so this join plays a
        // player tapping an outdated row.
        host.Manager.StopMatch();
        other.Manager.MatchJoinHandler.HandleJoinPublicMatch(listed);
        clock.Advance(0.1);
        Assert.Equal(("Sorry, table is likely unavailable, please select another to join.", "Table Not Available"), other.Screen.LastError);
    }

    /// <summary>
    /// A private table's name is its id, so the guest needs nothing but the host's MyMatchName. The
    /// wrong id is tried first, which also shows that a failed attempt does not keep the same guest
    /// from joining afterwards.
    /// </summary>
    [Fact]
    public void A_private_table_is_joined_by_its_four_digit_id_and_never_listed()
    {
        var host = NewDevice("Asha");
        host.Manager.MatchCreateHandler.StartMatchCreation(TableType.PrivateTable, 2);
        clock.Advance(0.1);
        var id = host.Manager.CustomNetworkManagerData.MyMatchName;
        Assert.Matches("^[0-9]{4}$", id);

        var guest = NewDevice("Ben");
        Assert.Empty(PublicList(guest));
        // The id is random, so the wrong guess is chosen to differ from it: 0000 normally, and
        // 0001 in the one case where the real id is 0000.
        guest.Manager.MatchJoinHandler.HandleJoinPrivateTable(id == "0000" ? "0001" : "0000");
        clock.Advance(0.1);
        Assert.Equal(("Incorrect table ID or table full", ""), guest.Screen.LastError);

        guest.Manager.MatchJoinHandler.HandleJoinPrivateTable(id);
        scenario.WaitUntil("the guest holds both players", () => guest.Session.Players.Count == 2, 1);
        Assert.Equal(TableType.PrivateTable, guest.Manager.CustomNetworkManagerData.MyTableType);
        Assert.Equal(id, guest.Manager.CustomNetworkManagerData.MyMatchName);
    }

    /// <summary>
    /// Makes draws through Next(maxValue) return 0. The other overloads are not overridden, so
    /// NewTableId would escape this control if it drew its digits another way.
    /// </summary>
    private sealed class ZerosRandom : Random
    {
        public override int Next(int maxValue) => 0;
    }

    /// <summary>
    /// An id is text of exactly four digits, so a draw of zeros must give "0000" and not "0". The
    /// 200 fixed seeds then check the format on ordinary draws, and at least one id must start with
    /// 0, which rules out a generator that avoids small numbers.
    /// </summary>
    [Fact]
    public void A_table_id_keeps_its_leading_zeros()
    {
        Assert.Equal("0000", MatchCreateHandler.NewTableId(new ZerosRandom()));
        var ids = Enumerable.Range(0, 200).Select(i => MatchCreateHandler.NewTableId(new Random(i))).ToList();
        Assert.All(ids, id => Assert.Matches("^[0-9]{4}$", id));
        Assert.Contains(ids, id => id.StartsWith('0'));
    }

    /// <summary>
    /// Pins the limit from both sides: 99 coins are refused and 100 are enough. A null profile is
    /// let in, so a missing profile does not count as zero coins. The rule is checked alone through
    /// HaveEnoughCoins and then through table creation, which must follow it.
    /// </summary>
    [Theory]
    [InlineData(99, false)]
    [InlineData(100, true)]
    [InlineData(null, true)]
    public void Entering_a_table_needs_a_hundred_coins_or_no_cached_profile(int? coins, bool allowed)
    {
        var lobby = NewDevice("Asha", coins);
        Assert.Equal(allowed, InGameHelper.HaveEnoughCoins(lobby.Inventory));

        lobby.Manager.MatchCreateHandler.StartMatchCreation(TableType.PublicTable, 2);
        clock.Advance(0.1);

        Assert.Equal(allowed, lobby.Session.IsHostActive);
        // The popup must appear exactly when entry is refused, so an allowed player must not see
        // it either.
        Assert.Equal(!allowed, lobby.Screen.Calls.Contains("ShowInsufficientCoinsMessagePopup"));
    }

    /// <summary>
    /// Answers with an already completed, failed result carrying the given text. It does not throw,
    /// so the tests using it cover the handlers' failure branches and not their exception handling.
    /// </summary>
    private sealed class FailingMatchmaking(string text) : IMatchmaking
    {
        public Task<MatchmakingResult<MatchInfo>> CreateMatchAsync(string name, int size, bool advertise, string password, int skill, int domain) =>
            Task.FromResult(MatchmakingResult<MatchInfo>.Failed(text));

        public Task<MatchmakingResult<IReadOnlyList<MatchSummary>>> ListMatchesAsync(int page, int pageSize, string nameFilter, bool excludePrivate, int skill, int domain) =>
            Task.FromResult(MatchmakingResult<IReadOnlyList<MatchSummary>>.Failed(text));

        public Task<MatchmakingResult<MatchInfo>> JoinMatchAsync(string networkId, string password, int skill, int domain) =>
            Task.FromResult(MatchmakingResult<MatchInfo>.Failed(text));

        public Task<MatchmakingResult<bool>> SetMatchAttributesAsync(string networkId, bool listed, int domain) =>
            Task.FromResult(MatchmakingResult<bool>.Failed(text));
    }

    /// <summary>
    /// The first row is a private table with a host-resolution error: the player reads the
    /// connection advice, and the creation failure becomes the title. The second is a public table
    /// with the unknown text "boom": the creation failure is the message and the title stays empty.
    /// In both, the raw text goes to the crash log and not to the screen.
    /// </summary>
    [Theory]
    [InlineData(TableType.PrivateTable, "Cannot resolve destination host", "Please check your internet connection and try again", "Match Creation Not Successful!", "error 83: OnPrivateMatchCreated Match Creation Not Successful! Cannot resolve destination host")]
    [InlineData(TableType.PublicTable, "boom", "Match Creation Not Successful!", "", "error 14: Match Creation Not Successful! boom")]
    public void A_failed_create_shows_its_message_and_logs_its_line(TableType type, string text, string message, string title, string line)
    {
        var lobby = NewDevice("Asha", service: new FailingMatchmaking(text));
        lobby.Manager.MatchCreateHandler.StartMatchCreation(type, 2);
        clock.Advance(0.04);

        Assert.Equal((message, title), lobby.Screen.LastError);
        Assert.Contains(line, lobby.Device.CrashLog.Errors);
        Assert.False(lobby.Screen.IsLoadingShown);
    }

    /// <summary>
    /// Both lookups have to list matches before they can join, so failing the listing is enough to
    /// reach these branches. The player sees the same message either way, and only the logged line
    /// tells which path failed.
    /// </summary>
    [Theory]
    [InlineData(TableType.PrivateTable, "error 17: JoinPrivateMatch ListMatches Not Successful! offline")]
    [InlineData(TableType.PublicTable, "error 70: GetPublicMatch ListMatches Not Successful! offline")]
    public void A_failed_lookup_by_name_or_id_says_to_check_the_connection(TableType type, string line)
    {
        var lobby = NewDevice("Asha", service: new FailingMatchmaking("offline"));
        // The public branch uses the overload that takes a host name. The one taking a
        // MatchSummary already has its match and would not need a listing.
        if (type == TableType.PrivateTable) lobby.Manager.MatchJoinHandler.HandleJoinPrivateTable("1234");
        else lobby.Manager.MatchJoinHandler.HandleJoinPublicMatch("Ben");
        clock.Advance(0.04);

        Assert.Equal(("Please check internet connection and try again!", ""), lobby.Screen.LastError);
        Assert.Contains(line, lobby.Device.CrashLog.Errors);
    }

    /// <summary>A matchmaker that refuses every join with one text, as the backend's would.</summary>
    private sealed class RefusingMatchmaking(string text) : IMatchmaking
    {
        public Task<MatchmakingResult<MatchInfo>> CreateMatchAsync(string name, int size, bool advertise, string password, int skill, int domain) =>
            Task.FromResult(MatchmakingResult<MatchInfo>.Failed(text));

        /// <summary>
        /// Listing fails as well, so a test using this class must supply its own MatchSummary.
        /// </summary>
        public Task<MatchmakingResult<IReadOnlyList<MatchSummary>>> ListMatchesAsync(int page, int pageSize, string nameFilter, bool excludePrivate, int skill, int domain) =>
            Task.FromResult(MatchmakingResult<IReadOnlyList<MatchSummary>>.Failed(text));

        public Task<MatchmakingResult<MatchInfo>> JoinMatchAsync(string networkId, string password, int skill, int domain) =>
            Task.FromResult(MatchmakingResult<MatchInfo>.Failed(text));

        public Task<MatchmakingResult<bool>> SetMatchAttributesAsync(string networkId, bool listed, int domain) =>
            Task.FromResult(MatchmakingResult<bool>.Failed(text));
    }
}
