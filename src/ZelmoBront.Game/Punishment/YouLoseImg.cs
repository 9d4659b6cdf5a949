using ZelmoBront.Engine.Audio;
using ZelmoBront.Engine.Platform;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Round;

namespace ZelmoBront.Game.Punishment;

/// <summary>
/// The loser's panel: the show of the drawn punishment, then the task it opens, after the runtime
/// permission the task needs. A denied permission is explained and asked for again 3 s later.
/// </summary>
public sealed class YouLoseImg : Component
{
    public const string MicrophoneMessage = "For voice punishment, please allow access to microphone. Press VOICE button again to grant access";
    public const string StorageMessage = "For photo punishment, please allow access to storage. Press PHOTO button again to grant access";
    public const string PermissionTitle = "Access Permission Needed";

    /// <summary>Seconds after a denial before the permission is asked for again.</summary>
    public const double AskAgainSeconds = 3;

    private AudioPlayer audioSource = null!;
    private Button photoButton = null!;
    private Button voiceButton = null!;

    public LoserTask loserTask { get; private set; }

    /// <summary>0 until a draw has arrived.</summary>
    public int numberOfSpins { get; private set; }

    public LoserState loserAudioState { get; private set; } = LoserState.RecordingVoice;

    public bool androidMicrophonePermissionRequested { get; private set; }

    public bool androidStorageForCameraPermissionRequested { get; private set; }

    public AudioClip? loJiAyaNeGhauriAudioClip { get; set; }

    public AudioClip?[] dekhtyHainGhauriKiaSazaAudioClips { get; set; } = new AudioClip?[5];

    public Panel Panel { get; private set; } = null!;

    public SpinnerWheel Wheel { get; private set; } = null!;

    public AudioPlayer AudioSource => audioSource;

    private IPermissions Permissions => Device.Platform.Permissions;

    protected override void Awake()
    {
        audioSource = Device.Audio.CreatePlayer("YouLoseImg");
        Subscribe(TableNotifications.Of(Device).OnReceivedTaskNumberOfSpins, HandleReceivedTaskNumberOfSpins);
        Own(Permissions.FocusChanged.Subscribe(OnApplicationFocus));
    }

    protected override void OnDestroy() => Device.Audio.Release(audioSource);

    /// <summary>
    /// Builds the panel; its buttons "YouLosePhotoButton" and "YouLoseVoiceButton" appear when the show has
    /// opened the task, only the one the drawn task needs.
    /// </summary>
    public void Build(Widget parent)
    {
        Panel = parent.Add(new Panel("YouLoseImg", new Rect(0, 0, Canvas.Width, Canvas.Height)) { Sprite = "overlay-dim", BlocksInput = true });
        Panel.Add(new Label("YouLoseTitle", new Rect(560, 30, 800, 100), "You Lose") { FontSize = 64, Bold = true });
        Wheel = new SpinnerWheel(Panel, "YouLoseSpinner", Rect.Centered(960, 560, 760, 760));
        photoButton = Panel.Add(new Button("YouLosePhotoButton", new Rect(1460, 700, 300, 120), "PHOTO") { Sprite = "button-teal" });
        photoButton.Clicked.Subscribe(HandleTakePhotoButtonPressed);
        voiceButton = Panel.Add(new Button("YouLoseVoiceButton", new Rect(1460, 860, 300, 120), "VOICE") { Sprite = "button-pink" });
        voiceButton.Clicked.Subscribe(HandleRecordVoiceButtonPressed);
        Panel.Shown.Subscribe(OnShown);
        Panel.Hidden.Subscribe(OnHidden);
        Panel.Hide();
    }

    public void HandleReceivedTaskNumberOfSpins(LoserTask task, int spins)
    {
        loserTask = task;
        numberOfSpins = spins;
        if (Panel.IsShown) StartShow();
    }

    public void HandleTakePhotoButtonPressed() => CheckPhotoPermission();

    public void HandleRecordVoiceButtonPressed() => CheckMicrophonePermission();

    public void HandleSingSongButtonPressed(LoserState loserState)
    {
        loserAudioState = loserState;
        CheckMicrophonePermission();
    }

    /// <summary>With the microphone: the recording popup for the voice task; without: the request.</summary>
    public void CheckMicrophonePermission()
    {
        if (Permissions.HasPermission(Permission.Microphone))
        {
            PunishmentPlayers.Screen(Device)?.ShowAndSetRecordAudioPopup(loserAudioState);
            TableNotifications.Of(Device).OnLoserIsCurrentlyOnState.Raise(loserAudioState);
            Panel.Hide();
            return;
        }
        androidMicrophonePermissionRequested = true;
        Permissions.RequestPermission(Permission.Microphone);
    }

    /// <summary>With storage: the photo-task panel; without: the request.</summary>
    public void CheckPhotoPermission()
    {
        if (Permissions.HasPermission(Permission.ExternalStorageWrite))
        {
            PunishmentPlayers.Screen(Device)?.ShowImageTaskForLoserPanel();
            TableNotifications.Of(Device).OnLoserIsCurrentlyOnState.Raise(LoserState.TakingPhoto);
            Panel.Hide();
            return;
        }
        androidStorageForCameraPermissionRequested = true;
        Permissions.RequestPermission(Permission.ExternalStorageWrite);
    }

    public void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus) return;
        if (androidMicrophonePermissionRequested)
        {
            androidMicrophonePermissionRequested = false;
            if (Permissions.HasPermission(Permission.Microphone)) CheckMicrophonePermission();
            else Denied(MicrophoneMessage, "AskMicrophoneAgain", CheckMicrophonePermission);
        }
        else if (androidStorageForCameraPermissionRequested)
        {
            androidStorageForCameraPermissionRequested = false;
            if (Permissions.HasPermission(Permission.ExternalStorageWrite)) CheckPhotoPermission();
            else Denied(StorageMessage, "AskStorageAgain", CheckPhotoPermission);
        }
    }

    private void Denied(string message, string askAgain, Action check)
    {
        PunishmentPlayers.Screen(Device)?.ShowAndSetErrorMessagePopup(message, PermissionTitle);
        if (Panel.IsShown) Panel.Invoke(askAgain, AskAgainSeconds, check);
    }

    private void OnShown()
    {
        loserAudioState = LoserState.RecordingVoice;
        photoButton.Hide();
        voiceButton.Hide();
        if (numberOfSpins != 0) StartShow();
    }

    private void OnHidden()
    {
        audioSource.Stop();
        Ui.SoundsHelper.RestoreMusic(this);
        numberOfSpins = 0;
    }

    private void StartShow()
    {
        Panel.CancelOwnedSteps();
        var loser = PunishmentPlayers.WhichPlayerLost(Device);
        Panel.StartRoutine(PunishmentShow.Run(this, Wheel, audioSource, loJiAyaNeGhauriAudioClip, dekhtyHainGhauriKiaSazaAudioClips,
            loserTask, PunishmentPlayers.LabelIndex(loser), OpenTask));
    }

    private void OpenTask()
    {
        // Only the drawn task's button is offered, for asking again after a denied permission.
        photoButton.SetVisible(loserTask == LoserTask.MimicPicture);
        voiceButton.SetVisible(loserTask is not (LoserTask.MimicPicture or LoserTask.BabaTarvelo));
        switch (loserTask)
        {
            case LoserTask.MimicPicture:
                CheckPhotoPermission();
                break;
            case LoserTask.BabaTarvelo:
                PunishmentPlayers.Outcome(Device)?.HandleCoinsAwardedOrDeducted(0, false, true);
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
