/*
 * Lets the loser record a voice task and sends the result to the upload. Showing the panel starts
 * an 18-second countdown to the penalty, and SetState chooses the texts and plays a voice line.
 * Pressing the microphone button stops the countdown and records; the release, or the 30-second
 * limit, ends the recording, which is then uploaded or refused as too short with a new countdown.
 * The isRecording flag is shared by press, release, time limit and hiding, so each recording is
 * ended once. Awake, Initialize and Build have to run in that order before the panel is shown.
 */
using System.Globalization;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine.Audio;
using ZelmoBront.Engine.Platform;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game.Punishment;

/// <summary>
/// The loser's recording popup: 18 s to start, a press-and-hold recording of up to 30 s, at least 1.5 s
/// long, then the upload. The penalty follows 18 s without an accepted recording.
/// </summary>
public sealed class RecordAudioPopup : Component
{
    /// <summary>
    /// Feeds both the visible countdown and the scheduled penalty, so the two end together.
    /// </summary>
    public const float SecondsToStart = 18;
    /// <summary>
    /// Matches MyMicrophone.LengthSeconds. The microphone's buffer loops, so a hold longer than the
    /// buffer would overwrite the start of the recording; change the two together.
    /// </summary>
    public const double MaximumRecordingSeconds = 30;

    /// <summary>A recording must last longer than this to be accepted.</summary>
    public const double MinimumRecordingSeconds = 1.5;

    /// <summary>
    /// Seconds between two blinks, and also the amount each blink adds to the timer, so the
    /// displayed time stays in step with the blinking.
    /// </summary>
    public const double BlinkSeconds = 0.33;
    public const int PenaltyCoins = -CoinsConfig.NoTaskPenalty;

    public const string PressAndHoldText = "Press and Hold the mic to Record";
    public const string RecordingText = "Voice is being recorded";

    /// <summary>Said instead of the recording lines when the microphone cannot record, after the reason.</summary>
    public const string NothingRecordedText = ": nothing can be recorded";

    public const string TooShortMessage = "Length of recorded voice should be atleast 2 seconds long, please try again";
    public const string TooShortTitle = "Too Short Voice Recording";
    public const string StorageGrantedMessage = "Now Press and Hold RECORD VOICE to start recording voice";
    public const string StorageGrantedTitle = "Record Voice";
    public const string StorageDeniedMessage = "For voice punishment, please allow access to storage. Press RECORD VOICE button again to grant access";
    public const string StorageDeniedTitle = "Access Permission Needed";

    /// <summary>
    /// Keys that pair a scheduled call with its cancellation. The penalty and the stop are
    /// scheduled on Panel but the blink on this component, so each has to be cancelled on the
    /// object it was scheduled on.
    /// </summary>
    private const string PenaltyName = "PenaltyStep";
    private const string StopName = "StopRecordingVoiceAndSendToCloudStorage";
    private const string BlinkName = "BlinkMicrophone";

    /// <summary>
    /// Plays the spoken introduction; the task's sample has a player of its own inside
    /// SamplePlayer.
    /// </summary>
    private AudioPlayer audioSource = null!;
    private Routine? voiceLine;
    /// <summary>
    /// Time shown by the timer, summed from blink steps and not read from the clock. The length
    /// check uses VoiceRecordStartTime instead.
    /// </summary>
    private double blinkTotal;
    /// <summary>
    /// True from a press that really starts recording until the release, the time limit or the
    /// hiding of the panel, whichever comes first.
    /// </summary>
    private bool isRecording;

    public LoserState LoserState { get; private set; } = LoserState.RecordingVoice;

    /// <summary>
    /// Engine time of the press, used to decide whether the recording is long enough. MyMicrophone
    /// keeps its own start time for trimming the samples.
    /// </summary>
    public double VoiceRecordStartTime { get; private set; }

    public bool VoiceRecordingAlreadyStopped { get; private set; }

    /// <summary>
    /// Reads the opposite way to its name: true means the button shows the play icon and the next
    /// tap starts the sample, false means the next tap pauses it.
    /// </summary>
    public bool MAudioTaskPlaying { get; private set; } = true;

    /// <summary>
    /// Set only when a press on the microphone button had to ask for storage access, and cleared
    /// when the application next gains focus. The request made on showing the panel leaves it
    /// false, so no message follows that one.
    /// </summary>
    public bool AndroidStorageForVoicePermissionRequested { get; private set; }

    public TimeIndicatorImage TimeIndicator { get; private set; } = null!;

    public MyAudioPlayerForTasks SamplePlayer { get; private set; } = null!;

