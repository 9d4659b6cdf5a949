/*
 * Polls for open tables while its popup is shown and draws the answer as a column of reused rows.
 * Update only sends the request; the answer arrives through OnAvailableMatchesChanged, which
 * Initialize ties to RepopulateOnlineTable. That method puts match i into row i, or shows a
 * placeholder when the list is empty. A row's button passes the match last put in that row to the
 * join handler. Build has to run before the first list arrives, because it creates the Content
 * that rows are added to.
 */
using System.Globalization;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Tables.Matchmaking;

namespace ZelmoBront.Game.Tables;

/// <summary>The lobby's list of open public tables, refreshed every 3 s while shown; a row joins its table.</summary>
public sealed class OnlineTablesList : Component
{
    public const double TimeAfterWhichToRefresh = 3.0;

    /// <summary>The colour of text on the light popup and its rows.</summary>
    public static readonly Rgba Ink = Rgba.Parse("#2A1746");

    private const float RowHeight = 120;

    /// <summary>
    /// Grows to the longest list shown so far and does not shrink; spare rows stay here hidden, so
    /// the count can exceed the number of open tables.
    /// </summary>
    private readonly List<OnlineTablesItem> rows = [];
    private Panel? placeholder;
    private CustomNetworkManager? network;

    private CustomNetworkManager Network => this.Required(network);

    public Panel Panel { get; private set; } = null!;

    public ScrollList Content { get; private set; } = null!;

    public double NextRefreshTime { get; private set; }

    /// <summary>
    /// Changes together with the placeholder: true while it is in Content, false once a list with
    /// matches has removed it.
    /// </summary>
    public bool AlreadyShowingTableEmpty { get; private set; }

    public IReadOnlyList<OnlineTablesItem> Rows => rows;

    public bool IsShowingPlaceholder => placeholder is not null;

    public void Build(Widget parent, Rect bounds)
    {
        Panel = parent.Add(new Panel("OnlineTablesPopup", bounds) { Sprite = "panel-popup", Modal = true });
        Panel.Add(new Label("OnlineTablesTitle", new Rect(0, 30, bounds.Width, 70), "Open Tables") { FontSize = 50, Bold = true, Color = Ink });
        var close = Panel.Add(new Button("OnlineTablesClose", new Rect(bounds.Width - 110, 20, 90, 90)) { Sprite = "icon-close" });
        close.Clicked.Subscribe(Panel.Hide);
        Panel.CancelButton = close;
        Content = Panel.Add(new ScrollList("OnlineTablesContent", new Rect(40, 130, bounds.Width - 80, bounds.Height - 170)) { Spacing = 12 });
        // Drops what is left of the last interval. If the next refresh was due at 12.0 and the
        // panel is reopened at 10.5, the next Update refreshes without waiting for 12.0.
        Panel.Shown.Subscribe(() => NextRefreshTime = 0);
        Panel.Hide();
        Ui.Dialogs.DimBehind(Panel);
    }

    /// <param name="tables">The device's table session: it lists the open tables, and a row joins through it.</param>
    /// <param name="openTables">The list it refreshes, shown here whenever it changes.</param>
    public void Initialize(CustomNetworkManager tables, AvailableMatchesList openTables)
    {
        ArgumentNullException.ThrowIfNull(tables);
        ArgumentNullException.ThrowIfNull(openTables);
        network = tables;
        Subscribe(openTables.OnAvailableMatchesChanged, RepopulateOnlineTable);
    }

    protected override void Start() => this.Required(network);

    protected override void Update()
    {
        // The pattern also fails for a null Panel, so an Update that comes before Build does
        // nothing.
        if (Panel is not { IsShown: true } || !Device.Clock.HasReached(NextRefreshTime)) return;
        Network.RefreshMatches();
        // Counted from this request, not from the previous due time or from the answer: due at 6.0
        // but reached at 6.1, the next one falls at 9.1.
        NextRefreshTime = Device.Time + TimeAfterWhichToRefresh;
    }

