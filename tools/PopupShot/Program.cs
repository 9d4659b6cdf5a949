/*
 * Plays one fixed script against an in-memory cloud and saves three pictures. The whole script
 * runs inside a single DrawFrame call, which boots the game, steps a manual clock and presses
 * widgets by name. Game time moves only when the script advances the clock, so each step needs its
 * frames before the next picture. A missed click or wait is counted by Fail and the script goes
 * on; the count becomes the exit code.
 */
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.SocialUi;
using ZelmoBront.Game.Ui;
using ZelmoBront.Game.Ui.Lobby;
using ZelmoBront.Simulation;
using ZelmoBront.Simulation.Cloud;
using ZelmoBront.Tools;

namespace ZelmoBront.PopupShot;

/// <summary>
/// Opens the lobby of one device over a scripted cloud and draws, with the window's renderer, the popups a user
/// meets there: another player's profile, the share popup and a friend request's push notice with its answers.
/// Usage: dotnet run --project tools/PopupShot -- OUTPUT_FOLDER (needs a display; Xvfb will do).
/// </summary>
internal static class Program
{
    private static int Main(string[] args) => ShotWindow.RunInto(args, "popup-shots", folder => new PopupShots(folder));
}

internal sealed class PopupShots(string folder) : ShotWindow(folder)
{
    protected override bool DrawFrame()
    {
        var device = new Device();
        var clock = new ManualClock(0.05, device);
        // Must be stored before Boot, so that the game finds it when it starts.
        device.Preferences.SetInt(CommonData.NotFirstTimeKeyName, 1);
        var cloud = InMemoryCloud.Scripted().CreateDevice(device.MainThread, "uid-bilal").Services;
        var services = GameApp.Boot(device, new GameEnvironment(cloud, new InMemoryTableNetwork(), () => new RecordingMatchmaking())
        {
            Share = new ShareSettings(ShareSettings.DefaultStorePageUrl, "100000000000001"),
        });
        WaitUntil(clock, "the lobby is signed in and shown", () => services.Inventory.MyUserData is not null
            && device.Ui.FindShown("LoadingPopup") is null && device.Ui.FindShown("CreatePublicTableBtn") is Button { Clickable: true });
        clock.Advance(1);
        // Replaces the signed-in user's record with fixed figures. This comes after the wait,
        // which shows that sign-in has already stored its own record, and the event is then raised
        // by hand to tell the listeners.
        services.Inventory.MyUserData = new UserData { UserId = "uid-bilal", DisplayName = "Bilal", Coins = 2450, TotalEarnings = 6100, Experience = 3400, GamesPlayed = 31, GamesWon = 12 };
        services.Inventory.OnUserDataChanged.Raise();
        clock.Advance(0.5);
        var lobby = device.Objects.FindObjectOfType<LobbyUIManager>() ?? throw new InvalidOperationException("no lobby");

        var profile = lobby.LobbyManagerData.PlayerProfilePanel;
        profile.Show();
        profile.SetPlayerProfile(new UserData { UserId = "uid-asha", DisplayName = "Asha Verma", Coins = 1875, TotalEarnings = 4320, Experience = 5250, GamesPlayed = 27, GamesWon = 11 });
        var photo = File.ReadAllBytes(Path.Combine(GameAssetsFolder.Find(), "seed", "media", "image-task-4.jpg"));
        // If no size can be read from the header, the panel keeps the image it had.
        if (ImageHeader.TryReadSize(photo, out var width, out var height)) profile.ProfileImage.Image = new ImageData(photo, width, height);
        clock.Advance(0.5);
        Shot(device, clock, "profile");
        // Closed before the next step, since an open popup could cover the button pressed there.
        Click(device, "PlayerProfileClose");

        Click(device, "ShareWithFriendsBtn");
        clock.Advance(0.5);
        Shot(device, clock, "share-popup");
        Click(device, "ShareWithFriendsClose");

        // Raises the event directly, as if a notice had arrived, so no push service is needed.
        services.PushMessages.OnPushMessageReceived.Raise(new ReceivedPushMessage("Zelmo Bront",
            "Asha Verma has sent you a friend request in Zelmo Bront Game", "uid-asha", AtTable: false));
        clock.Advance(3);
        Shot(device, clock, "push-popup");
        return true;
    }

    // The scripted cloud completes its calls on other threads: frames run with short pauses until the lobby is there.
    private void WaitUntil(ManualClock clock, string what, Func<bool> condition)
    {
        // Gives up after 400 frames, at least two seconds of real time with the 5 ms pauses.
        for (var i = 0; i < 400 && !condition(); i++)
        {
            clock.Frame();
            Thread.Sleep(5);
        }
        // Checked again because the loop also ends when its tries run out, and the last frame may
        // have met the condition.
        if (condition()) return;
        Fail("never came: " + what);
    }

    private void Click(Device device, string name)
    {
        if (device.Input.Click(name)) return;
        var shown = device.Ui.FindShown(name);
        // Looks up what lies at the widget's centre, so the message can tell a widget that is not
        // shown from one covered by another.
        var hit = shown is null ? null : device.Input.HitTest(shown.ScreenBounds.Center.X, shown.ScreenBounds.Center.Y);
        Fail("could not press " + name + (shown is null ? " (not shown)" : " (under " + hit + " of " + hit?.Canvas + ")"));
    }

    private void Shot(Device device, ManualClock clock, string name) => Shot(device.Ui, clock.Elapsed, name);
}