    /// <summary>
    /// One line per label index, here and in the three arrays below. An index beyond the array's
    /// end yields no clip.
    /// </summary>
    public AudioClip?[] AbSazaKTorParYaAwazAudioClips { get; set; } = new AudioClip?[5];

    public AudioClip?[] AbSazaKTorParGanaSunayainAudioClips { get; set; } = new AudioClip?[5];

    public AudioClip?[] LateefaSunainGaAudioClip { get; set; } = new AudioClip?[5];

    public AudioClip?[] FilmKaDialogueAudioClips { get; set; } = new AudioClip?[5];

    public Panel Panel { get; private set; } = null!;

    public Label TitleText { get; private set; } = null!;

    public Label BottomText { get; private set; } = null!;

    public Label TimerText { get; private set; } = null!;

    public Label MessageText { get; private set; } = null!;

    public Label AudioTaskButtonText { get; private set; } = null!;

    public Picture MicrophoneImage { get; private set; } = null!;

    public Button MicrophoneButton { get; private set; } = null!;

    public Button AudioTaskButton { get; private set; } = null!;

    public Panel PlayAudioTaskContainer { get; private set; } = null!;

    public AudioPlayer AudioSource => audioSource;

    private IPermissions Permissions => Device.Platform.Permissions;

    private TableNotifications? events;
    private ITableScreen? screen;
    private IPunishmentOutcome? outcome;
    private PlayersLoseManagerMultiPlayer? loseManager;
    private MyMicrophone? microphone;
    private CloudStorageRelated? storage;
    private SoundManager? sounds;
    /// <summary>
    /// Tells a device without music from a popup that has not been initialized yet, since sounds is
    /// null in both cases.
    /// </summary>
    private bool initialized;

    private TableNotifications Events => this.Required(events);

    private ITableScreen Screen => this.Required(screen);

    private IPunishmentOutcome Outcome => this.Required(outcome);

    private PlayersLoseManagerMultiPlayer LoseManager => this.Required(loseManager);

    private MyMicrophone Microphone => this.Required(microphone);

    private CloudStorageRelated Storage => this.Required(storage);

    private SoundManager? Sounds => this.Optional(initialized, sounds);

    /// <param name="tableEvents">where the upload's start is announced; the drawn voice task for the sample</param>
    /// <param name="tableScreen">the screen that shows the too-short and permission messages</param>
    /// <param name="punishmentOutcome">where the penalty is settled</param>
    /// <param name="loser">who lost, whose label the voice lines use</param>
    /// <param name="recorder">the device's microphone</param>
    /// <param name="mediaStore">the store the recording is uploaded to</param>
    /// <param name="tasks">the voice task whose sample it plays</param>
    /// <param name="soundManager">the device's music, or none on a device without it</param>
    public void Initialize(TableNotifications tableEvents, ITableScreen tableScreen, IPunishmentOutcome punishmentOutcome,
        PlayersLoseManagerMultiPlayer loser, MyMicrophone recorder, CloudStorageRelated mediaStore, TasksCatalogue tasks, SoundManager? soundManager)
    {
        events = tableEvents;
        screen = tableScreen;
        outcome = punishmentOutcome;
        loseManager = loser;
        microphone = recorder;
        storage = mediaStore;
        sounds = soundManager;
        initialized = true;
        // SamplePlayer comes from Awake, so Awake has to run before this. The call also subscribes
        // the player to the drawn task indexes, from which it learns the sample's address.
        SamplePlayer.Initialize(tableEvents, tasks, soundManager);
    }

    /// <summary>
    /// Creates the parts the later steps depend on: Initialize passes its arguments on to
    /// SamplePlayer, and Build places TimeIndicator in the box.
    /// </summary>
    protected override void Awake()
    {
        audioSource = Device.Audio.CreatePlayer("RecordAudioPopup");
        TimeIndicator = GameObject.AddComponent<TimeIndicatorImage>();
        SamplePlayer = GameObject.AddComponent<MyAudioPlayerForTasks>();
        Own(Permissions.FocusChanged.Subscribe(OnApplicationFocus));
    }

    protected override void OnDestroy() => Device.Audio.Release(audioSource);

