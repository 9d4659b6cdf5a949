/*
 * Takes the loser from the arrival of the draw to the screen where the task is carried out. The
 * draw and the panel's opening can come in either order, and whichever comes second starts the
 * show, which is handed OpenTask as its last step. OpenTask settles the lucky outcome directly or
 * goes through a permission check, which either opens the task and hides the panel or sends a
 * request whose answer is read when the app regains focus. Awake, Initialize and Build all have to
 * run before a draw is handled.
 */
using ZelmoBront.Engine.Audio;
using ZelmoBront.Engine.Platform;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game.Punishment;

/// <summary>
/// The loser's panel: the show of the drawn punishment, then the task it opens, after the runtime
/// permission the task needs. A denied permission is explained and asked for again 3 s later.
/// </summary>
public sealed class YouLoseImg : Component
{
    /// <summary>
    /// Names the button by its caption, so this text has to change together with the "VOICE"
    /// caption in Build.
    /// </summary>
    public const string MicrophoneMessage = "For voice punishment, please allow access to microphone. Press VOICE button again to grant access";
    public const string StorageMessage = "For photo punishment, please allow access to storage. Press PHOTO button again to grant access";
    public const string PermissionTitle = "Access Permission Needed";

    /// <summary>Seconds after a denial before the permission is asked for again.</summary>
    public const double AskAgainSeconds = 3;

    private AudioPlayer audioSource = null!;
    private Button photoButton = null!;
    private Button voiceButton = null!;

    /// <summary>
    /// Keeps its value after the panel closes, because OnHidden clears only NumberOfSpins; a
    /// non-zero count is what marks a draw as pending.
    /// </summary>
    public LoserTask LoserTask { get; private set; }

    /// <summary>0 until a draw has arrived.</summary>
    public int NumberOfSpins { get; private set; }

    /// <summary>
    /// Selects the recording that the microphone check opens. The voice button leaves it unchanged,
    /// so pressing it after a denial asks again for the same task.
    /// </summary>
    public LoserState LoserAudioState { get; private set; } = LoserState.RecordingVoice;

    /// <summary>
    /// True from the request until the next focus gain, which reads the answer and clears it.
    /// </summary>
    public bool AndroidMicrophonePermissionRequested { get; private set; }

    public bool AndroidStorageForCameraPermissionRequested { get; private set; }

    public AudioClip? LoJiAyaNeGhauriAudioClip { get; set; }

    public AudioClip?[] DekhtyHainGhauriKiaSazaAudioClips { get; set; } = new AudioClip?[5];

    public Panel Panel { get; private set; } = null!;

    public SpinnerWheel Wheel { get; private set; } = null!;

    public AudioPlayer AudioSource => audioSource;

    private IPermissions Permissions => Device.Platform.Permissions;

    private TableNotifications? events;
    private ITableScreen? screen;
    private IPunishmentOutcome? outcome;
    private PlayersLoseManagerMultiPlayer? loseManager;
    private SoundManager? sounds;
    /// <summary>
    /// Separates "Initialize has not run" from "this device has no music", since sounds is null in
    /// both cases.
    /// </summary>
    private bool initialized;

    private TableNotifications Events => this.Required(events);

    private ITableScreen Screen => this.Required(screen);

    private IPunishmentOutcome Outcome => this.Required(outcome);

    private PlayersLoseManagerMultiPlayer LoseManager => this.Required(loseManager);

    private SoundManager? Sounds => this.Optional(initialized, sounds);

    protected override void Awake()
    {
        audioSource = Device.Audio.CreatePlayer("YouLoseImg");
        Own(Permissions.FocusChanged.Subscribe(OnApplicationFocus));
    }

