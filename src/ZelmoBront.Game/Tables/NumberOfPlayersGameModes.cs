/*
 * Turns a click on one of a row of numbered buttons into a request to create a table of that size.
 * Build makes the popup and its buttons, Initialize supplies the handler that creates the table,
 * and SetTableType only stores a value. That value is read when a button is clicked, so the latest
 * type set before the click is the one used.
 */
using System.Globalization;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Game.Tables;

/// <summary>The lobby panel for starting a new table: the table type is set first, then a player count is picked.</summary>
public sealed class NumberOfPlayersGameModes : Component
{
    /// <summary>The player counts offered.</summary>
    public static readonly IReadOnlyList<int> PlayerCounts = [2, 3, 4, 5];

    private MatchCreateHandler? tables;

    public TableType TableType { get; private set; }

    public Panel Panel { get; private set; } = null!;

    public void Build(Widget parent, Rect bounds)
    {
        Panel = parent.Add(new Panel("NumberOfPlayersPanel", bounds) { Sprite = "panel-popup", Modal = true });
        Panel.Add(new Label("NumberOfPlayersTitle", new Rect(0, 30, bounds.Width, 70), "How many players?") { FontSize = 50, Bold = true, Color = OnlineTablesList.Ink });
        var close = Panel.Add(new Button("NumberOfPlayersClose", new Rect(bounds.Width - 110, 20, 90, 90)) { Sprite = "icon-close" });
        close.Clicked.Subscribe(Panel.Hide);
        Panel.CancelButton = close;
        // The buttons share what is left after 40 at each side. With bounds 1000 wide and four
        // counts, a slot is (1000 - 80) / 4 = 230 and its button 210, with 10 free on either side.
        var width = (bounds.Width - 80) / PlayerCounts.Count;
        for (var i = 0; i < PlayerCounts.Count; i++)
        {
            // The click handler captures this local, which is new in each pass; capturing i would
            // give every button the loop's final value.
            var count = PlayerCounts[i];
            var text = count.ToString(CultureInfo.InvariantCulture);
            Panel.Add(new Button("NumberOfPlayers" + text, new Rect(40 + i * width + 10, 170, width - 20, 160), text) { Sprite = "button-orange", FontSize = 72 })
                .Clicked.Subscribe(() => HandleSelectNumberOfPlayers(count));
        }
        Panel.Hide();
        Ui.Dialogs.DimBehind(Panel);
    }

    /// <param name="creator">Opens the table once its size is picked.</param>
    public void Initialize(MatchCreateHandler creator)
    {
        ArgumentNullException.ThrowIfNull(creator);
        tables = creator;
    }

    protected override void Start() => this.Required(tables);

    public void SetTableType(TableType mTableType) => TableType = mTableType;

    public void HandleSelectNumberOfPlayers(int numberOfPlayers) =>
        this.Required(tables).StartMatchCreation(TableType, numberOfPlayers);
}