    /// <summary>Builds the popup: the microphone button "RecordAudioMicButton" (press and hold) and the sample button "RecordAudioSampleButton".</summary>
    public void Build(Widget parent)
    {
        Panel = parent.Add(new Panel("RecordAudioPopup", new Rect(0, 0, Canvas.Width, Canvas.Height)) { Sprite = "overlay-dim", BlocksInput = true });
        var box = Panel.Add(new Panel("RecordAudioBox", Rect.Centered(960, 540, 1300, 900)) { Sprite = "panel-popup" });
        TitleText = box.Add(new Label("RecordAudioTitle", new Rect(60, 30, 1180, 90)) { FontSize = 50, Bold = true, Color = Rgba.Parse("#2A1746") });
        // Shares its place in the box with the sample area created next; SetState shows one of the
        // two and hides the other.
        MessageText = box.Add(new Label("RecordAudioMessage", new Rect(60, 140, 1180, 120)) { FontSize = 38, Wrap = true, Color = Rgba.Parse("#2A1746") });
        PlayAudioTaskContainer = box.Add(new Panel("RecordAudioSampleArea", new Rect(60, 140, 1180, 130)));
        AudioTaskButton = PlayAudioTaskContainer.Add(new Button("RecordAudioSampleButton", new Rect(0, 0, 130, 130)) { Sprite = "icon-play" });
        AudioTaskButtonText = PlayAudioTaskContainer.Add(new Label("RecordAudioSampleText", new Rect(160, 20, 800, 90), "Tap to play") { FontSize = 38, Align = TextAlign.Left, Color = Rgba.Parse("#2A1746") });
        AudioTaskButton.Clicked.Subscribe(HandleAudioTaskButtonToggle);
        TimeIndicator.Build(box, "RecordAudioTimeIndicator", new Rect(1040, 300, 180, 180));
        MicrophoneButton = box.Add(new Button("RecordAudioMicButton", Rect.Centered(650, 480, 260, 260)) { Sprite = "button-round" });
        MicrophoneImage = MicrophoneButton.Add(new Picture("RecordAudioMicImage", new Rect(2, 2, 256, 256), "icon-mic-large"));
        // Press and release are handled separately because recording lasts as long as the button
        // is held; a click event would not give the start.
        MicrophoneButton.Pressed.Subscribe(StartRecordingVoice);
        MicrophoneButton.Released.Subscribe(StopRecordingVoiceAndSendToCloudStorage);
        TimerText = box.Add(new Label("RecordAudioTimer", new Rect(450, 640, 400, 80), "00:00") { FontSize = 48, Color = Rgba.Parse("#2A1746") });
        BottomText = box.Add(new Label("RecordAudioBottomText", new Rect(60, 760, 1180, 90), PressAndHoldText) { FontSize = 40, Color = Rgba.Parse("#2A1746") });
        Panel.Shown.Subscribe(OnShown);
        Panel.Hidden.Subscribe(OnHidden);
        Panel.Hide();
    }

    /// <summary>
    /// Singing, joke and film dialogue get a written instruction. Any other state, RecordingVoice
    /// included, is treated as imitating a sample and gets the play button instead.
    /// </summary>
    public void SetState(LoserState state)
    {
        LoserState = state;
        if (state is LoserState.SingingSong or LoserState.TellingAJoke or LoserState.SayingMovieDialogue)
        {
            TitleText.Text = RecordAudioPopupHelper.GetTitle(state);
            MessageText.Text = RecordAudioPopupHelper.GetMessage(state);
            PlayAudioTaskContainer.Hide();
            MessageText.Show();
        }
        else
        {
            TitleText.Text = "record this and upload";
            MessageText.Hide();
            PlayAudioTaskContainer.Show();
            // Starts the download now, while the voice line plays, so the clip may be ready when
            // the line ends. Without an address it does nothing.
            SamplePlayer.SetTaskAudio();
            SetSampleButtonPaused();
        }
        // Drops the line of an earlier call, so that two routines do not drive the same player.
        voiceLine?.Cancel();
        voiceLine = Panel.StartRoutine(PlayVoiceLine());
    }

    /// <summary>
    /// Also called by PlayVoiceLine, which starts the sample by itself once the introduction is
    /// over.
    /// </summary>
    public void HandleAudioTaskButtonToggle()
    {
        if (MAudioTaskPlaying)
        {
            // Silences the spoken introduction so it does not sound over the sample.
            audioSource.Stop();
            AudioTaskButton.Sprite = "icon-pause";
            SamplePlayer.PlayTaskAudio();
            AudioTaskButtonText.Text = "Tap to pause";
            MAudioTaskPlaying = false;
        }
        else
        {
            SetSampleButtonPaused();
            // Pausing keeps the clip and its position, so the next tap resumes through
            // PlayTaskAudio and does not download again.
            SamplePlayer.PauseTaskAudio();
        }
    }

