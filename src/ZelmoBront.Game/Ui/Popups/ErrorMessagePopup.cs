using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Game.Ui.Popups;

/// <summary>A title and a message; every time it opens the title starts as "Something Went Wrong".</summary>
public sealed class ErrorMessagePopup : Component
{
    public const string DefaultTitle = "Something Went Wrong";

    public Panel Panel { get; private set; } = null!;

    public Label ErrorTitleText { get; private set; } = null!;

    public Label ErrorMessageText { get; private set; } = null!;

    public void Build(Widget parent)
    {
        Panel = parent.Add(new Panel("ErrorMessagePopup", new Rect(0, 0, Canvas.Width, Canvas.Height)) { Sprite = "overlay-dim", BlocksInput = true });
        var box = Panel.Add(new Panel("ErrorBox", Rect.Centered(960, 540, 1100, 560)) { Sprite = "panel-popup" });
        ErrorTitleText = box.Add(new Label("ErrorTitle", new Rect(60, 40, 980, 90), DefaultTitle) { FontSize = 50, Bold = true, Color = Rgba.Parse("#F0413C") });
        ErrorMessageText = box.Add(new Label("ErrorMessage", new Rect(60, 150, 980, 220)) { FontSize = 40, Wrap = true, Color = Rgba.Parse("#2A1746") });
        box.Add(new Button("ErrorOk", new Rect(400, 410, 300, 110), "OK") { Sprite = "button-orange" }).Clicked.Subscribe(Panel.Hide);
        Panel.Shown.Subscribe(() => ErrorTitleText.Text = DefaultTitle);
        Panel.Hide();
    }

    public void SetErrorMessage(string errorMessage, string errorTitle)
    {
        if (!string.IsNullOrEmpty(errorTitle)) ErrorTitleText.Text = errorTitle;
        ErrorMessageText.Text = errorMessage;
    }
}
