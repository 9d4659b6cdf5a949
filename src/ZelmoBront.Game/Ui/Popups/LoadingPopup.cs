/*
 * Covers the screen with a waiting message and, for a join that takes too long, swaps in an
 * explanation and a close button. Build wires the panel's Shown and Hidden events to restore the
 * plain form, and SetUI starts the timer that leads to HandleWaitedForMatchJoinTooLong.
 */
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Game.Ui.Popups;

/// <summary>
/// "Loading, Please Wait ..." while signing in, creating or joining a table. In its joining form it
/// tells the user after 8 s that the host is in the background and offers a way out.
/// </summary>
public sealed class LoadingPopup : Component
{
    public const string LoadingText = "Loading, Please Wait ...";
    public const string HostInBackgroundText = "Host is in background, you will join game after host comes back ...";
    public const double JoinPatienceSeconds = 8;

    public Panel Panel { get; private set; } = null!;

    public Label MessageText { get; private set; } = null!;

    public Button HiddenCloseButton { get; private set; } = null!;

    public bool IsWaitingForJoinMatch { get; private set; }

    public void Build(Widget parent)
    {
        Panel = parent.Add(new Panel("LoadingPopup", new Rect(0, 0, Canvas.Width, Canvas.Height)) { Sprite = "overlay-dim", Modal = true });
        var box = Panel.Add(new Panel("LoadingBox", Rect.Centered(960, 540, 1000, 360)) { Sprite = "panel-popup" });
        MessageText = box.Add(new Label("LoadingText", new Rect(60, 60, 880, 180), LoadingText) { FontSize = 46, Wrap = true, Color = Rgba.Parse("#2A1746") });
        HiddenCloseButton = box.Add(new Button("LoadingClose", new Rect(380, 250, 240, 90), "CLOSE") { Sprite = "button-red" });
        HiddenCloseButton.Clicked.Subscribe(Panel.Hide);
        // Every opening resets the text, so a host message from an earlier wait does not linger; a
        // different text has to be set after the panel is shown.
        Panel.Shown.Subscribe(() => MessageText.Text = LoadingText);
        Panel.Hidden.Subscribe(HiddenCloseButton.Hide);
        // Hidden explicitly, so that the first opening has no close button even though no earlier
        // closing has put it away.
        HiddenCloseButton.Hide();
        Panel.Hide();
    }

    /// <summary>
    /// True schedules the long-wait step on Panel after JoinPatienceSeconds, under the method's own
    /// name; false schedules nothing.
    /// </summary>
    public void SetUI(bool isWaitingForJoinMatch)
    {
        IsWaitingForJoinMatch = isWaitingForJoinMatch;
        if (isWaitingForJoinMatch) Panel.Invoke(nameof(HandleWaitedForMatchJoinTooLong), JoinPatienceSeconds, HandleWaitedForMatchJoinTooLong);
    }

    public void HandleWaitedForMatchJoinTooLong()
    {
        // The name must match the one used in SetUI. Cancelling first means that a direct call
        // before the 8 seconds are up also drops the pending timer.
        Panel.CancelInvoke(nameof(HandleWaitedForMatchJoinTooLong));
        MessageText.Text = HostInBackgroundText;
        HiddenCloseButton.Show();
    }
}
