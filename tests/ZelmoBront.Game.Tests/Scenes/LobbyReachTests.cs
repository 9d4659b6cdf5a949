/*
 * Builds a lobby with scripted ads for a new player and inspects its widget tree: which buttons a
 * click reaches, how photos are cut and how name labels handle long text. The constructor composes
 * the services, plays through the splash and demo and then lets seven more seconds pass, so each
 * test begins with the sign-up card and the rewarded-video button on screen. The tests collect the
 * names of offending widgets and expect none, so a failure lists the culprits.
 */
using ZelmoBront.Engine;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Ui;
using ZelmoBront.Game.Scenes;
using ZelmoBront.Simulation;
using ZelmoBront.Simulation.Ads;
using ZelmoBront.Simulation.Cloud;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Game.Tests.Scenes;

/// <summary>What a new player's clicks reach in a lobby with its ads, the first-run card open.</summary>
public sealed class LobbyReachTests : IDisposable
{
    private readonly Device device = new();
    private readonly ManualClock clock;

    public LobbyReachTests()
    {
        clock = new ManualClock(0.05, device);
        var cloud = InMemoryCloud.Scripted().CreateDevice(device.MainThread, "uid-new").Services;
        var services = GameApp.Compose(device, new GameEnvironment(cloud, new InMemoryTableNetwork(), () => new RecordingMatchmaking())
        {
            Ads = new ScriptedAdSdk(),
        });
        // The lobby drives the sound manager, so it is created and initialized before the scene is
        // loaded.
        services.Sound = device.CreateObject(nameof(SoundManager)).AddComponent<SoundManager>();
        services.Sound.Initialize(cloud.Database);
        device.Scenes.Register(LobbyScene.Name, scene => LobbyScene.Build(services, scene));
        device.Scenes.LoadScene(LobbyScene.Name);
        clock.Frame();
        clock.Advance(3);
        Assert.True(device.Input.Click("DemoSkip"), "the first-run film could not be skipped");
        clock.Advance(7);
    }

    public void Dispose() => device.Dispose();

    [Fact]
    public void Every_control_shown_on_the_first_run_lobby_is_reached_by_a_click_on_it()
    {
        Assert.True(device.Ui.FindShown("FirstTimeSignUpPopup") is not null);
        Assert.True(device.Ui.FindShown("RewardedVideoBtn") is not null);

        // A hit test at a button's centre must return that same button; anything else means
        // another widget lies on top. The query is lazy and runs inside Assert.Empty, so that call
        // has to stay ahead of the click that closes the card.
        var covered = device.Ui.Find("LobbyMain")!.Descendants()
            .Where(w => w is Button { Clickable: true } && w.IsShown)
            .Where(w => !ReferenceEquals(device.Input.HitTest(w.ScreenBounds.Center.X, w.ScreenBounds.Center.Y), w))
            .Select(w => w.Name);

        Assert.Empty(covered);
        Assert.True(device.Input.Click("FirstTimeSignUpClose"));
        Assert.True(device.Ui.FindShown("FirstTimeSignUpPopup") is null);
    }

    [Fact]
    public void Every_players_photo_on_the_lobby_is_cut_round_like_the_list_rows()
    {
        // Goes through every canvas without asking whether a picture is shown, so hidden popups
        // count too. Names containing "Frame" are left out.
        var squarePhotos = device.Ui.Canvases.SelectMany(c => c.Descendants()).OfType<Picture>()
            .Where(p => p.Name.Contains("Photo", StringComparison.Ordinal) && !p.Name.Contains("Frame", StringComparison.Ordinal) && !p.Round)
            .Select(p => p.Name);

        Assert.Empty(squarePhotos);
    }

    [Fact]
    public void Every_label_that_shows_a_players_name_on_the_lobby_keeps_a_long_name_inside_its_box()
    {
        // The pattern is tied to the end of the name: "UserNameText" and "Name3" match, "NameBg"
        // does not. A label passes if it either cuts its text with an ellipsis or wraps it.
        var spilling = device.Ui.Canvases.SelectMany(c => c.Descendants()).OfType<Label>()
            .Where(l => System.Text.RegularExpressions.Regex.IsMatch(l.Name, "Name(Text)?[0-9]*$"))
            .Where(l => !l.Ellipsis && !l.Wrap)
            .Select(l => l.Name);

        Assert.Empty(spilling);
    }
}
