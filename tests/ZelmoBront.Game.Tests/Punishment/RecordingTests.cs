/*
 * Plays the voice-imitation punishment on a simulated table, from pressing the mic to upload,
 * review or penalty, and checks the microphone wrapper on its own. The table tests start a game
 * whose last device is the loser, wait for the recording popup, then drive the mic button and
 * simulated time through the table's scenario. Results are read from what the seats recorded:
 * screen calls, coin writes and the files in the scripted cloud. The popup must be open before any
 * press or timing, since the waits are counted from that moment or from the release of the button.
 */
using System.Buffers.Binary;
using ZelmoBront.Game.Punishment;

namespace ZelmoBront.Game.Tests.Punishment;

public sealed class RecordingTests
{
    /// <summary>
    /// Gives a two-player table whose second device is the loser, stopped as soon as the mic button
    /// is shown. The tone is set in the prepare callback, which runs before the panels are built,
    /// so there is sound to capture from the first press.
    /// </summary>
    private static (PunishmentTable Table, PunishmentSeat Loser) RecordingPopupOpen()
    {
        var table = PunishmentTable.Start(2, (d, _) => ((Engine.Platform.ScriptedMicrophone)d.Device.Platform.Microphone).PlayTone(440))
            .StartPunishment(LoserTask.MimicVoice);
        table.Scenario.WaitUntil("the recording popup opens", () => table.Loser.Shows("RecordAudioMicButton"), 15);
        return (table, table.Loser);
    }

    /// <summary>
    /// The two durations sit 0.1 s either side of the 1.5 s limit, so a small shift of the limit in
    /// either direction fails one of the cases.
    /// </summary>
    [Theory]
    [InlineData(1.4, false)]
    [InlineData(1.6, true)]
    public void A_recording_must_last_more_than_one_and_a_half_seconds(double seconds, bool accepted)
    {
        var (table, loser) = RecordingPopupOpen();
        var popup = loser.Panels.RecordAudioPopup;
        // The countdown must read 0 during the hold; otherwise the 18 s penalty could fall due
        // while the loser is still recording. The last 0.1 s lets the release be handled before
        // the results are read.
        table.Scenario
            .Step("the loser holds the mic", () => Assert.True(loser.Device.Input.Press("RecordAudioMicButton")))
            .Assert("the countdown stops while recording", () => popup.TimeIndicator.CountDownTimeLeft == 0 && loser.Text("RecordAudioBottomText") == "Voice is being recorded")
            .Wait(seconds)
            .Step("and lets go", () => loser.Device.Input.Release("RecordAudioMicButton"))
            .Wait(0.1);

        // The file is named after the signed-in user, which the table builds as "uid-" plus the
        // device name.
        var uploaded = loser.Cloud!.Files.GetValueOrDefault("audios/uid-client1.wav");
        var tooShort = $"ShowAndSetErrorMessagePopup({RecordAudioPopup.TooShortMessage}, {RecordAudioPopup.TooShortTitle})";
        if (!accepted)
        {
            Assert.Null(uploaded);
            Assert.Contains(tooShort, loser.Screen.Calls);
            Assert.Equal("RecordAudioPopup", loser.ShownPanel);
            // A refused take refills the countdown in full instead of resuming it. With the 0.1 s
            // already waited, the two checks below fall 17.8 s and 18.1 s after the release.
            Assert.Equal(RecordAudioPopup.SecondsToStart, popup.TimeIndicator.TotalTime);
            Assert.Equal("Press and Hold the mic to Record", loser.Text("RecordAudioBottomText"));
            // The refused attempt restarted the 18 s.
            table.Scenario.Wait(17.7)
                .Assert("no penalty within 18 s of the attempt", () => loser.CoinWrites.Count == 0)
                .Wait(0.3)
                .Assert("the penalty 18 s after it", () => loser.CoinWrites.SequenceEqual([-200]) && loser.CoinPanels.SequenceEqual(["-200, True, False"]));
            return;
        }
        Assert.DoesNotContain(tooShort, loser.Screen.Calls);
        Assert.NotNull(uploaded);
        // 1.6 s at 8,000 samples per second is 12,800 samples of two bytes each, after a 44-byte
        // header: 25,644 bytes. The length field at offset 40 counts the sample bytes alone.
        Assert.Equal(44 + 12_800 * 2, uploaded.Length);
        Assert.Equal(12_800 * 2, BinaryPrimitives.ReadInt32LittleEndian(uploaded.AsSpan(40)));
        // Shows that real sound was stored, not silence. Sample 100 would be a poor choice: a 440
        // Hz sine starting at zero has then run 440 * 100 / 8000 = 5.5 cycles and is back at zero,
        // while sample 101 is past the crossing.
        Assert.NotEqual(0, BinaryPrimitives.ReadInt16LittleEndian(uploaded.AsSpan(44 + 2 * 101)));
        table.Scenario
            .WaitUntil("the loser waits for the upload, then reviews", () => loser.Screen.Calls.Contains("ShowAndSetLoserIsUploadingImagePanelAndHideSomeOthers(UploadingAudio)"), 2)
            .WaitUntil("every device reviews the clip's address", () => table.Seats.All(s =>
                s.Screen.Calls.Any(c => c.StartsWith("ShowAndSetUserUploadedImagePanelAndHideSomeOthers(https://files.test/audios/uid-client1.wav, Audio", StringComparison.Ordinal))), 2)
            .Assert("the winner was told the voice is being uploaded", () =>
                table.Winners.Single().Screen.Calls.Any(c => c.StartsWith("ShowAndSetAudioTaskDisplayToWinners(UploadingAudio", StringComparison.Ordinal)));
        Assert.Empty(loser.CoinWrites);
    }

