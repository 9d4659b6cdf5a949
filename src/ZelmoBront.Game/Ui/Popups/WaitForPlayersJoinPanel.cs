/*
 * Shows a small notice with the number of players still to join. Build must run before SetMessage,
 * which needs the label, and the wording comes from the static Text, which can be used without a
 * panel.
 */
using System.Globalization;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Game.Ui.Popups;

/// <summary>How many players the table still waits for.</summary>
public sealed class WaitForPlayersJoinPanel : Component
{
    public Panel Panel { get; private set; } = null!;

    public Label MessageText { get; private set; } = null!;

    /// <summary>
    /// The label is inset by 30 at the sides and 10 above and below: bounds of 800 by 100 give 740
    /// by 80. Build does not hide the panel.
    /// </summary>
    public void Build(Widget parent, Rect bounds)
    {
        Panel = parent.Add(new Panel("WaitForPlayersJoinPanel", bounds) { Sprite = "panel-toast" });
        MessageText = Panel.Add(new Label("WaitForPlayersJoinText", new Rect(30, 10, bounds.Width - 60, bounds.Height - 20)) { FontSize = 40, Wrap = true });
    }

    public void SetMessage(int playersToJoinLeft) => MessageText.Text = Text(playersToJoinLeft);

    /// <summary>
    /// Singular and plural need separate sentences: 3 gives "3 more players join", 1 gives "1 more
    /// player joins". Zero and negative counts both fall to the last case.
    /// </summary>
    public static string Text(int playersToJoinLeft) => playersToJoinLeft switch
    {
        >= 2 => "Please wait. Game will start after " + playersToJoinLeft.ToString(CultureInfo.InvariantCulture) + " more players join",
        1 => "Please wait. Game will start after 1 more player joins",
        _ => "All players have joined. Game is starting",
    };
}
