/*
 * Builds the widgets that both full-screen ads share and leaves their behaviour to the ad that
 * made them. The constructor sets the interstitial's state: click area and close button usable,
 * countdown and progress bar hidden. A rewarded ad turns that round while it plays, drives the bar
 * through SetProgress, and both ads end with Remove.
 */
using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Game.Ads;

/// <summary>The full-screen frame of an interstitial or a rewarded video: the creative, its mark, and a close button.</summary>
internal sealed class HouseFullScreenView
{
    public const string Name = "HouseAdFullScreen";

    public HouseFullScreenView(Canvas canvas, ImageData picture, bool testUnit)
    {
        Panel = canvas.Add(new Panel(Name, new Rect(0, 0, Canvas.Width, Canvas.Height)) { Background = Rgba.Parse("#0B0614").WithAlpha(240), Modal = true });
        // Spans 70 to 970 down the canvas, which leaves room for the bar at 975 and the countdown
        // at 990; the click area repeats these bounds and must change with them.
        Picture = Panel.Add(new Picture(Name + "Picture", Rect.Centered(960, 520, 1600, 900)) { Image = picture });
        ClickArea = Panel.Add(new Button(Name + "Click", Rect.Centered(960, 520, 1600, 900)));
        Panel.Add(new Label(Name + "AdMark", new Rect(40, 30, 90, 44), "Ad")
        {
            FontSize = 30, Bold = true, Color = HouseAdMarks.Ink, Background = Rgba.Parse("#FFC93C"),
        });
        if (testUnit) HouseAdMarks.AddTestMark(Panel, Name);
        Countdown = Panel.Add(new Label(Name + "Countdown", new Rect(560, 990, 800, 60)) { FontSize = 40, Bold = true, Color = Rgba.White });
        ProgressBar = Panel.Add(new Panel(Name + "Progress", new Rect(160, 975, 1600, 10)) { Background = Rgba.White.WithAlpha(60) });
        ProgressFill = ProgressBar.Add(new Panel(Name + "ProgressFill", new Rect(0, 0, 0, 10)) { Background = Rgba.Parse("#FFC93C") });
        CloseButton = Panel.Add(new Button(Name + "Close", new Rect(1640, 24, 250, 96), "CLOSE") { Sprite = "button-orange", FontSize = 40 });
        Panel.CancelButton = CloseButton;
        Countdown.Hide();
        ProgressBar.Hide();
    }

    public Panel Panel { get; }

    public Picture Picture { get; }

    public Button ClickArea { get; }

    public Label Countdown { get; }

    public Panel ProgressBar { get; }

    /// <summary>
    /// Starts at width 0; SetProgress sets it to a share of the bar's 1600, so 0.25 gives 400.
    /// </summary>
    public Panel ProgressFill { get; }

    public Button CloseButton { get; }

    /// <summary>Fills the bar to the fraction, from 0 to 1, of the video played.</summary>
    public void SetProgress(float fraction) =>
        ProgressFill.Bounds = ProgressFill.Bounds with { Width = ProgressBar.Bounds.Width * Math.Clamp(fraction, 0, 1) };

    /// <summary>
    /// Takes the whole frame away with its panel, and does nothing when the panel has no parent.
    /// </summary>
    public void Remove() => Panel.Parent?.Remove(Panel);
}
