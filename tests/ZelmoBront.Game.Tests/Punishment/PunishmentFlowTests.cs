/*
 * Plays whole punishments at a simulated table, from the drawn task to the coin panel on every
 * device. PunishmentTable.Start seats the players and can prepare each device, StartPunishment
 * begins the chosen task, and the Scenario then advances time and clicks as the players would. Two
 * records matter throughout: CoinWrites, which may change only on the loser's device, and
 * CoinPanels, which must be the same on every seat. Deadlines are tested by looking just before
 * and just after them.
 */
using ZelmoBront.Engine.Platform;
using ZelmoBront.Game.Punishment;

namespace ZelmoBront.Game.Tests.Punishment;

public sealed class PunishmentFlowTests
{
    [Fact]
    public void The_lucky_outcome_opens_no_task_and_settles_zero_coins_on_the_losers_device_only()
    {
        var table = PunishmentTable.Start(3).StartPunishment(LoserTask.BabaTarvelo);

        // The assertion searches the whole list of recorded calls, so a task panel that opened and
        // closed again before the coins appeared would still be found.
        table.Scenario
            .WaitUntil("every device shows the coin panel", () => table.Seats.All(s => s.ShownPanel == "LoserCoinsForTaskPanel"), 20)
            .Assert("no task panel or recording popup was opened anywhere", () => table.Seats.All(s => !s.Screen.Calls.Any(c =>
                c.StartsWith("ShowAndSetRecordAudioPopup", StringComparison.Ordinal) || c == "ShowImageTaskForLoserPanel"
                || c.StartsWith("ShowAndSetImageTaskDisplayToWinners", StringComparison.Ordinal)
                || c.StartsWith("ShowAndSetAudioTaskDisplayToWinners", StringComparison.Ordinal))));
        // One write of 0 is expected, which is not the same as no write.
        Assert.Equal([0], table.Loser.CoinWrites);
        Assert.All(table.Winners, w => Assert.Empty(w.CoinWrites));
        // Each entry holds the amount and two flags, and a single entry means the panel was set
        // once. The flags here are the reverse of those for a task not done in time.
        Assert.All(table.Seats, s => Assert.Equal(["0, False, True"], s.CoinPanels));
        Assert.All(table.Seats, s =>
        {
            Assert.Equal("Correct Task", s.Text("LoserCoinsTitle"));
            Assert.Equal("Loser has got Baba Tarvelo", s.Text("LoserCoinsMessage"));
        });
    }

    /// <summary>
    /// The seconds are the countdown of each task, measured from the moment its panel opens on the
    /// loser's screen.
    /// </summary>
    [Theory]
    [InlineData(LoserTask.MimicVoice, 18)]
    [InlineData(LoserTask.SingASong, 18)]
    [InlineData(LoserTask.MimicPicture, 12)]
    public void A_task_not_done_in_time_is_penalised_once_with_minus_200_on_the_losers_device(LoserTask task, double seconds)
    {
        var table = PunishmentTable.Start(3).StartPunishment(task);
        var taskPanel = task == LoserTask.MimicPicture ? "ImageTaskForLoserPanel" : "RecordAudioPopup";
        // For a voice task the check falls at 17.9 s, with nothing written or shown yet, and the
        // penalty must follow within 2 s. Waiting on until each seat has finished the game gives a
        // second penalty time to appear before the lists are compared.
        table.Scenario.WaitUntil("the loser's task opens", () => table.Loser.ShownPanel == taskPanel, 10)
            .Wait(seconds - 0.1)
            .Assert("no penalty before the countdown ends", () => table.Seats.All(s => s.CoinWrites.Count == 0 && s.CoinPanels.Count == 0))
            .WaitUntil("every device shows the penalty", () => table.Seats.All(s => s.ShownPanel == "LoserCoinsForTaskPanel"), 2)
            .WaitUntil("and closes the game after its voices", () => table.Seats.All(s => s.GameFinishedCount == 1), 20);

        // The list has exactly one entry, so a penalty written twice would fail here.
        Assert.Equal([-200], table.Loser.CoinWrites);
        Assert.All(table.Winners, w => Assert.Empty(w.CoinWrites));
        Assert.All(table.Seats, s => Assert.Equal(["-200, True, False"], s.CoinPanels));
        Assert.All(table.Seats, s =>
        {
            Assert.Equal("No Task Performed", s.Text("LoserCoinsTitle"));
            Assert.Equal("Loser did not perform task in the given time and has been penalized with 200 coins", s.Text("LoserCoinsMessage"));
        });
    }

