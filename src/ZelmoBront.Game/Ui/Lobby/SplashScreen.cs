using ZelmoBront.Engine.Notifications;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Game.Ui.Lobby;

/// <summary>
/// A screen that plays a fixed-length animation over the lobby (the splash at launch, the demo on the
/// first run) and hides the main lobby layer while it plays.
/// </summary>
public abstract class LobbyFilm : Component
{
    private Routine? playing;

    public Panel Panel { get; private set; } = null!;

    /// <summary>The main lobby layer this film hides while it plays; may be absent.</summary>
    public Widget? MainLayer { get; set; }

    /// <summary>How long the film runs.</summary>
    public abstract double Length { get; }

    /// <summary>Raised when the film reaches its end (not when it is skipped).</summary>
    public Notification ReachedEnd { get; } = new();

    public bool IsPlaying => playing is { IsRunning: true };

    public void Build(Widget parent)
    {
        Panel = parent.Add(new Panel(GetType().Name, new Rect(0, 0, Canvas.Width, Canvas.Height)) { Sprite = "splash-background", BlocksInput = true });
        BuildContent(Panel);
        Panel.Shown.Subscribe(OnFilmShown);
        Panel.Hidden.Subscribe(OnFilmHidden);
        Panel.Hide();
    }

    protected abstract void BuildContent(Panel panel);

    /// <summary>Draws the film at a moment from 0 to 1.</summary>
    protected abstract void Animate(float progress);

    protected virtual void OnFilmShown()
    {
        MainLayer?.Hide();
        playing = Panel.StartRoutine(Play());
    }

    protected virtual void OnFilmHidden() => playing?.Cancel();

    protected void StopFilm() => playing?.Cancel();

    private IEnumerable<Wait> Play()
    {
        var start = Device.Time;
        while (Device.Time - start < Length)
        {
            Animate((float)((Device.Time - start) / Length));
            yield return Wait.NextFrame;
        }
        Animate(1);
        ReachedEnd.Raise();
    }
}

/// <summary>The launch splash: the logo grows in over the rays.</summary>
public sealed class SplashScreen : LobbyFilm
{
    private Picture logo = null!;
    private Picture rays = null!;

    public override double Length => 2.5;

    protected override void BuildContent(Panel panel)
    {
        rays = panel.Add(new Picture("SplashRays", Rect.Centered(960, 540, 1400, 1400), "rays") { Opacity = 0.35f });
        logo = panel.Add(new Picture("SplashLogo", Rect.Centered(960, 500, 1100, 420), "logo"));
    }

    protected override void Animate(float progress)
    {
        rays.Rotation = progress * 90;
        logo.Scale = 0.6f + 0.4f * EaseOut(Math.Min(1, progress * 2));
        logo.Opacity = Math.Min(1, progress * 3);
    }

    private static float EaseOut(float t) => 1 - (1 - t) * (1 - t);
}

/// <summary>The first-run demo: how a round goes, in three cards; it can be skipped.</summary>
public sealed class DemoVideo : LobbyFilm
{
    private static readonly string[] Cards =
    [
        "Everyone claims a hand label: ZELMO, BRONT, HAAR, KABOOTAR or DOLI",
        "Show one to five fingers. The total is counted through the labels: the label it stops on is safe!",
        "The last player left loses and must perform a punishment. The winners vote, and coins move.",
    ];

    private Label card = null!;

    public override double Length => 12;

    protected override void BuildContent(Panel panel)
    {
        panel.Add(new Picture("DemoLogo", Rect.Centered(960, 220, 700, 260), "logo"));
        card = panel.Add(new Label("DemoCard", Rect.Centered(960, 600, 1400, 300)) { FontSize = 56, Wrap = true, Bold = true });
        panel.Add(new Button("DemoSkip", new Rect(1620, 940, 260, 100), "SKIP") { Sprite = "button-violet" }).Clicked.Subscribe(HandleSkipPressed);
    }

    protected override void Animate(float progress)
    {
        var index = Math.Min(Cards.Length - 1, (int)(progress * Cards.Length));
        card.Text = Cards[index];
        var within = progress * Cards.Length - index;
        card.Opacity = Math.Clamp(Math.Min(within * 4, (1 - within) * 4), 0, 1);
    }

    /// <summary>The skip control: stops the demo without it counting as reaching its end.</summary>
    public void HandleSkipPressed()
    {
        StopFilm();
        Panel.Hide();
    }
}