    [Fact]
    public void Without_a_microphone_the_popup_says_that_nothing_can_be_recorded_and_its_button_takes_no_press()
    {
        // The microphone is removed before the panels are built, so the popup finds none when it
        // opens.
        var table = PunishmentTable.Start(2, (d, _) => ((Engine.Platform.ScriptedMicrophone)d.Device.Platform.Microphone).SetPresent(false))
            .StartPunishment(LoserTask.MimicVoice);
        var loser = table.Loser;
        var expected = Engine.Platform.PlatformMessages.NoMicrophone + RecordAudioPopup.NothingRecordedText;
        table.Scenario
            .WaitUntil("the recording popup opens", () => loser.Shows("RecordAudioMicButton"), 15)
            .Assert("it says there is no microphone", () => loser.Text("RecordAudioBottomText") == expected)
            .Assert("its record button is disabled", () => !((Engine.Widgets.Button)loser.Device.Ui.Find("RecordAudioMicButton")!).Clickable)
            .Step("the loser tries the mic", () => Assert.False(loser.Device.Input.Press("RecordAudioMicButton")))
            .Wait(0.5)
            .Assert("it does not claim to record", () => loser.Text("RecordAudioBottomText") == expected)
            .Assert("the countdown goes on", () => loser.Panels.RecordAudioPopup.TimeIndicator.CountDownTimeLeft > 0);
    }

    /// <summary>
    /// The presses come 5, 10 and 15 s after the popup opens. If a press restarted the countdown,
    /// the penalty would only come 18 s after the last one, at about 33 s.
    /// </summary>
    [Fact]
    public void A_loser_without_a_microphone_is_settled_by_the_countdown_however_often_the_mic_is_tried_and_the_table_goes_on()
    {
        var table = PunishmentTable.Start(3, (d, _) => ((Engine.Platform.ScriptedMicrophone)d.Device.Platform.Microphone).SetPresent(false))
            .StartPunishment(LoserTask.MimicVoice);
        var loser = table.Loser;
        table.Scenario.WaitUntil("the recording popup opens", () => loser.Shows("RecordAudioMicButton"), 15);
        // The player at the table pressed again and again: each press used to restart the 18 s.
        for (var i = 0; i < 3; i++)
        {
            table.Scenario.Wait(5)
                .Step("the loser tries the mic", () =>
                {
                    // The result of the press is ignored on purpose: only its effect on the
                    // countdown and the penalty matters here.
                    loser.Device.Input.Press("RecordAudioMicButton");
                    loser.Device.Input.Release("RecordAudioMicButton");
                });
        }
        // 15 s have passed in the loop, so this check falls at 17.9 s and the next wait ends by
        // 18.2 s, which brackets the 18 s limit.
        table.Scenario
            .Wait(2.9)
            .Assert("no penalty before the 18 s since the popup opened", () => table.Seats.All(s => s.CoinWrites.Count == 0 && s.CoinPanels.Count == 0))
            .WaitUntil("every device shows the penalty at 18 s", () => table.Seats.All(s => s.ShownPanel == "LoserCoinsForTaskPanel"), 0.3)
            .WaitUntil("and the game closes on every device", () => table.Seats.All(s => s.GameFinishedCount == 1), 20);

        Assert.DoesNotContain(loser.Screen.Calls, c => c.Contains(RecordAudioPopup.TooShortTitle, StringComparison.Ordinal));
        // The coins change once, on the loser's own device, while the panel announcing it appears
        // once on all three.
        Assert.Equal([-200], loser.CoinWrites);
        Assert.All(table.Winners, w => Assert.Empty(w.CoinWrites));
        Assert.All(table.Seats, s => Assert.Equal(["-200, True, False"], s.CoinPanels));
    }

