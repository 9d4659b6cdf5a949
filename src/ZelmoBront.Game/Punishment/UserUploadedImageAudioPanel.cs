using ZelmoBront.Engine.Audio;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game.Punishment;

/// <summary>
/// The review of the loser's upload: winners see the photo or hear the clip and approve or disapprove;
/// the loser waits. Every device that does not vote in time votes none by itself.
/// </summary>
public sealed class UserUploadedImageAudioPanel : Component
{
    /// <summary>Seconds to vote on a photo once it has loaded (or failed to).</summary>
    public const float PhotoVoteSeconds = 14;

    /// <summary>Seconds to vote on a clip after it has played.</summary>
    public const float AudioVoteSeconds = 12;

    /// <summary>How long a clip that could not be loaded counts as playing.</summary>
    public const float MissingClipSeconds = 4;

    private const string AutoVoteName = "AutomaticVote";

    private AudioPlayer clipVoiceToPlayAudioSource = null!;

    public Picture UserUploadedImage { get; private set; } = null!;

    public Picture PlayingAudioImage { get; private set; } = null!;

    public Panel ApproveDisapproveBtns { get; private set; } = null!;

    public Button DoneButtonForLoser { get; private set; } = null!;

    public Label ApprovalMessageText { get; private set; } = null!;

    public AudioClip? KesaLagaAudioClip { get; set; }

    public AudioClip? ApniRayeKaIzharKarainAudioClip { get; set; }

    public TimeIndicatorImage TimeIndicator { get; private set; } = null!;

    public Panel Panel { get; private set; } = null!;

    public AudioPlayer AudioSource => clipVoiceToPlayAudioSource;

    /// <summary>The status the loser's done button passes; none leaves the loser's total unchanged.</summary>
    public LoserTaskStatus LoserDoneStatus { get; set; } = LoserTaskStatus.None;

    private TableNotifications? events;
    private SoundManager? sounds;
    private bool initialized;

    private TableNotifications Events => this.Required(events);

    private SoundManager? Sounds => this.Optional(initialized, sounds);

    protected override void Awake()
    {
        clipVoiceToPlayAudioSource = Device.Audio.CreatePlayer("UserUploadedImageAudioPanel");
        TimeIndicator = GameObject.AddComponent<TimeIndicatorImage>();
    }

    /// <param name="tableEvents">where this user's vote is announced</param>
    /// <param name="soundManager">the device's music, quieted while the clip plays, or none on a device without it</param>
    public void Initialize(TableNotifications tableEvents, SoundManager? soundManager)
    {
        events = tableEvents;
        sounds = soundManager;
        initialized = true;
    }

    protected override void OnDestroy() => Device.Audio.Release(clipVoiceToPlayAudioSource);

    /// <summary>Builds the panel with the buttons "ApproveButton", "DisapproveButton" and "LoserDoneButton".</summary>
    public void Build(Widget parent)
    {
        Panel = parent.Add(new Panel("UserUploadedImageAudioPanel", new Rect(0, 0, Canvas.Width, Canvas.Height)) { Sprite = "overlay-dim", BlocksInput = true });
        var box = Panel.Add(new Panel("ReviewBox", Rect.Centered(960, 540, 1400, 1000)) { Sprite = "panel-popup" });
        ApprovalMessageText = box.Add(new Label("ReviewMessage", new Rect(60, 30, 1280, 90)) { FontSize = 48, Bold = true, Color = Rgba.Parse("#2A1746") });
        UserUploadedImage = box.Add(new Picture("ReviewImage", new Rect(300, 140, 800, 600)) { PreserveAspect = true });
        PlayingAudioImage = box.Add(new Picture("ReviewAudioImage", Rect.Centered(700, 440, 256, 256), "playing-audio"));
        TimeIndicator.Build(box, "ReviewTimeIndicator", new Rect(1180, 140, 180, 180));
        ApproveDisapproveBtns = box.Add(new Panel("ReviewVoteButtons", new Rect(200, 800, 1000, 150)));
        ApproveDisapproveBtns.Add(new Button("ApproveButton", new Rect(0, 0, 450, 140), "Approve") { Sprite = "button-green" })
            .Clicked.Subscribe(() => HandleApproveDisapprove((int)LoserTaskStatus.Approved));
        ApproveDisapproveBtns.Add(new Button("DisapproveButton", new Rect(550, 0, 450, 140), "Disapprove") { Sprite = "button-red" })
            .Clicked.Subscribe(() => HandleApproveDisapprove((int)LoserTaskStatus.Disapproved));
        DoneButtonForLoser = box.Add(new Button("LoserDoneButton", new Rect(475, 800, 450, 140), "Done") { Sprite = "button-orange" });
        DoneButtonForLoser.Clicked.Subscribe(() => HandleApproveDisapprove((int)LoserDoneStatus));
        Panel.Shown.Subscribe(() =>
        {
            ApproveDisapproveBtns.Show();
            DoneButtonForLoser.Hide();
        });
        Panel.Hidden.Subscribe(() =>
        {
            clipVoiceToPlayAudioSource.Stop();
            TimeIndicator.StopTimeIndicator();
        });
        Panel.Hide();
    }