    /// <summary>
    /// Each letter is one winner: A approves, D disapproves and a dash does not vote. An approval
    /// adds 50 and a disapproval takes 50, so AAD gives 50 + 50 - 50 = 50 and DD gives -100. A
    /// total of 0 counts as an incorrect task, whether the votes cancel out or nobody voted.
    /// </summary>
    [Theory]
    [InlineData("AAD", 50, "Correct Task", "Loser has been awarded 50 coins for performing correct task")]
    [InlineData("AD", 0, "Incorrect Task", "Loser has been penalized with 0 coins for performing incorrect task")]
    [InlineData("--", 0, "Incorrect Task", "Loser has been penalized with 0 coins for performing incorrect task")]
    [InlineData("DD", -100, "Incorrect Task", "Loser has been penalized with -100 coins for performing incorrect task")]
    public void The_winners_votes_give_the_losers_coins_and_every_device_shows_them(string votes, int total, string title, string message)
    {
        // A cancelled camera uploads nothing: the review still opens everywhere, with an empty address.
        var table = PunishmentTable.Start(votes.Length + 1, (d, _) => ((ScriptedCamera)d.Device.Platform.Camera).Picture = null)
            .StartPunishment(LoserTask.MimicPicture);
        // The photo button is clicked as a player would, and the review must open on every device
        // before any vote. The loser has no approve button and therefore cannot vote.
        table.Scenario
            .WaitUntil("the photo task opens", () => table.Loser.Shows("TakePhotoButton"), 10)
            .Step("the loser takes the photo", () => table.Loser.Device.Input.Click("TakePhotoButton"))
            .WaitUntil("every device reviews", () => table.Seats.All(s => s.ShownPanel == "UserUploadedImageAudioPanel"), 5)
            .Assert("the loser only waits", () => table.Loser.Text("ReviewMessage") == "Wait for winners" && !table.Loser.Shows("ApproveButton"));
        // Kept as a list so that each letter goes to a different winner by index.
        var winners = table.Winners.ToList();
        for (var i = 0; i < votes.Length; i++)
        {
            var button = votes[i] switch { 'A' => "ApproveButton", 'D' => "DisapproveButton", _ => null };
            // A click that hits no button would turn a vote into silence and change the total, so
            // its result is asserted.
            if (button is not null) Assert.True(winners[i].Device.Input.Click(button));
        }
        // The limit is generous because a winner who does not vote is only counted when the
        // review's countdown has run out.
        table.Scenario.WaitUntil("every device shows the coin outcome", () => table.Seats.All(s => s.ShownPanel == "LoserCoinsForTaskPanel"), 20);

        Assert.Equal([total], table.Loser.CoinWrites);
        Assert.All(winners, w => Assert.Empty(w.CoinWrites));
        Assert.All(table.Seats, s =>
        {
            Assert.Equal(title, s.Text("LoserCoinsTitle"));
            Assert.Equal(message, s.Text("LoserCoinsMessage"));
        });
    }