    public void RepopulateOnlineTable(IReadOnlyList<MatchSummary>? matchList)
    {
        // A failed listing may bring no list: keep what is shown until the next refresh.
        if (matchList is null) return;
        if (matchList.Count == 0)
        {
            // A repeated empty list stops here; going on would add a second placeholder and lose
            // the reference needed to remove the first.
            if (AlreadyShowingTableEmpty) return;
            foreach (var r in rows) r.Row.Hide();
            placeholder = Content.Add(new Panel("OnlineTablesEmpty", new Rect(0, 0, Content.Bounds.Width, RowHeight)) { Sprite = "row" });
            placeholder.Add(new Label("OnlineTablesEmptyText", new Rect(0, 0, Content.Bounds.Width, RowHeight), "No open tables right now. Create one!") { FontSize = 36, Color = Ink });
            AlreadyShowingTableEmpty = true;
            Content.Layout();
            return;
        }
        // Hides all rows before the loop shows those in use. After five matches, a list of three
        // leaves rows 3 and 4 hidden with their old contents.
        foreach (var r in rows) r.Row.Hide();
        if (placeholder is not null)
        {
            Content.Remove(placeholder);
            placeholder = null;
        }
        for (var i = 0; i < matchList.Count; i++)
        {
            // One row per pass is enough, since i can't get past rows.Count: with two rows and
            // four matches, rows 2 and 3 are created.
            if (i == rows.Count) rows.Add(CreateRow(i));
            rows[i].Row.Show();
            rows[i].SetMatchAndUI(matchList[i]);
        }
        AlreadyShowingTableEmpty = false;
        Content.Layout();
    }

    private OnlineTablesItem CreateRow(int index)
    {
        var row = Content.Add(new Panel("OnlineTablesRow" + index.ToString(CultureInfo.InvariantCulture), new Rect(0, 0, Content.Bounds.Width, RowHeight)) { Sprite = "row" });
        var item = new OnlineTablesItem(Network.MatchJoinHandler, row);
        return item;
    }
}

/// <summary>One row of the open-tables list: the table's name and its seats taken.</summary>
public sealed class OnlineTablesItem
{
    private readonly MatchJoinHandler joins;

    public OnlineTablesItem(MatchJoinHandler joins, Panel row)
    {
        ArgumentNullException.ThrowIfNull(joins);
        this.joins = joins;
        Row = row;
        Title = row.Add(new Label(row.Name + "Title", new Rect(30, 0, row.Bounds.Width * 0.55f, row.Bounds.Height)) { Align = TextAlign.Left, FontSize = 40, Bold = true, Ellipsis = true, Color = OnlineTablesList.Ink });
        NumberOfUsersJoined = row.Add(new Label(row.Name + "Seats", new Rect(row.Bounds.Width * 0.55f, 0, 200, row.Bounds.Height)) { FontSize = 38, Color = OnlineTablesList.Ink });
        var join = row.Add(new Button(row.Name + "Join", new Rect(row.Bounds.Width - 250, 15, 220, row.Bounds.Height - 30), "JOIN") { Sprite = "button-green" });
        join.Clicked.Subscribe(JoinMatch);
    }

    public Panel Row { get; }

    public MatchSummary? Match { get; private set; }

    public Label Title { get; }

    public Label NumberOfUsersJoined { get; }

    public void SetMatchAndUI(MatchSummary newMatch)
    {
        Match = newMatch;
        Title.Text = newMatch.Name;
        NumberOfUsersJoined.Text = $"{newMatch.CurrentSize} / {newMatch.MaxSize}";
    }

    public void JoinMatch()
    {
        // Null until SetMatchAndUI has first filled the row; a click before that is ignored.
        if (Match is null) return;
        joins.HandleJoinPublicMatch(Match);
    }
}
