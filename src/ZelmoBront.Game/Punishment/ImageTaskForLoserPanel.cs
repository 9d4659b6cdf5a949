/*
 * Gives the loser a picture to imitate and a limited time to photograph it. Showing the panel
 * starts the spoken line and a routine that loads the picture, then starts the countdown and
 * schedules PenaltyStep. Two ways lead out: TakePhoto hands over to the camera, PenaltyStep books
 * the penalty, and each cancels the panel's pending steps first so the other cannot follow. Both
 * end in hiding, where OnHidden clears the picture and stops the indicator and the sound.
 * Initialize and Build have to come before the first showing.
 */
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine.Audio;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game.Punishment;

/// <summary>The loser's photo task: the picture to imitate, 12 s to take the photo, else the penalty.</summary>
public sealed class ImageTaskForLoserPanel : Component
{
    public const float SecondsToTakePhoto = 12;
    /// <summary>
    /// Negative because awards and deductions share one signed amount: a NoTaskPenalty of 200 would
    /// give -200.
    /// </summary>
    public const int PenaltyCoins = -CoinsConfig.NoTaskPenalty;

    private const string PenaltyName = "PenaltyStep";
    private const string StopVoiceName = "StopVoiceLine";

    private AudioPlayer audioSource = null!;

    public Picture TaskImage { get; private set; } = null!;

    public AudioClip?[] AbSazaKTorParAisiShakalAudioClips { get; set; } = new AudioClip?[5];

    public TimeIndicatorImage TimeIndicator { get; private set; } = null!;

    public Panel Panel { get; private set; } = null!;

    public AudioPlayer AudioSource => audioSource;

    private MobileCamera? camera;
    private IPunishmentOutcome? outcome;
    private TasksCatalogue? catalogue;
    private PlayersLoseManagerMultiPlayer? loseManager;
    private SoundManager? sounds;
    private bool initialized;

    private MobileCamera Camera => this.Required(camera);

    private IPunishmentOutcome Outcome => this.Required(outcome);

    private TasksCatalogue Catalogue => this.Required(catalogue);

    private PlayersLoseManagerMultiPlayer LoseManager => this.Required(loseManager);

    private SoundManager? Sounds => this.Optional(initialized, sounds);

    protected override void Awake()
    {
        audioSource = Device.Audio.CreatePlayer("ImageTaskForLoserPanel");
        // Build places this indicator and OnHidden stops it, so it has to exist before either
        // runs.
        TimeIndicator = GameObject.AddComponent<TimeIndicatorImage>();
    }

    /// <param name="mobileCamera">the camera the photo is taken with</param>
    /// <param name="punishmentOutcome">where the penalty is settled</param>
    /// <param name="tasks">the picture task to imitate</param>
    /// <param name="loser">who lost, whose label the voice uses</param>
    /// <param name="soundManager">the device's music, or none on a device without it</param>
    public void Initialize(MobileCamera mobileCamera, IPunishmentOutcome punishmentOutcome, TasksCatalogue tasks,
        PlayersLoseManagerMultiPlayer loser, SoundManager? soundManager)
    {
        camera = mobileCamera;
        outcome = punishmentOutcome;
        catalogue = tasks;
        loseManager = loser;
        sounds = soundManager;
        initialized = true;
    }

    protected override void OnDestroy() => Device.Audio.Release(audioSource);

    /// <summary>Builds the panel with its photo button "TakePhotoButton".</summary>
    public void Build(Widget parent)
    {
        Panel = parent.Add(new Panel("ImageTaskForLoserPanel", new Rect(0, 0, Canvas.Width, Canvas.Height)) { Sprite = "overlay-dim", BlocksInput = true });
        var box = Panel.Add(new Panel("ImageTaskForLoserBox", Rect.Centered(960, 540, 1400, 1000)) { Sprite = "panel-popup" });
        box.Add(new Label("ImageTaskForLoserTitle", new Rect(60, 30, 1280, 90), "make such a face and take a photo") { FontSize = 48, Bold = true, Color = Rgba.Parse("#2A1746") });
        TaskImage = box.Add(new Picture("ImageTaskForLoserImage", new Rect(300, 140, 800, 600)) { PreserveAspect = true });
        TimeIndicator.Build(box, "ImageTaskForLoserTimeIndicator", new Rect(1180, 140, 180, 180));
        box.Add(new Button("TakePhotoButton", new Rect(475, 800, 450, 140), "Take Photo") { Sprite = "button-teal" }).Clicked.Subscribe(TakePhoto);
        Panel.Shown.Subscribe(OnShown);
        Panel.Hidden.Subscribe(OnHidden);
        Panel.Hide();
    }

    public void TakePhoto()
    {
        // Drops the scheduled penalty, and the loading routine if the picture is still on its way;
        // otherwise a loser who took the photo could still be penalized when the 12 s ran out.
        Panel.CancelOwnedSteps();
        Camera.TakePhoto();
        Panel.Hide();
    }

    /// <summary>12 s without a photo: the penalty, and the panel closes.</summary>
    public void PenaltyStep()
    {
        Panel.CancelOwnedSteps();
        // The flags mark the amount as a penalty and not as the lucky outcome.
        Outcome.HandleCoinsAwardedOrDeducted(PenaltyCoins, true, false);
        Panel.Hide();
    }

    private void OnShown()
    {
        Panel.StartRoutine(LoadThenCountDown(Catalogue.GetImageTask()?.TaskUrl));
        var line = PunishmentPlayers.ForLabel(AbSazaKTorParAisiShakalAudioClips, PunishmentPlayers.LabelIndex(LoseManager.WhichPlayerLost()));
        if (line is not null)
        {
            audioSource.Clip = line;
            audioSource.Play();
            // Ends the line after its own length; closing the panel earlier stops the sound
            // through OnHidden instead.
            Panel.Invoke(StopVoiceName, line.Length, audioSource.Stop);
        }
        // Runs with or without a clip, and OnHidden sets the default volume again.
        Sounds?.SetBackgroundMusicVolumeWhileZelmoBront();
    }

    private IEnumerable<Wait> LoadThenCountDown(string? url)
    {
        // The 12 s begin only once SetImage has ended, so a slow download doesn't use up the
        // loser's time: with 3 s of loading the penalty comes about 15 s after the panel opened.
        yield return Wait.For(OtherHelper.SetImage(Device, url, TaskImage));
        TimeIndicator.SetCountDownTime(SecondsToTakePhoto);
        Panel.Invoke(PenaltyName, SecondsToTakePhoto, PenaltyStep);
    }

    private void OnHidden()
    {
        // Keeps the last picture from appearing at the next showing while the new one loads.
        TaskImage.Image = null;
        TimeIndicator.StopTimeIndicator();
        audioSource.Stop();
        Sounds?.SetBackgroundMusicVolumeToDefault();
    }
}