    [Fact]
    public void The_timer_blinks_in_steps_of_a_third_of_a_second_and_a_recording_held_past_30_seconds_is_accepted_at_30()
    {
        // Three blinks of a third of a second make one second, so the checks at 0.9 s and 1.1 s
        // fall on either side of the change to 00:01. The later waits add up to 29.9 s and 30.1 s
        // around the automatic stop.
        var (table, loser) = RecordingPopupOpen();
        table.Scenario
            .Step("the loser holds the mic", () => Assert.True(loser.Device.Input.Press("RecordAudioMicButton")))
            .Wait(0.9)
            .Assert("00:00 for the first three blinks", () => loser.Text("RecordAudioTimer") == "00:00")
            .Wait(0.2)
            .Assert("00:01 from the fourth", () => loser.Text("RecordAudioTimer") == "00:01")
            .Wait(28.8)
            .Assert("still recording just before 30 s", () => loser.Cloud!.Files.Count == 0)
            .Wait(0.2)
            .Assert("stopped and uploaded at 30 s", () => loser.Cloud!.Files.ContainsKey("audios/uid-client1.wav"))
            .Step("the late release changes nothing", () => loser.Device.Input.Release("RecordAudioMicButton"));

        // 30 s at 8,000 samples per second is 240,000 samples, so the file has 480,044 bytes. A
        // single stored file shows that the late release did not upload under another name.
        Assert.Equal(44 + 240_000 * 2, loser.Cloud!.Files["audios/uid-client1.wav"].Length);
        Assert.Single(loser.Cloud.Files);
        Assert.NotEqual("RecordAudioPopup", loser.ShownPanel);
    }

    [Fact]
    public void The_microphone_trims_the_looping_buffer_to_the_time_recorded_and_gives_nothing_for_half_a_second()
    {
        // Each scripted sample is a ramp value that tells its own position, so the last sample of
        // a clip proves where it was cut. The ramp lasts 5 s at 8,000 samples per second, longer
        // than the 2.5 s recorded below.
        var device = new Engine.Device();
        var clock = new Engine.Timing.ManualClock(0.02, device);
        ((Engine.Platform.ScriptedMicrophone)device.Platform.Microphone).PlaySamples(Enumerable.Range(0, 40_000).Select(i => i / 40_000f).ToArray());
        var microphone = new MyMicrophone(device);

        microphone.StartRecording();
        Assert.Equal(MyMicrophone.Frequency * MyMicrophone.LengthSeconds, microphone.Clip!.Samples.Length);
        clock.Advance(0.5);
        Assert.Null(microphone.StopRecording());

        microphone.StartRecording();
        clock.Advance(2.5);
        var clip = microphone.StopRecording()!;
        // 2.5 s gives 20,000 samples, ending with ramp position 19,999. That also shows the second
        // recording began at the start of the ramp, not where the discarded half second ended.
        Assert.Equal(20_000, clip.Samples.Length);
        Assert.Equal((8000, 1), (clip.SampleRate, clip.Channels));
        Assert.Equal(19_999 / 40_000f, clip.Samples[^1]);
    }
}
