/*
 * Drives the punishment panels of the loser and the winners and reads back their widgets, clips
 * and wheel. PunishmentTable seats the players and tells the loser from the winners, and its
 * Scenario moves simulated time forward between the checks. Waits are built from the clips' own
 * lengths and the missile's flight time, so each check falls at a known point of the show: first
 * voice line, label line with spinning wheel, rest. Some tests start a whole punishment, while
 * others call a screen method directly to reach one state.
 */
using ZelmoBront.Game.Player;
using ZelmoBront.Game.Punishment;
using ZelmoBront.Game.Round;
using ZelmoBront.Simulation;

namespace ZelmoBront.Game.Tests.Punishment;

public sealed class PanelTests
{
    /// <summary>
    /// The show needs both the draw and the open panel, and the two can come in either order. Each
    /// row supplies one, checks that it starts nothing alone, and then supplies the other.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_show_starts_whether_the_draw_arrives_before_the_panel_opens_or_while_it_is_open(bool drawFirst)
    {
        var table = PunishmentTable.Start(2);
        var loser = table.Loser;
        var panel = loser.Panels.YouLosePanel;
        var local = loser.Simulated.Local;
        // Sent with the game number the loser's table currently has, so the draw counts as one for
        // the present game.
        void Draw() => local.PlayerCommand.CmdSendTaskNumberOfSpinsToAll(local.Table.State.Game, (int)LoserTask.TellAJoke, 4);
        void Open() => loser.Screen.ShowYouLosePanelAndHideYouAreSafePanel(local.MyPlayerState);

        if (drawFirst) Draw();
        else Open();
        // Half a second is allowed for the first of the two to arrive and take effect before
        // silence is checked.
        table.Scenario.Wait(0.5).Assert("nothing plays with only one of the two", () => !panel.AudioSource.IsPlaying);
        if (drawFirst) Open();
        else Draw();
        table.Scenario.WaitUntil("the show's first voice line plays", () => panel.AudioSource.IsPlaying, 1)
            .Assert("it is the missile line", () => ReferenceEquals(panel.AudioSource.Clip, panel.LoJiAyaNeGhauriAudioClip))
            .Assert("the wheel starts at the joke's angle", () => panel.Wheel.Wheel.Rotation == 165);
    }

    [Fact]
    public void A_loser_without_a_label_hears_the_first_labels_line_and_the_wheel_spins_for_the_missiles_flight()
    {
        var table = PunishmentTable.Start(2);
        // Each seat has its own copy of the loser, so the label is cleared on every one of them;
        // the winner's view reads the copy on its own device.
        foreach (var seat in table.Seats) table.LoserOn(seat).PlayerUIManager!.SetZelmoBrontTextAndIndex(CommonData.SelectText, CommonData.NoLabel);
        table.StartPunishment(LoserTask.SingASong);
        var view = table.Winners.Single().Panels.LoserIsSelectingPunishmentViewForWinners;
        var intro = view.LoJiAyaNeGhauriAudioClip!.Length;

        // The first wait ends 0.1 s after the intro, when the label line has replaced it and the
        // missile is in flight. Waiting one full flight from there ends just past the landing, so
        // the wheel must have stopped. With no label chosen, the line at index 0 is expected.
        table.Scenario
            .Assert("the winner's view names the loser", () => view.BottomMessageText.Text == table.LoserFirstName + " is choosing punishment..")
            .Wait(intro + 0.1)
            .Assert("the label line is the first label's", () => ReferenceEquals(view.AudioSource.Clip, view.DekhtyHainGhauriKiaSazaAudioClips[0]))
            .Assert("the wheel spins", () => view.Wheel.IsSpinning && view.Wheel.Missile.Visible)
            .Wait(Game.Punishment.SpinnerWheel.MissileAnimationSeconds)
            .Assert("and halts when the missile has flown", () => !view.Wheel.IsSpinning);
    }

