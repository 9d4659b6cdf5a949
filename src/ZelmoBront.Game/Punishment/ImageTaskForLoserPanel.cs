using ZelmoBront.Engine.Audio;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game.Punishment;

/// <summary>The loser's photo task: the picture to imitate, 12 s to take the photo, else the penalty.</summary>
public sealed class ImageTaskForLoserPanel : Component
{
    public const float SecondsToTakePhoto = 12;
    public const int PenaltyCoins = -200;

    private const string PenaltyName = "PenaltyStep";
    private const string StopVoiceName = "StopVoiceLine";

    private AudioPlayer audioSource = null!;

    public Picture taskImage { get; private set; } = null!;

    public AudioClip?[] abSazaKTorParAisiShakalAudioClips { get; set; } = new AudioClip?[5];

    public TimeIndicatorImage timeIndicator { get; private set; } = null!;

    public Panel Panel { get; private set; } = null!;

    public AudioPlayer AudioSource => audioSource;

    protected override void Awake()
    {
        audioSource = Device.Audio.CreatePlayer("ImageTaskForLoserPanel");
        timeIndicator = GameObject.AddComponent<TimeIndicatorImage>();
    }

    protected override void OnDestroy() => Device.Audio.Release(audioSource);

    /// <summary>Builds the panel with its photo button "TakePhotoButton".</summary>
    public void Build(Widget parent)
    {
        Panel = parent.Add(new Panel("ImageTaskForLoserPanel", new Rect(0, 0, Canvas.Width, Canvas.Height)) { Sprite = "overlay-dim", BlocksInput = true });
        var box = Panel.Add(new Panel("ImageTaskForLoserBox", Rect.Centered(960, 540, 1400, 1000)) { Sprite = "panel-popup" });
        box.Add(new Label("ImageTaskForLoserTitle", new Rect(60, 30, 1280, 90), "make such a face and take a photo") { FontSize = 48, Bold = true, Color = Rgba.Parse("#2A1746") });
        taskImage = box.Add(new Picture("ImageTaskForLoserImage", new Rect(300, 140, 800, 600)) { PreserveAspect = true });
        timeIndicator.Build(box, "ImageTaskForLoserTimeIndicator", new Rect(1180, 140, 180, 180));
        box.Add(new Button("TakePhotoButton", new Rect(475, 800, 450, 140), "Take Photo") { Sprite = "button-teal" }).Clicked.Subscribe(TakePhoto);
        Panel.Shown.Subscribe(OnShown);
        Panel.Hidden.Subscribe(OnHidden);
        Panel.Hide();
    }

    public void TakePhoto()
    {
        Panel.CancelOwnedSteps();
        var camera = Device.Objects.FindObjectOfType<MobileCamera>();
        if (camera is null) Device.Log.Error("no camera component to take the photo with");
        camera?.TakePhoto();
        Panel.Hide();
    }

    /// <summary>12 s without a photo: the penalty, and the panel closes.</summary>
    public void PenaltyStep()
    {
        Panel.CancelOwnedSteps();
        PunishmentPlayers.Outcome(Device)?.HandleCoinsAwardedOrDeducted(PenaltyCoins, true, false);
        Panel.Hide();
    }

    private void OnShown()
    {
        if (Device.Objects.FindObjectOfType<TasksCatalogue>() is not { } catalogue)
        {
            Device.CrashLog.LogException("error 80: ImageTaskForLoserPanel -> OnEnable -> tasksCatalogue is null");
        }
        else
        {
            Panel.StartRoutine(LoadThenCountDown(catalogue.GetImageTask()?.taskUrl));
        }
        var line = PunishmentPlayers.ForLabel(abSazaKTorParAisiShakalAudioClips, PunishmentPlayers.LabelIndex(PunishmentPlayers.WhichPlayerLost(Device)));
        if (line is not null)
        {
            audioSource.Clip = line;
            audioSource.Play();
            Panel.Invoke(StopVoiceName, line.Length, audioSource.Stop);
        }
        SoundsHelper.LowerMusic(this);
    }

    private IEnumerable<Wait> LoadThenCountDown(string? url)
    {
        yield return Wait.For(OtherHelper.SetImage(Device, url, taskImage));
        timeIndicator.SetCountDownTime(SecondsToTakePhoto);
        Panel.Invoke(PenaltyName, SecondsToTakePhoto, PenaltyStep);
    }

    private void OnHidden()
    {
        taskImage.Image = null;
        timeIndicator.StopTimeIndicator();
        audioSource.Stop();
        SoundsHelper.RestoreMusic(this);
    }
}
