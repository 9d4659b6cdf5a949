using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Game.Tables;

/// <summary>The lobby panel where a user types a private table's ID.</summary>
public sealed class PrivateTableJoinPanel : Component
{
    public Panel Panel { get; private set; } = null!;

    public TextInput tableIdInput { get; private set; } = null!;

    public Button joinButton { get; private set; } = null!;

    public void Build(Widget parent, Rect bounds)
    {
        Panel = parent.Add(new Panel("PrivateTableJoinPanel", bounds) { Sprite = "panel-popup", BlocksInput = true });
        Panel.Add(new Label("PrivateTableJoinTitle", new Rect(0, 30, bounds.Width, 70), "Join Private Table") { FontSize = 48, Bold = true, Color = OnlineTablesList.Ink });
        tableIdInput = Panel.Add(new TextInput("PrivateTableIdInput", new Rect(bounds.Width / 2 - 220, 150, 440, 100), "Table ID")
        {
            Sprite = "input-field",
            MaxLength = 4,
            FontSize = 52,
        });
        joinButton = Panel.Add(new Button("PrivateTableJoinButton", new Rect(bounds.Width / 2 - 160, 300, 320, 110), "JOIN") { Sprite = "button-green" });
        Panel.Add(new Button("PrivateTableJoinClose", new Rect(bounds.Width - 110, 20, 90, 90)) { Sprite = "icon-close" }).Clicked.Subscribe(Panel.Hide);
        joinButton.Clicked.Subscribe(HandleJoinPrivateTable);
        Panel.Shown.Subscribe(() => joinButton.Clickable = true);
        Panel.Hidden.Subscribe(() => tableIdInput.Text = "");
        Panel.Hide();
    }

    public void HandleJoinPrivateTable()
    {
        var typed = tableIdInput.Text;
        if (typed.Length == 0)
        {
            Device.Objects.FindObjectOfType<Ui.ILobbyScreen>()?.ShowAndSetErrorMessagePopup("Please enter Table ID", "");
            return;
        }
        Device.Objects.FindObjectOfType<CustomNetworkManager>()?.matchJoinHandler.HandleJoinPrivateTable(typed);
    }
}
