using System.Diagnostics;
using System.Text.RegularExpressions;
using Xunit.Abstractions;
using ZelmoBront.Simulation;

namespace ZelmoBront.Desktop.Tests;

/// <summary>
/// Two real windows become friends and sit at one table through the social screens, every tap by the real mouse
/// (xdotool): the first asks the second from the players online, the second accepts from its push notice, the first
/// finds the friend in its friends tab, opens a private table and invites the friend from the table's friends list,
/// and the second plays from its play-requests panel until both windows offer the label menu.
/// </summary>
[Collection(WindowsOnTheDisplay.Name)]
public sealed partial class TwoWindowSocialTests(ITestOutputHelper output) : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(30);

    private readonly string home = Directory.CreateTempSubdirectory("zb-two-windows-social-").FullName;
    private readonly Stopwatch clock = Stopwatch.StartNew();

    public void Dispose() => Directory.Delete(home, recursive: true);

    /// <summary>Waits until the window offers a control the pattern names, then clicks it (unless only looked for); returns its name.</summary>
    private async Task<string> Tap(GameWindow window, Regex control, double seconds, string step, bool click = true)
    {
        string? found = null;
        await Scenario.InRealTime(poll: TimeSpan.FromMilliseconds(100)).WaitUntilAsync(window.Name + ": " + step, () =>
        {
            if (window.Process.HasExited) Assert.Fail(window.Name + " closed by itself");
            // The first-run film may still run on either window; skipping it is what a person would do first.
            if (window.Controls.ContainsKey("DemoSkip")) window.Click("DemoSkip");
            found = window.Controls.Keys.Where(k => control.IsMatch(k)).Order(StringComparer.Ordinal).FirstOrDefault();
            return found is not null;
        }, seconds, state: () => string.Join(' ', window.Controls.Keys));
        if (!click) return found!;
        // Let the window draw what it reported before the pointer lands on it.
        await GameWindow.RealTime.WaitAsync(0.4);
        window.Click(found!);
        output.WriteLine($"{clock.Elapsed.TotalSeconds,6:F1} {window.Name} tapped {found}");
        return found!;
    }

    private Task<string> Tap(GameWindow window, string control, double seconds = 15) =>
        Tap(window, new Regex("^" + Regex.Escape(control) + "$"), seconds, "tap " + control);

    [SkippableFact]
    public async Task A_friend_asked_from_the_players_online_accepts_is_invited_from_the_private_table_and_sits_down_from_the_play_requests_panel()
    {
        GameWindow.SkipUnlessCanRun("two-window social test", "xdotool");
        await using var first = GameWindow.Start("A", home, "--report-controls");
        await first.WaitForLine("ready", StartLimit);
        await using var second = GameWindow.Start("B", home, "--report-controls");
        await second.WaitForLine("ready", StartLimit);
        await first.Place(0, 0, 960, 540);
        await second.Place(960, 0, 960, 540);

        await Tap(first, "FriendsBtn", 40);
        await Tap(first, "OnlinePlayersTabBtn");
        // The only player online with add friend is the other window (the own row has no button); the list is asked for every 25 s.
        await Tap(first, AddFriend(), 60, "ask the other window's player from the online list");
        await Tap(second, "PushNotificationsPopupAccept", 10);
        await Tap(first, "FriendsTabBtn");
        // Play would send the friend a message; the row's being there is what counts here.
        await Tap(first, FriendPlay(), 15, "see the new friend in the friends tab", click: false);
        await Tap(first, "ViewFriendRequestsPopupClose");

        await Tap(first, "CreatePrivateTableBtn");
        await Tap(first, "NumberOfPlayers2");
        await Tap(first, "InviteGameFriendsBtn", 30);
        await Tap(first, TableInvite(), 15, "invite the friend from the table's friends list");
        await Tap(second, PlayRequestPlay(), 15, "see the invitation in the play-requests panel", click: false);
        // ZB_SCREENSHOTS names a folder for a picture of both windows at this moment (the one in docs/screenshots).
        if (Environment.GetEnvironmentVariable("ZB_SCREENSHOTS") is { Length: > 0 } shots)
        {
            // The row fills in once the inviter's profile has been read; the invitation's 10-s notice, drawn over the
            // panel's first row, is let go first.
            await GameWindow.RealTime.WaitAsync(11);
            await GameWindow.ScreenshotUntilDrawn(Path.Combine(Directory.CreateDirectory(shots).FullName, "two-windows-invitation.png"));
        }
        await Tap(second, PlayRequestPlay(), 15, "play from the play-requests panel");

        await Scenario.InRealTime(poll: TimeSpan.FromMilliseconds(100)).WaitUntilAsync("both windows offer the label menu", () =>
            first.Controls.Keys.Any(k => Label().IsMatch(k)) && second.Controls.Keys.Any(k => Label().IsMatch(k)), 60,
            state: () => $"A: {string.Join(' ', first.Controls.Keys)}; B: {string.Join(' ', second.Controls.Keys)}");
        output.WriteLine($"{clock.Elapsed.TotalSeconds:F1} s in all");
    }

    [GeneratedRegex(@"^OnlinePlayersListPanelItem\d+AddFriendBtn$")]
    private static partial Regex AddFriend();

    [GeneratedRegex(@"^FriendsListPanelItem\d+PlayBtn$")]
    private static partial Regex FriendPlay();

    [GeneratedRegex(@"^TableFriendsListPanelItem\d+InviteBtn$")]
    private static partial Regex TableInvite();

    [GeneratedRegex(@"^PlayRequestsListPanelItem\d+PlayBtn$")]
    private static partial Regex PlayRequestPlay();

    [GeneratedRegex("^ZelmoBrontOption[0-4]$")]
    private static partial Regex Label();
}
