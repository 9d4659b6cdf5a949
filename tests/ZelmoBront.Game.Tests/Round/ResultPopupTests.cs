/*
 * Checks what players see after a round and after a game: the safe popup, the end-of-game popup
 * and the final panel with its continue and quit choices. Most tests put a single component on a
 * bare device and move a manual clock to just before and just after a deadline. The end-of-game
 * popup needs a simulated table, because it reads labels and positions from the players. For the
 * final panel, a recording screen notes the popups asked for and a subscription to OnRestartGame
 * counts the new games.
 */
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine;
using ZelmoBront.Engine.Audio;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Player;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Ui;
using ZelmoBront.Simulation;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Game.Tests.Round;

public class ResultPopupTests
{
    /// <summary>
    /// Time stands still until a test calls Advance, which then runs the device in frames of 0.02
    /// s. Tests that need no sound or clock discard that part.
    /// </summary>
    private static (Device Device, ManualClock Clock, SoundManager Sound) NewDevice()
    {
        var device = new Device();
        var clock = new ManualClock(0.02, device);
        var sound = device.CreateObject("sound").AddComponent<SoundManager>();
        return (device, clock, sound);
    }

    [Fact]
    public void A_safe_player_is_announced_in_upper_case_with_the_safe_voice_of_its_label_and_the_popup_hides_after_2_s()
    {
        var (device, clock, sound) = NewDevice();
        var popup = device.CreateObject("popup").AddComponent<WhoWonAfterRoundPopup>();
        popup.Initialize(sound);
        var voices = Enumerable.Range(0, 5).Select(i => AudioClip.Silence($"safe{i}", 1)).ToArray();
        // The clips are indexed by label, so the player below with label index 2 must be announced
        // with voices[2].
        for (var i = 0; i < 5; i++) popup.PoogGayaAudioClips[i] = voices[i];
        popup.NoPlayerWonAudioClip = AudioClip.Silence("nobody", 1);

        popup.Show();
        popup.SetWhoWonAfterRoundPopup(new PlayerBasicData("abc", "", "HAAR", 2), false);

        Assert.Equal("ABC is safe", popup.WinnerNameText);
        Assert.Same(voices[2], popup.PoogGayaSoundsAudioSource.Clip);
        Assert.True(popup.PoogGayaSoundsAudioSource.IsPlaying);
        // The music drops to a third of its volume while the voice speaks, and must be back at
        // full once the popup hides.
        Assert.Equal(sound.MusicVolumeAtStart / 3, sound.MusicChannel.Volume, 3);
        clock.Advance(1.96);
        Assert.True(popup.IsShown);
        // 1.96 + 0.06 = 2.02 s, one frame past the 2 s limit.
        clock.Advance(0.06);
        Assert.False(popup.IsShown);
        Assert.Equal(sound.MusicVolumeAtStart, sound.MusicChannel.Volume, 3);

        popup.Show();
        // Without a player the flag is true, and both the text and the clip switch to their nobody
        // versions.
        popup.SetWhoWonAfterRoundPopup(null, true);
        Assert.Equal("No player won", popup.WinnerNameText);
        Assert.Same(popup.NoPlayerWonAudioClip, popup.PoogGayaSoundsAudioSource.Clip);
    }

    [Theory]
    [InlineData(true, "bront")]
    [InlineData(false, "zelmo")]
    public void The_end_of_game_popup_mocks_the_losers_label_then_congratulates_and_drums_and_closes_after_the_clips_plus_4_s(bool withLoser, string mockedList)
    {
        var table = SimulatedTable.Start(players: 2);
        var host = table.Host;
        // Both are the host's own copies of the players, since the popup under test is the host's.
        var (winner, loser) = (host.Local, host.Copy(table.Devices[1].Local.Identity.NetId));
        winner.SetLabel(0);
        winner.UserData = new UserData { DisplayName = "asha" };
        loser.SetLabel(1);
        winner.SetWinPosition(1);
        // With positions for both players nobody is left as the loser, and the mocking clip then
        // comes from the zelmo list.
        if (!withLoser) loser.SetWinPosition(2);
        var popup = host.Screen.WonPlayersPopupAfterGameFinish!;
        for (var i = 0; i < 3; i++)
        {
            // All clips in a list have the same length and a common name prefix, so the checks
            // hold whichever of the three is played.
            popup.ZelmoLoseAudioClips.Add(AudioClip.Silence($"zelmo{i}", 1.5));
            popup.BrontLoseAudioClips.Add(AudioClip.Silence($"bront{i}", 1.5));
        }
        popup.JeetnaWalaKoMubarkanAudioClip = AudioClip.Silence("congratulations", 2);
        popup.DholSoundAudioClip = AudioClip.Silence("dhol", 0.5);

        host.Screen.ShowAndSetWonPlayersPopupAfterGameFinishHideYouAreSafe();
        // Measured on the host's device clock. The three clips and their pauses add up to 2.5 + 3
        // + 2.5 = 8 s.
        var shownAt = host.Device.Time;

        Assert.StartsWith(mockedList, popup.ClipToPlayWhenPanelEnabledAudioSource.Clip!.Name, StringComparison.Ordinal);
        // Rows are listed for positions 1 to n - 1 only: here the one safe player at position 1.
        Assert.Equal([("asha", "ZELMO")], popup.PlaceToSpawnWonPlayerText.Select(r => (r.WinnerNameText, r.WinnerZelmoBrontText)));
        table.Scenario.WaitUntil("the popup closes itself", () => !popup.IsShown, 20);
        // 1.5 + 1, 2 + 1, 0.5 + 2 seconds.
        Assert.InRange(host.Device.Time - shownAt, 7.99, 8.05);
        // Closing also removes the rows, so they cannot show up again in the next game's popup.
        Assert.Empty(popup.PlaceToSpawnWonPlayerText);
        Assert.False(popup.ClipToPlayWhenPanelEnabledAudioSource.IsPlaying);
    }