    /// <summary>
    /// The seconds are the review's countdown for each kind of upload, measured from the moment the
    /// winner's panel is set.
    /// </summary>
    [Theory]
    [InlineData(LoserTask.MimicPicture, 14)]
    [InlineData(LoserTask.MimicVoice, 16)]
    public void A_review_of_an_empty_address_counts_down_and_votes_none_by_itself(LoserTask task, double seconds)
    {
        // The missing picture matters only to the photo row; the voice row gets its empty address
        // from the microphone.
        var table = PunishmentTable.Start(2, (d, _) => ((ScriptedCamera)d.Device.Platform.Camera).Picture = null).StartPunishment(task);
        var loser = table.Loser;
        if (task == LoserTask.MimicPicture)
        {
            table.Scenario.WaitUntil("the photo task opens", () => loser.Shows("TakePhotoButton"), 10)
                .Step("the camera is cancelled", () => loser.Device.Input.Click("TakePhotoButton"));
        }
        else
        {
            // The microphone is gone by the time the loser holds the button: the hold records nothing.
            table.Scenario.WaitUntil("the recording popup opens", () => loser.Shows("RecordAudioMicButton"), 10)
                .Step("the microphone is unplugged", () => loser.Microphone.SetPresent(false))
                .Step("the loser holds the mic with no microphone", () => Assert.True(loser.Device.Input.Press("RecordAudioMicButton")))
                .Wait(2)
                .Step("and lets go", () => loser.Device.Input.Release("RecordAudioMicButton"));
        }
        var kind = task == LoserTask.MimicPicture ? LoserUploaded.Image : LoserUploaded.Audio;
        var winner = table.Winners.Single();
        // The recorded call begins with a bare comma because the address in front of it is empty.
        // The two waits straddle the deadline: for a photo the panel is still open at 13.9 s and
        // gone at 14.1 s, with nobody having clicked.
        table.Scenario
            .WaitUntil("the winner reviews the empty address", () => winner.Screen.Calls.Contains($"ShowAndSetUserUploadedImagePanelAndHideSomeOthers(, {kind}, False)"), 5)
            .Wait(seconds - 0.1)
            .Assert("nobody has voted yet", () => table.Seats.All(s => s.ShownPanel == "UserUploadedImageAudioPanel"))
            .Wait(0.2)
            .Assert("every device voted none", () => table.Seats.All(s => s.ShownPanel != "UserUploadedImageAudioPanel"))
            .WaitUntil("the outcome shows a total of 0", () => table.Seats.All(s => s.ShownPanel == "LoserCoinsForTaskPanel"), 2);
        Assert.Equal("Loser has been penalized with 0 coins for performing incorrect task", winner.Text("LoserCoinsMessage"));
        // Votes of none add nothing, but the loser's device still writes its one settlement.
        Assert.Equal([0], loser.CoinWrites);
    }

    /// <summary>
    /// Each row names the button that must be offered for the denied permission and the one that
    /// must stay hidden, then the panel that opens once it is granted.
    /// </summary>
    [Theory]
    [InlineData(LoserTask.TellAJoke, Permission.Microphone, YouLoseImg.MicrophoneMessage, "YouLoseVoiceButton", "YouLosePhotoButton", "RecordAudioPopup")]
    [InlineData(LoserTask.MimicPicture, Permission.ExternalStorageWrite, YouLoseImg.StorageMessage, "YouLosePhotoButton", "YouLoseVoiceButton", "ImageTaskForLoserPanel")]
    public void A_denied_permission_is_explained_and_asked_for_again_every_3_seconds_until_granted(LoserTask task, string permission, string message,
        string offered, string notOffered, string taskPanel)
    {
        var table = PunishmentTable.Start(2, (d, _) => ((Permissions)d.Device.Platform.Permissions).Deny(permission)).StartPunishment(task);
        var loser = table.Loser;
        // Counts only requests for the permission under test and reads the list anew at each call.
        int Requests() => loser.Permissions.Requests.Count(r => r == permission);
        var denied = $"ShowAndSetErrorMessagePopup({message}, {YouLoseImg.PermissionTitle})";

        // Measured from the first denial, there is still one request at 2.9 s, a second by 3.1 s
        // and a third by 6.1 s, each with its own explanation. After the grant nothing is clicked:
        // the next repeat, due within 3 s, has to find the permission and open the task.
        table.Scenario
            .WaitUntil("the permission is asked for", () => Requests() == 1, 10)
            .WaitUntil("the denial is explained", () => loser.Screen.Calls.Contains(denied), 1)
            .Wait(2.9)
            .Assert("not asked again before 3 s", () => Requests() == 1)
            .Wait(0.2)
            .Assert("asked again after 3 s", () => Requests() == 2)
            .Wait(3)
            .Assert("and again while it is denied", () => Requests() == 3 && loser.Screen.Calls.Count(c => c == denied) == 3)
            .Assert("only the task's button is offered", () => loser.Shows(offered) && !loser.Shows(notOffered))
            .Step("the loser allows it", () => loser.Permissions.Grant(permission))
            .WaitUntil("the next ask opens the task", () => loser.ShownPanel == taskPanel, 4);
        // The texts below belong to the joke, so the picture row ends here.
        if (task != LoserTask.TellAJoke) return;
        Assert.Equal("tell a joke and upload", loser.Text("RecordAudioTitle"));
        Assert.Equal(table.LoserFirstName + " is telling a joke, please wait", table.Winners.Single().Text("AudioTaskDisplayMessage"));
    }
}