    public void StartRecordingVoice()
    {
        // Without storage access the press only asks for it. Nothing else changes: isRecording
        // stays false, so the release is ignored, and the penalty countdown keeps running.
        if (!Permissions.HasPermission(Permission.ExternalStorageWrite))
        {
            AndroidStorageForVoicePermissionRequested = true;
            Permissions.RequestPermission(Permission.ExternalStorageWrite);
            return;
        }
        // The voice line ends here, and with it the sample it would start afterwards.
        voiceLine?.Cancel();
        audioSource.Stop();
        VoiceRecordStartTime = Device.Time;
        // The countdown limits the time to start, so both its display and the scheduled penalty
        // end here; otherwise the penalty could fall in the middle of a recording.
        TimeIndicator.StopTimeIndicator();
        Panel.CancelInvoke(PenaltyName);
        // Resetting the sample player puts the music back to its default volume, so the music has
        // to be turned off after this call and not before it.
        SamplePlayer.ResetAllAndStopPlay();
        Sounds?.SetBackgroundMusicVolumnToOff();
        blinkTotal = 0;
        // Called once directly, so the timer and the icon react at the press and not a third of a
        // second later.
        Blink();
        InvokeRepeating(BlinkName, BlinkSeconds, BlinkSeconds, Blink);
        BottomText.Text = RecordingText;
        Microphone.StartRecording();
        // A microphone that goes missing after the popup opened lets this hold run its course (an empty
        // recording goes to the winners), and the loser is told that nothing is heard; the popup's reset at
        // the release then disables the button.
        if (Microphone.Clip is null) BottomText.Text = NoMicrophoneText();
        isRecording = true;
        // Ends a hold that goes on too long. The release that follows finds isRecording false and
        // does nothing.
        Panel.Invoke(StopName, MaximumRecordingSeconds, StopRecordingVoiceAndSendToCloudStorage);
    }

    /// <summary>The button is released, or 30 s have passed: a recording of more than 1.5 s goes to the upload.</summary>
    public void StopRecordingVoiceAndSendToCloudStorage()
    {
        // A release with no recording running (the press only asked for a permission) changes nothing.
        if (!isRecording) return;
        // Cleared before anything else, because Panel.Hide below leads to OnHidden, which would
        // stop the microphone a second time if this were still true.
        isRecording = false;
        var clip = Microphone.StopRecording();
        CancelInvoke(BlinkName);
        // A blink may have left the icon hidden, so it is shown again once the blinking is
        // cancelled.
        MicrophoneImage.Show();
        // Schedules a new 18-second penalty, since the press cancelled the old one; after a
        // refused recording the loser gets the full time again.
        ResetPopup();
        Panel.CancelInvoke(StopName);
        // The limit itself is not enough: a hold of exactly 1.5 s is refused and one of 1.6 s
        // accepted. The slack keeps rounding in summed frame times from tipping an exact 1.5 over
        // the limit.
        if (Device.Time - VoiceRecordStartTime > MinimumRecordingSeconds + MyMicrophone.TimeSlack)
        {
            if (VoiceRecordingAlreadyStopped) return;
            VoiceRecordingAlreadyStopped = true;
            // The new state is announced before the upload begins, in the same order as
            // MobileCamera uses for a photo.
            Events.OnLoserIsCurrentlyOnState.Raise(LoserState.UploadingAudio);
            // At this length a null clip means the microphone gave no samples. The upload is still
            // called, with an empty path, so the round moves on without a recording.
            var path = clip is null ? "" : SavWav.Save(Device, "myfile", clip);
            Storage.UploadVoice(path);
            Sounds?.SetBackgroundMusicVolumeWhileZelmoBront();
            Panel.Hide();
            return;
        }
        Screen.ShowAndSetErrorMessagePopup(TooShortMessage, TooShortTitle);
    }

    /// <summary>
    /// Reads the platform's current state at each call, so a microphone that is lost or comes back
    /// is noticed at the next reset.
    /// </summary>
    private bool CanRecord => Device.Platform.Microphone.Problem is null;

    private string NoMicrophoneText() => (Device.Platform.Microphone.Problem ?? PlatformMessages.NoMicrophone) + NothingRecordedText;