    [Theory]
    [InlineData(LoserTask.MimicPicture)]
    [InlineData(LoserTask.TellAJoke)]
    [InlineData(LoserTask.BabaTarvelo)]
    public void The_wheel_turns_and_comes_to_rest_with_the_drawn_tasks_segment_under_the_pointer(LoserTask task)
    {
        var table = PunishmentTable.Start(2);
        table.StartPunishment(task);
        var wheel = table.Winners.Single().Panels.LoserIsSelectingPunishmentViewForWinners.Wheel;
        var intro = table.Winners.Single().Panels.LoserIsSelectingPunishmentViewForWinners.LoJiAyaNeGhauriAudioClip!.Length;
        var angle = SpinnerWheel.AngleFor(task);
        // Declared outside the steps because one step stores the angle and a later check compares
        // against it.
        var seen = 0f;

        // The first wait ends half a second into the flight. After another 0.1 s the angle must
        // differ, which proves movement and not just a raised flag. One more flight time passes
        // the landing, where the angle must equal the task's exactly, with no tolerance.
        table.Scenario
            .Wait(intro + 0.5)
            .Step("the wheel spins", () =>
            {
                Assert.True(wheel.IsSpinning);
                seen = wheel.Wheel.Rotation;
            })
            .Wait(0.1)
            .Assert("and turns", () => wheel.Wheel.Rotation != seen)
            .Wait(SpinnerWheel.MissileAnimationSeconds)
            .Assert("it rests on the task when the missile has flown", () => !wheel.IsSpinning && wheel.Wheel.Rotation == angle)
            .Assert("and the missile is gone", () => !wheel.Missile.Visible);
    }

    [Fact]
    public void At_rest_nothing_but_the_pointer_lies_over_the_wheel_on_the_losers_screen_or_the_winners()
    {
        var table = PunishmentTable.Start(2);
        table.StartPunishment(LoserTask.TellAJoke);
        var winners = table.Winners.Single().Panels.LoserIsSelectingPunishmentViewForWinners;
        var losers = table.Loser.Panels.YouLosePanel;
        // The two screens may have intros of different length, so the longer one is used to find
        // both missiles in the air at the same check.
        var intro = Math.Max(winners.LoJiAyaNeGhauriAudioClip!.Length, losers.LoJiAyaNeGhauriAudioClip!.Length);

        table.Scenario
            .Wait(intro + 0.5)
            .Assert("the missiles fly over the wheels", () => winners.Wheel.Missile.IsShown && losers.Wheel.Missile.IsShown)
            .Wait(SpinnerWheel.MissileAnimationSeconds)
            .Assert("the wheels are at rest", () => !winners.Wheel.IsSpinning && !losers.Wheel.IsSpinning);
        // Both screens are measured only now, at rest, because during the flight the missile
        // itself covers the wheel.
        foreach (var (panel, wheel) in new[] { (winners.Panel, winners.Wheel), (losers.Panel, losers.Wheel) })
        {
            Assert.True(panel.IsShown, panel.Name);
            // Screen bounds are used so that the disc and widgets from other branches of the panel
            // can be compared in the same coordinates.
            var disc = wheel.Wheel.ScreenBounds;
            // The segments' text lies within the rim, whose radius is 330 of the picture's 760.
            var radius = disc.Width * 330 / 760;
            // The wheel's root, its disc and its pointer are allowed to be there. The missile is
            // not excepted, so one still shown over the disc would be reported. Names are selected
            // so that a failure lists the widgets in the way.
            var over = panel.Descendants()
                .Where(w => w.IsShown && w != wheel.Root && w != wheel.Wheel && w.Name != wheel.Root.Name + "Pointer")
                .Where(w => Overlaps(w.ScreenBounds, disc.X + disc.Width / 2, disc.Y + disc.Height / 2, radius))
                .Select(w => w.Name);
            Assert.Empty(over);
        }

        // Finds the point of the rectangle nearest to the circle's centre and compares squared
        // distances. With the centre at (100, 100) and radius 50, a 40 by 40 rectangle at (140,
        // 90) has its nearest point at (140, 100): 1600 is less than 2500, so it overlaps. Moved
        // to x = 150 it gives 2500, and merely touching does not count.
        static bool Overlaps(Engine.Widgets.Rect r, float cx, float cy, float radius)
        {
            var dx = cx - Math.Clamp(cx, r.X, r.X + r.Width);
            var dy = cy - Math.Clamp(cy, r.Y, r.Y + r.Height);
            return dx * dx + dy * dy < radius * radius;
        }
    }