    /// <summary>
    /// Position 0 stands for the loser, who gets the other title and look and an empty amount.
    /// </summary>
    [Theory]
    [InlineData(2, "Congratulation", "300", true)]
    [InlineData(1, "Congratulation", "400", true)]
    [InlineData(0, "You Lose", "", false)]
    public void The_final_panel_shows_the_users_own_result_and_the_reward_paid_for_its_position(int position, string title, string coins, bool winLook)
    {
        var (device, _, _) = NewDevice();
        var panel = device.CreateObject("panel").AddComponent<WonPositionPanel>();

        panel.Show();
        panel.SetUI(position);

        Assert.Equal(title, panel.TitleText);
        Assert.Equal(coins, panel.CoinsAmountText);
        Assert.Equal(winLook, panel.WinGroupShown);
        Assert.Equal(!winLook, panel.LoseGroupShown);
    }

    /// <summary>
    /// The rows sit on both sides of the limit: 100 coins are just enough.
    /// </summary>
    [Theory]
    [InlineData(99, false)]
    [InlineData(100, true)]
    public void Continuing_by_tap_or_after_10_s_starts_a_new_game_only_with_at_least_100_coins(int coins, bool restarts)
    {
        // A tap and the timeout must both respect the coin limit. Each gets a new device, so the
        // counters start from zero.
        foreach (var byTap in new[] { true, false })
        {
            var (device, clock, _) = NewDevice();
            var screen = device.CreateObject("screen").AddComponent<RecordingTableScreen>();
            var events = new TableNotifications();
            var inventory = new InventoryState { MyUserData = new UserData { UserId = "u", Coins = coins } };
            screen.Initialize(events, inventory, null, null);
            var restarted = 0;
            events.OnRestartGame.Subscribe(() => restarted++);
            var panel = screen.WonPositionPanel;

            panel.Show();
            panel.SetUI(1);
            // Just short of the deadline nothing may have happened yet; the 0.2 s further down
            // then carries the clock to 10.1 s.
            clock.Advance(9.9);
            Assert.Equal(0, restarted);
            if (byTap) panel.HandleContinue();
            else clock.Advance(0.2);

            Assert.Equal(restarts ? 1 : 0, restarted);
            Assert.Equal(!restarts, panel.IsShown);
            Assert.Equal(restarts ? 0 : 1, screen.Calls.Count(c => c == "ShowInsufficientCoinsMessagePopup"));
            // Well past another 10 s, neither the restart nor the message may come a second time,
            // so a tap must also end the countdown.
            clock.Advance(15);
            Assert.Equal(restarts ? 1 : 0, restarted);
            Assert.Equal(restarts ? 0 : 1, screen.Calls.Count(c => c == "ShowInsufficientCoinsMessagePopup"));
        }
    }

    [Fact]
    public void Quitting_from_the_final_panel_stops_its_automatic_continue_so_no_new_game_is_paid_for_while_the_exit_is_confirmed()
    {
        var (device, clock, _) = NewDevice();
        var screen = device.CreateObject("screen").AddComponent<RecordingTableScreen>();
        var events = new TableNotifications();
        // With 500 coins the limit cannot be what holds back a new game, so only the stopped
        // countdown can.
        var inventory = new InventoryState { MyUserData = new UserData { UserId = "u", Coins = 500 } };
        screen.Initialize(events, inventory, null, null);
        var restarted = 0;
        events.OnRestartGame.Subscribe(() => restarted++);
        var panel = screen.WonPositionPanel;
        var countdown = device.CreateObject("ring").AddComponent<WonPositionCountdownRing>();
        (countdown.Panel, countdown.Ring, countdown.Background) = (panel, new Picture("ring", new Rect(0, 0, 10, 10), "timer-ring"), new Picture("ringBg", new Rect(0, 0, 10, 10), "timer-ring-bg"));
        panel.Show();
        panel.SetUI(1);
        clock.Advance(8);
        // After 8 of the 10 s about a fifth of the ring is left.
        Assert.InRange(countdown.Ring.FillAmount, 0.1f, 0.3f);

        panel.HandleQuit();
        // Far beyond the 2 s that were left, so a countdown still running would have started a
        // game by now.
        clock.Advance(15);

        Assert.Equal(0, restarted);
        // Nothing counts down any more, so the ring is gone rather than running down to a continue that never comes.
        Assert.False(panel.CountingDown);
        Assert.False(countdown.Ring.Visible);
        Assert.False(countdown.Background.Visible);
        Assert.Contains("ShowAreYouSureExitMenu", screen.Calls);
        // Answering no to the exit leaves the panel, whose continue button still starts the next game.
        Assert.True(panel.IsShown);
        panel.HandleContinue();
        Assert.Equal(1, restarted);
    }
}
