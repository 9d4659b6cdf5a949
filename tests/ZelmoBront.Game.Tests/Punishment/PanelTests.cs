using ZelmoBront.Game.Player;
using ZelmoBront.Game.Punishment;
using ZelmoBront.Game.Round;
using ZelmoBront.Simulation;

namespace ZelmoBront.Game.Tests.Punishment;

public sealed class PanelTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_show_starts_whether_the_draw_arrives_before_the_panel_opens_or_while_it_is_open(bool drawFirst)
    {
        var table = PunishmentTable.Start(2);
        var loser = table.Loser;
        var panel = loser.Panels.YouLosePanel;
        var local = loser.Simulated.Local;
        void Draw() => local.PlayerCommand.CmdSendTaskNumberOfSpinsToAll(local.Table.State.Game, (int)LoserTask.TellAJoke, 4);
        void Open() => loser.Screen.ShowYouLosePanelAndHideYouAreSafePanel(local.MyPlayerState);

        if (drawFirst) Draw();
        else Open();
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
        foreach (var seat in table.Seats) table.LoserOn(seat).PlayerUIManager!.SetZelmoBrontTextAndIndex(CommonData.SelectText, CommonData.NoLabel);
        table.StartPunishment(LoserTask.SingASong);
        var view = table.Winners.Single().Panels.LoserIsSelectingPunishmentViewForWinners;
        var intro = view.LoJiAyaNeGhauriAudioClip!.Length;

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
        var seen = 0f;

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
            .Assert("it rests on the task when the missile has flown", () => !wheel.IsSpinning && wheel.Wheel.Rotation == angle);
    }

    [Fact]
    public void The_winners_view_opened_when_the_loser_has_left_finishes_the_game_instead()
    {
        var table = PunishmentTable.Start(2);
        var winner = table.Winners.Single();
        table.LoserOn(winner).SetWinPosition(2);

        winner.Screen.ShowLoserIsSelectingPunishmentViewForWinnersAndHideSome(PlayerState.Initialized, null);
        Assert.Equal(1, winner.GameFinishedCount);
        Assert.Null(winner.ShownPanel);

        winner.Screen.ShowAndSetAudioTaskDisplayToWinners(LoserState.SingingSong, null);
        Assert.Equal(2, winner.GameFinishedCount);
        Assert.Null(winner.ShownPanel);
        Assert.False(winner.Panels.AudioTaskDisplayToWinners.AudioSource.IsPlaying);
    }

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
        var played = view.AudioSource.PlayCount;
        winner.Screen.ShowAndSetAudioTaskDisplayToWinners(state, loser);
        winner.Screen.ShowAndSetAudioTaskDisplayToWinners(LoserState.UploadingAudio, loser);

        Assert.Equal("Voice of " + table.LoserFirstName + " is being uploaded, please wait", view.LoserStateText.Text);
        Assert.Equal(played, view.AudioSource.PlayCount);
        Assert.Equal(sample, view.PlayAudioTaskContainer.Visible);
        table.Scenario.Wait(line.Length + 2.1);
        Assert.Equal(sample, view.SamplePlayer.IsPlayingRequested);
        Assert.Equal(sample ? "Tap to pause" : "Tap to play", view.AudioPlayText.Text);

        winner.Screen.ShowAndSetAudioTaskDisplayToWinners(state, loser);
        Assert.Equal(table.LoserFirstName + " " + message, view.LoserStateText.Text);
        Assert.Equal("please wait for " + table.LoserFirstName, view.RightTitleText.Text);
    }
}
