using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Game.Ui.Popups;

/// <summary>A short message that hides itself; showing it again restarts its time.</summary>
public abstract class MessageWithoutButtonPopup : Component
{
    private const string HideName = "HidePopup";

    public Panel Panel { get; private set; } = null!;

    public Label MessageText { get; private set; } = null!;

    protected abstract string PanelName { get; }

    public void Build(Widget parent, Rect bounds)
    {
        Panel = parent.Add(new Panel(PanelName, bounds) { Sprite = "panel-toast" });
        MessageText = Panel.Add(new Label(PanelName + "Text", new Rect(30, 10, bounds.Width - 60, bounds.Height - 20)) { FontSize = 38, Wrap = true });
        Panel.Hide();
    }

    /// <summary>A non-empty message replaces the text; the popup hides <paramref name="showDuration"/> seconds from now.</summary>
    public void SetMessage(string newMessage, double showDuration)
    {
        if (!string.IsNullOrEmpty(newMessage)) MessageText.Text = newMessage;
        CancelInvoke(HideName);
        Invoke(HideName, showDuration, Hide);
    }

    public void Hide()
    {
        CancelInvoke(HideName);
        Panel.Hide();
    }
}

/// <summary>Tells the table that a player is in the background.</summary>
public sealed class PlayerInBackgroundMessageWithoutButtonPopup : MessageWithoutButtonPopup
{
    protected override string PanelName => "PlayerInBackgroundMessagePopup";
}

/// <summary>Tells the table that a player left or that the device is leaving.</summary>
public sealed class PlayerLeftMessageWithoutButtonPopup : MessageWithoutButtonPopup
{
    protected override string PanelName => "PlayerLeftMessagePopup";
}