    [Fact]
    public void The_winners_view_opened_when_the_loser_has_left_finishes_the_game_instead()
    {
        var table = PunishmentTable.Start(2);
        var winner = table.Winners.Single();
        // Giving the loser's copy a win position leaves this winner's device with no loser, which
        // matches the null passed to the screen methods below.
        table.LoserOn(winner).SetWinPosition(2);

        winner.Screen.ShowLoserIsSelectingPunishmentViewForWinnersAndHideSome(PlayerState.Initialized, null);
        Assert.Equal(1, winner.GameFinishedCount);
        Assert.Null(winner.ShownPanel);

        // The voice view has to take the same way out, so the count rises from 1 to 2 and no panel
        // or sound is left behind.
        winner.Screen.ShowAndSetAudioTaskDisplayToWinners(LoserState.SingingSong, null);
        Assert.Equal(2, winner.GameFinishedCount);
        Assert.Null(winner.ShownPanel);
        Assert.False(winner.Panels.AudioTaskDisplayToWinners.AudioSource.IsPlaying);
    }

    /// <summary>
    /// The sample is expected only in the RecordingVoice row; in the others its container stays
    /// hidden and its player idle.
    /// </summary>
    [Theory]
    [InlineData(LoserState.RecordingVoice, true, "is recording voice, please wait")]
    [InlineData(LoserState.SingingSong, false, "is singing song, please wait")]
    [InlineData(LoserState.SayingMovieDialogue, false, "is telling a movie dialogue, please wait")]
    public void The_winners_voice_view_plays_its_intro_once_and_offers_the_sample_only_for_a_voice_imitation(LoserState state, bool sample, string message)
    {
        var table = PunishmentTable.Start(2);
        var winner = table.Winners.Single();
        var view = winner.Panels.AudioTaskDisplayToWinners;
        var loser = table.LoserOn(winner);

        winner.Screen.ShowAndSetAudioTaskDisplayToWinners(state, loser);
        var line = view.AudioSource.Clip;
        Assert.NotNull(line);
        table.Scenario.Wait(1);
        // Taken after one second, when the intro has started. Repeating the state and then moving
        // on to UploadingAudio must leave this count alone, although the text changes.
        var played = view.AudioSource.PlayCount;
        winner.Screen.ShowAndSetAudioTaskDisplayToWinners(state, loser);
        winner.Screen.ShowAndSetAudioTaskDisplayToWinners(LoserState.UploadingAudio, loser);

        Assert.Equal("Voice of " + table.LoserFirstName + " is being uploaded, please wait", view.LoserStateText.Text);
        Assert.Equal(played, view.AudioSource.PlayCount);
        Assert.Equal(sample, view.PlayAudioTaskContainer.Visible);
        // Waits out the whole line and 2.1 s more. By then the sample of a voice imitation has
        // started without a tap, which is why its caption offers a pause.
        table.Scenario.Wait(line.Length + 2.1);
        Assert.Equal(sample, view.SamplePlayer.IsPlayingRequested);
        Assert.Equal(sample ? "Tap to pause" : "Tap to play", view.AudioPlayText.Text);

        // Going back to the earlier state must restore that state's text, so the message follows
        // each call even though the intro plays once.
        winner.Screen.ShowAndSetAudioTaskDisplayToWinners(state, loser);
        Assert.Equal(table.LoserFirstName + " " + message, view.LoserStateText.Text);
        Assert.Equal("please wait for " + table.LoserFirstName, view.RightTitleText.Text);
    }
}