    public void SetPanel(string url, LoserUploaded loserUploaded, bool isThisTheLoser)
    {
        if (loserUploaded == LoserUploaded.Image)
        {
            ApprovalMessageText.Text = "Do you like this image?";
            UserUploadedImage.Show();
            PlayingAudioImage.Hide();
            UserUploadedImage.Image = null;
            Panel.StartRoutine(ReviewPhoto(url));
            if (!isThisTheLoser) Panel.StartRoutine(AskForOpinion());
        }
        else
        {
            Sounds?.SetBackgroundMusicVolumeWhileZelmoBront();
            ApprovalMessageText.Text = "Do you like this audio?";
            PlayingAudioImage.Show();
            UserUploadedImage.Hide();
            Panel.StartRoutine(ReviewAudio(url, isThisTheLoser));
        }
        if (!isThisTheLoser) return;
        ApproveDisapproveBtns.Hide();
        ApprovalMessageText.Text = "Wait for winners";
        DoneButtonForLoser.Show();
    }

    /// <summary>A vote (approve, disapprove, or none from the timeout): raised for the table, and the panel closes.</summary>
    public void HandleApproveDisapprove(int loserTaskStatusInt)
    {
        Panel.CancelInvoke(AutoVoteName);
        Events.OnPlayerApprovedDisapprovedLoserTask.Raise((LoserTaskStatus)loserTaskStatusInt);
        Panel.Hide();
    }

    private IEnumerable<Wait> ReviewPhoto(string url)
    {
        yield return Wait.For(OtherHelper.SetImage(Device, url, UserUploadedImage));
        TimeIndicator.SetCountDownTime(PhotoVoteSeconds);
        Panel.Invoke(AutoVoteName, PhotoVoteSeconds, AutomaticVote);
    }

    private IEnumerable<Wait> ReviewAudio(string url, bool isThisTheLoser)
    {
        // A clip left from an earlier review must not count as this one.
        clipVoiceToPlayAudioSource.Clip = null;
        yield return Wait.For(OtherHelper.SetAudioPlayerWithUrl(Device, url, clipVoiceToPlayAudioSource, AudioType.WAV));
        Sounds?.SetBackgroundMusicVolumnToOff();
        double playing = MissingClipSeconds;
        if (clipVoiceToPlayAudioSource.Clip is { } clip)
        {
            clipVoiceToPlayAudioSource.Play();
            playing = clip.Length;
        }
        TimeIndicator.SetCountDownTime((float)playing + AudioVoteSeconds);
        yield return Wait.Seconds(playing);
        Panel.Invoke(AutoVoteName, AudioVoteSeconds, AutomaticVote);
        yield return Wait.Seconds(1);
        if (!isThisTheLoser) yield return Wait.For(AskForOpinion());
    }

    private IEnumerable<Wait> AskForOpinion()
    {
        yield return Wait.For(SoundsHelper.SetAndPlayClipAndWaitWith2SecondsDelayInEnd(clipVoiceToPlayAudioSource, KesaLagaAudioClip, 1));
        yield return Wait.For(SoundsHelper.SetAndPlayClipAndWaitWith2SecondsDelayInEnd(clipVoiceToPlayAudioSource, ApniRayeKaIzharKarainAudioClip, 2));
    }

    private void AutomaticVote() => HandleApproveDisapprove((int)LoserTaskStatus.None);
}
