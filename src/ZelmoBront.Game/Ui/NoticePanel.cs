using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Game.Ui;

/// <summary>
/// A plain card over the table with a title, a message and a close button: a dialog over a dimmed table, or,
/// given a place of its own, a notice that leaves everything around it to be used.
/// </summary>
public sealed class NoticePanel
{
    public NoticePanel(Widget parent, string name, string title, Rgba ink, Rect? noticeBounds = null)
    {
        Box = noticeBounds is { } bounds
            ? parent.Add(new Panel(name, bounds) { Sprite = "panel-popup", BlocksInput = true })
            : parent.Add(new Panel(name, new Rect(0, 0, Canvas.Width, Canvas.Height)) { Sprite = "overlay-dim", Modal = true })
                .Add(new Panel(name + "Box", Rect.Centered(960, 540, 1000, 520)) { Sprite = "panel-popup" });
        Panel = noticeBounds is null ? (Panel)Box.Parent! : Box;
        var width = Box.Bounds.Width;
        var height = Box.Bounds.Height;
        var compact = height < 400;
        TitleText = Box.Add(new Label(name + "Title", new Rect(40, compact ? 20 : 40, width - 80, compact ? 60 : 80), title) { FontSize = compact ? 44 : 52, Bold = true, Color = ink });
        MessageText = Box.Add(new Label(name + "Message", compact ? new Rect(40, 90, width - 330, height - 110) : new Rect(60, 140, width - 120, 200)) { FontSize = compact ? 34 : 38, Wrap = true, Color = ink });
        CloseButton = Box.Add(new Button(name + "Close", compact ? new Rect(width - 270, height - 130, 230, 100) : new Rect(width / 2 - 150, 380, 300, 110), "CLOSE") { Sprite = "button-orange" });
        CloseButton.Clicked.Subscribe(Panel.Hide);
        Panel.DefaultButton = CloseButton;
        Panel.CancelButton = CloseButton;
        Panel.Hide();
    }

    public Panel Panel { get; }

    /// <summary>The card itself: the whole panel of a notice, the middle of a dialog.</summary>
    public Panel Box { get; }

    public Label TitleText { get; }

    public Label MessageText { get; }

    public Button CloseButton { get; }

    public void Show(string title, string message)
    {
        TitleText.Text = title;
        MessageText.Text = message;
        Panel.Show();
    }
}
