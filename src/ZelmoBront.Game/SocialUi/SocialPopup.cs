using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Game.SocialUi;

/// <summary>The card the social popups sit on: the lobby's light popup with its title and close control, dimming what is behind.</summary>
public static class SocialPopup
{
    /// <summary>A hidden modal card at <paramref name="bounds"/>; its close control and Escape hide it.</summary>
    public static Panel Build(Widget parent, string name, string title, Rect bounds)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var panel = parent.Add(new Panel(name, bounds) { Sprite = "panel-popup", Modal = true });
        panel.Add(new Label(name + "Title", new Rect(0, 30, bounds.Width, 70), title) { FontSize = 50, Bold = true, Color = SocialRows.Ink });
        var close = panel.Add(new Button(name + "Close", new Rect(bounds.Width - 110, 20, 90, 90)) { Sprite = "icon-close" });
        close.Clicked.Subscribe(panel.Hide);
        panel.CancelButton = close;
        panel.Hide();
        Ui.Dialogs.DimBehind(panel);
        return panel;
    }
}
