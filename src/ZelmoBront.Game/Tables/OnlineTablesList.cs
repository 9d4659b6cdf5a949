using System.Globalization;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Tables.Matchmaking;

namespace ZelmoBront.Game.Tables;

/// <summary>The lobby's list of open public tables, refreshed every 3 s while shown; a row joins its table.</summary>
public sealed class OnlineTablesList : Component
{
    public const double timeAfterWhichToRefresh = 3.0;

    /// <summary>The colour of text on the light popup and its rows.</summary>
    public static readonly Rgba Ink = Rgba.Parse("#2A1746");

    private const float RowHeight = 120;

    private readonly List<OnlineTablesItem> rows = [];
    private Panel? placeholder;
    private CustomNetworkManager? network;

    private CustomNetworkManager Network => this.Required(network);

    public Panel Panel { get; private set; } = null!;

    public ScrollList content { get; private set; } = null!;

    public double nextRefreshTime { get; private set; }

    public bool alreadyShowingtableEmpty { get; private set; }

    public IReadOnlyList<OnlineTablesItem> Rows => rows;

    public bool IsShowingPlaceholder => placeholder is not null;

    public void Build(Widget parent, Rect bounds)
    {
        Panel = parent.Add(new Panel("OnlineTablesPopup", bounds) { Sprite = "panel-popup", BlocksInput = true });
        Panel.Add(new Label("OnlineTablesTitle", new Rect(0, 30, bounds.Width, 70), "Open Tables") { FontSize = 50, Bold = true, Color = Ink });
        Panel.Add(new Button("OnlineTablesClose", new Rect(bounds.Width - 110, 20, 90, 90)) { Sprite = "icon-close" }).Clicked.Subscribe(Panel.Hide);
        content = Panel.Add(new ScrollList("OnlineTablesContent", new Rect(40, 130, bounds.Width - 80, bounds.Height - 170)) { Spacing = 12 });
        Panel.Shown.Subscribe(() => nextRefreshTime = 0);
        Panel.Hide();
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
        if (Panel is not { IsShown: true } || !Device.Clock.HasReached(nextRefreshTime)) return;
        Network.RefreshMatches();
        nextRefreshTime = Device.Time + timeAfterWhichToRefresh;
    }

    public void RepopulateOnlineTable(IReadOnlyList<MatchSummary>? matchList)
    {
        // A failed listing may bring no list: keep what is shown until the next refresh.
        if (matchList is null) return;
        if (matchList.Count == 0)
        {
            if (alreadyShowingtableEmpty) return;
            foreach (var r in rows) r.Row.Hide();
            placeholder = content.Add(new Panel("OnlineTablesEmpty", new Rect(0, 0, content.Bounds.Width, RowHeight)) { Sprite = "row" });
            placeholder.Add(new Label("OnlineTablesEmptyText", new Rect(0, 0, content.Bounds.Width, RowHeight), "No open tables right now. Create one!") { FontSize = 36, Color = Ink });
            alreadyShowingtableEmpty = true;
            content.Layout();
            return;
        }
        foreach (var r in rows) r.Row.Hide();
        if (placeholder is not null)
        {
            content.Remove(placeholder);
            placeholder = null;
        }
        for (var i = 0; i < matchList.Count; i++)
        {
            if (i == rows.Count) rows.Add(CreateRow(i));
            rows[i].Row.Show();
            rows[i].SetMatchAndUI(matchList[i]);
        }
        alreadyShowingtableEmpty = false;
        content.Layout();
    }

    private OnlineTablesItem CreateRow(int index)
    {
        var row = content.Add(new Panel("OnlineTablesRow" + index.ToString(CultureInfo.InvariantCulture), new Rect(0, 0, content.Bounds.Width, RowHeight)) { Sprite = "row" });
        var item = new OnlineTablesItem(Network.matchJoinHandler, row);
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
        title = row.Add(new Label(row.Name + "Title", new Rect(30, 0, row.Bounds.Width * 0.55f, row.Bounds.Height)) { Align = TextAlign.Left, FontSize = 40, Bold = true, Color = OnlineTablesList.Ink });
        numberOfUsersJoined = row.Add(new Label(row.Name + "Seats", new Rect(row.Bounds.Width * 0.55f, 0, 200, row.Bounds.Height)) { FontSize = 38, Color = OnlineTablesList.Ink });
        var join = row.Add(new Button(row.Name + "Join", new Rect(row.Bounds.Width - 250, 15, 220, row.Bounds.Height - 30), "JOIN") { Sprite = "button-green" });
        join.Clicked.Subscribe(JoinMatch);
    }

    public Panel Row { get; }

    public MatchSummary? match { get; private set; }

    public Label title { get; }

    public Label numberOfUsersJoined { get; }

    public void SetMatchAndUI(MatchSummary newMatch)
    {
        match = newMatch;
        title.Text = newMatch.Name;
        numberOfUsersJoined.Text = $"{newMatch.CurrentSize} / {newMatch.MaxSize}";
    }

    public void JoinMatch()
    {
        if (match is null) return;
        joins.HandleJoinPublicMatch(match);
    }
}