    /// <param name="tableEvents">the draw it shows, and where the loser's state is announced</param>
    /// <param name="tableScreen">the screen that opens the task's panel and shows the permission messages</param>
    /// <param name="punishmentOutcome">where the lucky outcome is settled</param>
    /// <param name="loser">who lost, whose label the voices use</param>
    /// <param name="soundManager">the device's music, or none on a device without it</param>
    public void Initialize(TableNotifications tableEvents, ITableScreen tableScreen, IPunishmentOutcome punishmentOutcome,
        PlayersLoseManagerMultiPlayer loser, SoundManager? soundManager)
    {
        events = tableEvents;
        screen = tableScreen;
        outcome = punishmentOutcome;
        loseManager = loser;
        sounds = soundManager;
        initialized = true;
        Subscribe(tableEvents.OnReceivedTaskNumberOfSpins, HandleReceivedTaskNumberOfSpins);
    }

    protected override void OnDestroy() => Device.Audio.Release(audioSource);

    /// <summary>
    /// Builds the panel; its buttons "YouLosePhotoButton" and "YouLoseVoiceButton" appear when the show has
    /// opened the task, only the one the drawn task needs.
    /// </summary>
    public void Build(Widget parent)
    {
        Panel = parent.Add(new Panel("YouLoseImg", new Rect(0, 0, Canvas.Width, Canvas.Height)) { Sprite = "overlay-dim", BlocksInput = true });
        PunishmentTitle.Add(Panel, "YouLoseTitle", "You Lose", fontSize: 64);
        Wheel = new SpinnerWheel(Panel, "YouLoseSpinner", Rect.Centered(960, 560, 760, 760));
        photoButton = Panel.Add(new Button("YouLosePhotoButton", new Rect(1460, 700, 300, 120), "PHOTO") { Sprite = "button-teal" });
        photoButton.Clicked.Subscribe(HandleTakePhotoButtonPressed);
        voiceButton = Panel.Add(new Button("YouLoseVoiceButton", new Rect(1460, 860, 300, 120), "VOICE") { Sprite = "button-pink" });
        voiceButton.Clicked.Subscribe(HandleRecordVoiceButtonPressed);
        Panel.Shown.Subscribe(OnShown);
        Panel.Hidden.Subscribe(OnHidden);
        Panel.Hide();
    }

    /// <summary>
    /// While the panel is closed the draw is only stored, and OnShown starts the show from it
    /// later. While it is open, a further draw restarts the show at once. Panel is read here, so
    /// Build must come first.
    /// </summary>
    public void HandleReceivedTaskNumberOfSpins(LoserTask task, int spins)
    {
        LoserTask = task;
        NumberOfSpins = spins;
        if (Panel.IsShown) StartShow();
    }

    public void HandleTakePhotoButtonPressed() => CheckPhotoPermission();

    public void HandleRecordVoiceButtonPressed() => CheckMicrophonePermission();

    public void HandleSingSongButtonPressed(LoserState loserState)
    {
        LoserAudioState = loserState;
        CheckMicrophonePermission();
    }

    /// <summary>With the microphone: the recording popup for the voice task; without: the request.</summary>
    public void CheckMicrophonePermission()
    {
        if (Permissions.HasPermission(Permission.Microphone))
        {
            Screen.ShowAndSetRecordAudioPopup(LoserAudioState);
            Events.OnLoserIsCurrentlyOnState.Raise(LoserAudioState);
            // Hiding runs OnHidden, which silences the voices and clears the draw, so this comes
            // after the task's screen is open and the state announced.
            Panel.Hide();
            return;
        }
        // Set before the request, so that a focus gain arriving during the call is already
        // recognised as its answer.
        AndroidMicrophonePermissionRequested = true;
        Permissions.RequestPermission(Permission.Microphone);
    }

    /// <summary>With storage: the photo-task panel; without: the request.</summary>
    public void CheckPhotoPermission()
    {
        if (Permissions.HasPermission(Permission.ExternalStorageWrite))
        {
            Screen.ShowImageTaskForLoserPanel();
            Events.OnLoserIsCurrentlyOnState.Raise(LoserState.TakingPhoto);
            Panel.Hide();
            return;
        }
        AndroidStorageForCameraPermissionRequested = true;
        Permissions.RequestPermission(Permission.ExternalStorageWrite);
    }

