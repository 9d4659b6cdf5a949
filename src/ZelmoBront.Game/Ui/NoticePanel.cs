using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Game.Ui;

/// <summary>A plain card over the table with a title, a message and a close button.</summary>
public sealed class NoticePanel
{
    public NoticePanel(Widget parent, string name, string title, Rgba ink)
    {
        Panel = parent.Add(new Panel(name, new Rect(0, 0, Canvas.Width, Canvas.Height)) { Sprite = "overlay-dim", BlocksInput = true });
        var box = Panel.Add(new Panel(name + "Box", Rect.Centered(960, 540, 1000, 520)) { Sprite = "panel-popup" });
        TitleText = box.Add(new Label(name + "Title", new Rect(40, 40, 920, 80), title) { FontSize = 52, Bold = true, Color = ink });
        MessageText = box.Add(new Label(name + "Message", new Rect(60, 140, 880, 200)) { FontSize = 38, Wrap = true, Color = ink });
        CloseButton = box.Add(new Button(name + "Close", new Rect(350, 380, 300, 110), "CLOSE") { Sprite = "button-orange" });
        CloseButton.Clicked.Subscribe(Panel.Hide);
        Panel.Hide();
    }

    public Panel Panel { get; }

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