    /// <summary>
    /// Reports the outcome of a storage request made by a press. Losing focus is ignored, as is
    /// gaining it without such a request.
    /// </summary>
    public void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus || !AndroidStorageForVoicePermissionRequested) return;
        // Cleared before the message is shown, so one request leads to one message however often
        // the focus returns.
        AndroidStorageForVoicePermissionRequested = false;
        var screen = Screen;
        if (Permissions.HasPermission(Permission.ExternalStorageWrite)) screen.ShowAndSetErrorMessagePopup(StorageGrantedMessage, StorageGrantedTitle);
        else screen.ShowAndSetErrorMessagePopup(StorageDeniedMessage, StorageDeniedTitle);
    }

    /// <summary>18 s without an accepted recording: the penalty, and the popup closes.</summary>
    public void PenaltyStep()
    {
        // The method is public and can be called ahead of time, so a penalty still scheduled is
        // cancelled to keep it from being settled twice.
        Panel.CancelInvoke(PenaltyName);
        Outcome.HandleCoinsAwardedOrDeducted(PenaltyCoins, true, false);
        // Hiding triggers OnHidden, which silences the players and restores the music.
        Panel.Hide();
    }

    private void OnShown()
    {
        // Asks on opening, so that access may already be granted when the loser first presses the
        // button.
        if (!Permissions.HasPermission(Permission.ExternalStorageWrite)) Permissions.RequestPermission(Permission.ExternalStorageWrite);
        ResetPopup();
    }

    /// <summary>
    /// Brings the popup back to waiting for a press. It runs when the panel is shown and after each
    /// ended recording.
    /// </summary>
    private void ResetPopup()
    {
        TimeIndicator.SetCountDownTime(SecondsToStart);
        // Cancelled before it is scheduled again, so that one penalty at most is pending and it is
        // counted from the latest reset.
        Panel.CancelInvoke(PenaltyName);
        Panel.Invoke(PenaltyName, SecondsToStart, PenaltyStep);
        // A press without a microphone could only be refused as too short, and each refusal would restart the
        // 18 s: the winners would wait for as long as the loser kept pressing.
        MicrophoneButton.Clickable = CanRecord;
        BottomText.Text = CanRecord ? PressAndHoldText : NoMicrophoneText();
        TimerText.Text = "00:00";
        VoiceRecordingAlreadyStopped = false;
    }

    /// <summary>
    /// Clean-up for every way the popup can close: an accepted recording, the penalty, or a caller
    /// hiding the panel.
    /// </summary>
    private void OnHidden()
    {
        // Reached with a recording running only when the panel is hidden during a hold. The
        // microphone is ended and the returned clip is dropped, so nothing is uploaded.
        if (isRecording)
        {
            isRecording = false;
            Microphone.StopRecording();
        }
        CancelInvoke(BlinkName);
        MicrophoneImage.Show();
        SamplePlayer.ResetAllAndStopPlay();
        Sounds?.SetBackgroundMusicVolumeToDefault();
        TimeIndicator.StopTimeIndicator();
        audioSource.Stop();
    }

    private IEnumerable<Wait> PlayVoiceLine()
    {
        Sounds?.SetBackgroundMusicVolumeWhileZelmoBront();
        // RecordingVoice and any state without a case of its own use the imitation lines, matching
        // the fallback in SetState.
        var lines = LoserState switch
        {
            LoserState.SingingSong => AbSazaKTorParGanaSunayainAudioClips,
            LoserState.TellingAJoke => LateefaSunainGaAudioClip,
            LoserState.SayingMovieDialogue => FilmKaDialogueAudioClips,
            _ => AbSazaKTorParYaAwazAudioClips,
        };
        // Without a loser, or with an unset label, the index is 0. Label 2, for example, picks the
        // third line.
        var label = PunishmentPlayers.LabelIndex(LoseManager.WhichPlayerLost());
        yield return Wait.For(SoundsHelper.SetAndPlayClipAndWaitWith2SecondsDelayInEnd(audioSource, PunishmentPlayers.ForLabel(lines, label), 2));
        audioSource.Stop();
        // A hidden message marks the imitation task, which starts its sample now. The second test
        // skips this when the loser has already started the sample; the toggle would pause it
        // again.
        if (!MessageText.Visible && MAudioTaskPlaying) HandleAudioTaskButtonToggle();
    }

    private void Blink()
    {
        MicrophoneImage.SetVisible(!MicrophoneImage.Visible);
        // The step is added before the text is made. After three calls the sum is 0.99 and the
        // timer shows 00:00; the fourth makes it 1.32 and shows 00:01.
        blinkTotal += BlinkSeconds;
        var minutes = (int)(blinkTotal / 60);
        var seconds = (int)(blinkTotal % 60);
        TimerText.Text = minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + seconds.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Changes only the button and its flag. Stopping the sound is left to the caller, as in the
    /// toggle above.
    /// </summary>
    private void SetSampleButtonPaused()
    {
        AudioTaskButton.Sprite = "icon-play";
        AudioTaskButtonText.Text = "Tap to play";
        MAudioTaskPlaying = true;
    }
}
