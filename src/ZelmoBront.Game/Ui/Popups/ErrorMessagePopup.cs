using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Game.Ui.Popups;

/// <summary>
/// A title and a message; every time it opens the title starts as "Something Went Wrong". It closes with
/// OK, or, where what failed can be tried again, with Retry in its place.
/// </summary>
public sealed class ErrorMessagePopup : Component
{
    public const string DefaultTitle = "Something Went Wrong";

    private Action? retry;

    public Panel Panel { get; private set; } = null!;

    public Label ErrorTitleText { get; private set; } = null!;

    public Label ErrorMessageText { get; private set; } = null!;

    public Button OkButton { get; private set; } = null!;

    public Button RetryButton { get; private set; } = null!;

    public void Build(Widget parent)
    {
        Panel = parent.Add(new Panel("ErrorMessagePopup", new Rect(0, 0, Canvas.Width, Canvas.Height)) { Sprite = "overlay-dim", Modal = true });
        var box = Panel.Add(new Panel("ErrorBox", Rect.Centered(960, 540, 1100, 560)) { Sprite = "panel-popup" });
        ErrorTitleText = box.Add(new Label("ErrorTitle", new Rect(60, 40, 980, 90), DefaultTitle) { FontSize = 50, Bold = true, Color = Rgba.Parse("#F0413C") });
        ErrorMessageText = box.Add(new Label("ErrorMessage", new Rect(60, 150, 980, 220)) { FontSize = 40, Wrap = true, Color = Rgba.Parse("#2A1746") });
        OkButton = box.Add(new Button("ErrorOk", new Rect(400, 410, 300, 110), "OK") { Sprite = "button-orange" });
        OkButton.Clicked.Subscribe(Panel.Hide);
        RetryButton = box.Add(new Button("ErrorRetry", new Rect(400, 410, 300, 110), "RETRY") { Sprite = "button-green" });
        RetryButton.Clicked.Subscribe(HandleRetryPressed);
        RetryButton.Hide();
        Panel.DefaultButton = OkButton;
        // While Retry stands in for OK there is nothing to cancel: the popup waits for the retry.
        Panel.CancelButton = OkButton;
        Panel.Shown.Subscribe(() => ErrorTitleText.Text = DefaultTitle);
        Panel.Hide();
    }

    /// <summary>Sets the texts; the popup closes with OK.</summary>
    public void SetErrorMessage(string errorMessage, string errorTitle)
    {
        if (!string.IsNullOrEmpty(errorTitle)) ErrorTitleText.Text = errorTitle;
        ErrorMessageText.Text = errorMessage;
        retry = null;
        RetryButton.Hide();
        OkButton.Show();
        Panel.DefaultButton = OkButton;
    }

    /// <summary>Puts Retry in place of OK: it closes the popup and runs <paramref name="retryAction"/>.</summary>
    public void SetRetry(Action retryAction)
    {
        ArgumentNullException.ThrowIfNull(retryAction);
        retry = retryAction;
        OkButton.Hide();
        RetryButton.Show();
        Panel.DefaultButton = RetryButton;
    }

    private void HandleRetryPressed()
    {
        var action = retry;
        retry = null;
        Panel.Hide();
        action?.Invoke();
    }
}