    /// <summary>
    /// Takes regained focus as the end of a permission request. One request is settled per gain,
    /// the microphone first, and a gain with no request pending does nothing.
    /// </summary>
    public void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus) return;
        if (AndroidMicrophonePermissionRequested)
        {
            // Cleared before the answer is handled, so a later return to the app does not report
            // the same denial again.
            AndroidMicrophonePermissionRequested = false;
            if (Permissions.HasPermission(Permission.Microphone)) CheckMicrophonePermission();
            else Denied(MicrophoneMessage, "AskMicrophoneAgain", CheckMicrophonePermission);
        }
        else if (AndroidStorageForCameraPermissionRequested)
        {
            AndroidStorageForCameraPermissionRequested = false;
            if (Permissions.HasPermission(Permission.ExternalStorageWrite)) CheckPhotoPermission();
            else Denied(StorageMessage, "AskStorageAgain", CheckPhotoPermission);
        }
    }

    /// <summary>
    /// The delayed check finds the permission still missing, sets the flag and requests again, so
    /// the cycle repeats with each denial. With the panel closed, only the message is shown.
    /// </summary>
    private void Denied(string message, string askAgain, Action check)
    {
        Screen.ShowAndSetErrorMessagePopup(message, PermissionTitle);
        if (Panel.IsShown) Panel.Invoke(askAgain, AskAgainSeconds, check);
    }

    private void OnShown()
    {
        // Drops the state left by an earlier punishment; OpenTask sets the one for the new task.
        LoserAudioState = LoserState.RecordingVoice;
        photoButton.Hide();
        voiceButton.Hide();
        if (NumberOfSpins != 0) StartShow();
    }

    private void OnHidden()
    {
        audioSource.Stop();
        Sounds?.SetBackgroundMusicVolumeToDefault();
        // Without this, reopening the panel before a new draw would replay the old punishment.
        NumberOfSpins = 0;
    }

    private void StartShow()
    {
        // Clears the panel's pending steps first, so that a second draw does not leave two shows
        // running side by side.
        Panel.CancelOwnedSteps();
        var loser = LoseManager.WhichPlayerLost();
        Panel.StartRoutine(PunishmentShow.Run(Sounds, Wheel, audioSource, LoJiAyaNeGhauriAudioClip, DekhtyHainGhauriKiaSazaAudioClips,
            LoserTask, PunishmentPlayers.LabelIndex(loser), OpenTask));
    }

    private void OpenTask()
    {
        // Only the drawn task's button is offered, for asking again after a denied permission.
        photoButton.SetVisible(LoserTask == LoserTask.MimicPicture);
        // Four kinds of task lead to the microphone: the three named voice tasks and whatever
        // falls to the default case.
        voiceButton.SetVisible(LoserTask is not (LoserTask.MimicPicture or LoserTask.BabaTarvelo));
        // For example, TellAJoke shows the voice button, sets LoserAudioState to TellingAJoke and
        // checks the microphone; if it is granted, the recording popup opens and the panel hides.
        switch (LoserTask)
        {
            case LoserTask.MimicPicture:
                CheckPhotoPermission();
                break;
            case LoserTask.BabaTarvelo:
                // The lucky outcome needs no permission: it settles 0 coins, not as a penalty, and
                // leaves the panel open here.
                Outcome.HandleCoinsAwardedOrDeducted(0, false, true);
                break;
            case LoserTask.SingASong:
                HandleSingSongButtonPressed(LoserState.SingingSong);
                break;
            case LoserTask.TellAJoke:
                HandleSingSongButtonPressed(LoserState.TellingAJoke);
                break;
            case LoserTask.FilmiDialogue:
                HandleSingSongButtonPressed(LoserState.SayingMovieDialogue);
                break;
            default:
                HandleSingSongButtonPressed(LoserState.RecordingVoice);
                break;
        }
    }
}
