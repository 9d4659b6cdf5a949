/*
 * Counts incoming chat lines on a badge: each call to ReceivedNewMessageUpdateBadge adds one and
 * shows the total, and HideBadge resets it; Build must run first, since it creates the widgets the
 * others use.
 */
using System.Globalization;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Game.Ui.Chat;

/// <summary>The chat button with its badge counting the lines that arrived while the panel was closed.</summary>
public sealed class ChatButton : Component
{
    public Button Button { get; private set; } = null!;

    public Panel Badge { get; private set; } = null!;

    public Label BadgeCountText { get; private set; } = null!;

    public int BadgeNumber { get; private set; }

    public void Build(Widget parent, Rect bounds)
    {
        Button = parent.Add(new Button("ChatButton", bounds) { Sprite = "icon-chat" });
        Badge = Button.Add(new Panel("ChatBadge", new Rect(bounds.Width - 36, -12, 48, 48)) { Sprite = "badge-dot" });
        BadgeCountText = Badge.Add(new Label("ChatBadgeCount", new Rect(0, 0, 48, 48), "0") { FontSize = 26, Bold = true });
        HideBadge();
    }

    public void ReceivedNewMessageUpdateBadge()
    {
        BadgeNumber++;
        ShowBadge();
    }

    /// <summary>
    /// Rewrites the text before showing, because HideBadge zeroes the number but leaves the old
    /// text: after a hide, the next line shows 1.
    /// </summary>
    public void ShowBadge()
    {
        BadgeCountText.Text = BadgeNumber.ToString(CultureInfo.InvariantCulture);
        Badge.Show();
    }

    public void HideBadge()
    {
        BadgeNumber = 0;
        Badge.Hide();
    }
}
