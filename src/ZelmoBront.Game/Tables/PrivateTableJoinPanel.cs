using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Game.Tables;

/// <summary>The lobby panel where a user types a private table's ID.</summary>
public sealed class PrivateTableJoinPanel : Component
{
    private MatchJoinHandler? joins;
    private Ui.ILobbyScreen? lobby;

    public Panel Panel { get; private set; } = null!;

    public TextInput TableIdInput { get; private set; } = null!;

    public Button JoinButton { get; private set; } = null!;

    public void Build(Widget parent, Rect bounds)
    {
        Panel = parent.Add(new Panel("PrivateTableJoinPanel", bounds) { Sprite = "panel-popup", Modal = true });
        Panel.Add(new Label("PrivateTableJoinTitle", new Rect(0, 30, bounds.Width, 70), "Join Private Table") { FontSize = 48, Bold = true, Color = OnlineTablesList.Ink });
        TableIdInput = Panel.Add(new TextInput("PrivateTableIdInput", new Rect(bounds.Width / 2 - 220, 150, 440, 100), "Table ID")
        {
            Sprite = "input-field",
            FontSize = 52,
        });
        JoinButton = Panel.Add(new Button("PrivateTableJoinButton", new Rect(bounds.Width / 2 - 160, 300, 320, 110), "JOIN") { Sprite = "button-green" });
        var close = Panel.Add(new Button("PrivateTableJoinClose", new Rect(bounds.Width - 110, 20, 90, 90)) { Sprite = "icon-close" });
        close.Clicked.Subscribe(Panel.Hide);
        Panel.DefaultButton = JoinButton;
        Panel.CancelButton = close;
        JoinButton.Clicked.Subscribe(HandleJoinPrivateTable);
        // Return in the field joins, as the join button does.
        TableIdInput.Submitted.Subscribe(_ => HandleJoinPrivateTable());
        // The ID is the one thing to give here: the field has the focus as the panel opens, so typing goes straight in.
        Panel.Shown.Subscribe(() =>
        {
            JoinButton.Clickable = true;
            Device.Input.Focus(TableIdInput);
        });
        Panel.Hidden.Subscribe(() => TableIdInput.Text = "");
        Panel.Hide();
        Ui.Dialogs.DimBehind(Panel);
    }

    /// <param name="tables">Joins the table whose ID was typed.</param>
    /// <param name="lobbyScreen">The lobby this panel belongs to; it says when no ID was typed.</param>
    public void Initialize(MatchJoinHandler tables, Ui.ILobbyScreen lobbyScreen)
    {
        ArgumentNullException.ThrowIfNull(tables);
        ArgumentNullException.ThrowIfNull(lobbyScreen);
        joins = tables;
        lobby = lobbyScreen;
    }

    protected override void Start() => this.Required(joins);

    public void HandleJoinPrivateTable()
    {
        var typed = TableIdInput.Text;
        if (typed.Length == 0)
        {
            this.Required(lobby).ShowAndSetErrorMessagePopup("Please enter Table ID", "");
            return;
        }
        this.Required(joins).HandleJoinPrivateTable(typed);
    }
}
