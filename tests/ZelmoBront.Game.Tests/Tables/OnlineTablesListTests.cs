/*
 * Checks the lobby's list of online tables from two sides: when it asks for matches, and how its
 * rows follow the match lists it gets. The constructor puts the network manager and the list on
 * one object and gives both the same AvailableMatchesList, so a test can push matches straight
 * into it. The matchmaking service is a fake that notes the time of each listing, and only the
 * refresh test moves the clock.
 */
using ZelmoBront.Engine;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Player;
using ZelmoBront.Game.Tables;
using ZelmoBront.Game.Tables.Matchmaking;
using ZelmoBront.Game.Tables.Networking;
using ZelmoBront.Game.Ui.Lobby;
using ZelmoBront.Simulation;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Game.Tests.Tables;

public class OnlineTablesListTests
{
    /// <summary>
    /// Answers each listing at once with no matches; the other calls throw, so a list that created
    /// or joined a match by itself would fail the test.
    /// </summary>
    private sealed class CountingMatchmaking : IMatchmaking
    {
        public List<double> Listings { get; } = [];
        /// <summary>
        /// A field initialiser cannot read the device, so the constructor sets the real time source
        /// afterwards.
        /// </summary>
        public Func<double> Now { get; set; } = () => 0;

        public Task<MatchmakingResult<IReadOnlyList<MatchSummary>>> ListMatchesAsync(int page, int pageSize, string nameFilter, bool excludePrivate, int skill, int domain)
        {
            // Adding up steps of 0.02 leaves tiny floating-point errors, which rounding removes so
            // that exact times can be compared.
            Listings.Add(Math.Round(Now(), 3));
            return Task.FromResult(MatchmakingResult<IReadOnlyList<MatchSummary>>.Ok([]));
        }

        public Task<MatchmakingResult<MatchInfo>> CreateMatchAsync(string name, int size, bool advertise, string password, int skill, int domain) => throw new NotSupportedException();

        public Task<MatchmakingResult<MatchInfo>> JoinMatchAsync(string networkId, string password, int skill, int domain) => throw new NotSupportedException();

        public Task<MatchmakingResult<bool>> SetMatchAttributesAsync(string networkId, bool listed, int domain) => throw new NotSupportedException();
    }

    private readonly Device device = new();
    private readonly ManualClock clock;
    private readonly OnlineTablesList list;
    private readonly CountingMatchmaking service = new();
    private readonly AvailableMatchesList matches = new();

    public OnlineTablesListTests()
    {
        clock = new ManualClock(0.02, device);
        service.Now = () => device.Time;
        var o = device.CreateObject("lobby");
        var manager = o.AddComponent<CustomNetworkManager>();
        manager.Initialize(new NetworkSession(device, new InMemoryTableNetwork(), PlayerProtocol.Catalog, PlayerObjectBuilder.Build), () => service,
            matches, new InventoryState(), new LobbyScreenSlot());
        list = o.AddComponent<OnlineTablesList>();
        list.Initialize(manager, matches);
        list.Build(device.Ui.CreateCanvas("lobby"), new(300, 100, 1300, 880));
    }

    /// <summary>
    /// Four seats with two taken, which a row shows as "2 / 4".
    /// </summary>
    private static MatchSummary Match(int i) => new($"m{i}", $"Host {i}", 4, 2);

    [Fact]
    public void Opening_the_list_refreshes_at_once_then_every_three_seconds_and_never_while_hidden()
    {
        clock.Advance(1);
        list.Panel.Show();
        clock.Advance(7);
        list.Panel.Hide();
        clock.Advance(10);

        // The panel is shown at 1.00, so the first frame after that, at 1.02, refreshes, and then
        // every three seconds. It is hidden at 8.00, before the refresh due at 10.02.
        Assert.Equal([1.02, 4.02, 7.02], service.Listings);
    }

    [Fact]
    public void Rows_are_reused_hidden_and_added_as_the_list_changes()
    {
        matches.HandleNewMatchList([Match(1), Match(2)]);
        var firstRows = list.Rows.ToList();
        matches.HandleNewMatchList([Match(3), Match(4), Match(5)]);

        Assert.Equal(3, list.Rows.Count);
        Assert.Same(firstRows[0], list.Rows[0]);
        Assert.Equal("Host 3", list.Rows[0].Title.Text);
        Assert.Equal("2 / 4", list.Rows[2].NumberOfUsersJoined.Text);

        matches.HandleNewMatchList([Match(6)]);
        // A shorter list hides the surplus rows but keeps them in Rows, ready for the next longer
        // one.
        Assert.Equal([true, false, false], list.Rows.Select(r => r.Row.Visible));
    }

    [Fact]
    public void Several_empty_lists_show_one_placeholder_and_the_next_list_replaces_it_at_once()
    {
        matches.HandleNewMatchList([Match(1)]);
        matches.HandleNewMatchList([]);
        matches.HandleNewMatchList([]);
        // A null list counts as an empty one and must not add a second placeholder.
        matches.HandleNewMatchList(null);

        Assert.Equal(1, list.Content.Children.Count(c => c.Name == "OnlineTablesEmpty"));
        Assert.False(list.Rows[0].Row.Visible);

        // The row hidden by the empty lists is put to use again, now as Host 2.
        matches.HandleNewMatchList([Match(2), Match(3)]);
        Assert.False(list.IsShowingPlaceholder);
        Assert.Equal(["Host 2", "Host 3"], list.Rows.Where(r => r.Row.Visible).Select(r => r.Title.Text));
    }
}
