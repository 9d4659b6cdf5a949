/*
 * Plays the punishment draw for a winner and then opens the view that fits the drawn task. The
 * draw and the showing of the panel can come in either order: HandleReceivedTaskNumberOfSpins
 * stores the draw and starts the show if the panel is up, and OnShown starts it if a draw is
 * already stored. StartShow hands the wheel, the sounds and OpenTask to PunishmentShow, and
 * OpenTask switches to the next view. NumberOfSpins doubles as the sign of a waiting draw.
 * Initialize and Build have to come before the first draw.
 */
using ZelmoBront.Engine.Audio;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Player;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game.Punishment;

/// <summary>A winner's view while the loser's punishment is drawn: the same show, then the winners' view of the drawn task.</summary>
public sealed class LoserIsSelectingPunishmentViewForWinners : Component
{
    private AudioPlayer audioSource = null!;

    /// <summary>
    /// Belongs to a current draw only while NumberOfSpins is not zero; hiding leaves the last task
    /// in place.
    /// </summary>
    public LoserTask LoserTask { get; private set; }

    public int NumberOfSpins { get; private set; }

    public AudioClip? LoJiAyaNeGhauriAudioClip { get; set; }

    public AudioClip?[] DekhtyHainGhauriKiaSazaAudioClips { get; set; } = new AudioClip?[5];

    public Panel Panel { get; private set; } = null!;

    public Label RightTitleText { get; private set; } = null!;

    public Label BottomMessageText { get; private set; } = null!;

    public SpinnerWheel Wheel { get; private set; } = null!;

    public AudioPlayer AudioSource => audioSource;

    private ITableScreen? screen;
    private IPunishmentOutcome? outcome;
    private PlayersLoseManagerMultiPlayer? loseManager;
    private SoundManager? sounds;
    private bool initialized;

    private ITableScreen Screen => this.Required(screen);

    private IPunishmentOutcome Outcome => this.Required(outcome);

    private PlayersLoseManagerMultiPlayer LoseManager => this.Required(loseManager);

    private SoundManager? Sounds => this.Optional(initialized, sounds);

    protected override void Awake() => audioSource = Device.Audio.CreatePlayer("LoserIsSelectingPunishmentViewForWinners");

    /// <param name="tableEvents">the draw it shows</param>
    /// <param name="tableScreen">the screen that opens the winners' view of the drawn task</param>
    /// <param name="punishmentOutcome">where the game closes when the loser has left</param>
    /// <param name="loser">who lost</param>
    /// <param name="soundManager">the device's music, or none on a device without it</param>
    public void Initialize(TableNotifications tableEvents, ITableScreen tableScreen, IPunishmentOutcome punishmentOutcome,
        PlayersLoseManagerMultiPlayer loser, SoundManager? soundManager)
    {
        screen = tableScreen;
        outcome = punishmentOutcome;
        loseManager = loser;
        sounds = soundManager;
        initialized = true;
        Subscribe(tableEvents.OnReceivedTaskNumberOfSpins, HandleReceivedTaskNumberOfSpins);
    }

    protected override void OnDestroy() => Device.Audio.Release(audioSource);

    public void Build(Widget parent)
    {
        Panel = parent.Add(new Panel("LoserIsSelectingPunishmentViewForWinners", new Rect(0, 0, Canvas.Width, Canvas.Height)) { Sprite = "overlay-dim", BlocksInput = true });
        RightTitleText = PunishmentTitle.Add(Panel, "LoserIsSelectingTitle");
        Wheel = new SpinnerWheel(Panel, "WinnersSpinner", Rect.Centered(960, 520, 760, 760));
        BottomMessageText = Panel.Add(new Label("LoserIsSelectingMessage", new Rect(260, 940, 1400, 100)) { FontSize = 44, Wrap = true });
        Panel.Shown.Subscribe(OnShown);
        Panel.Hidden.Subscribe(OnHidden);
        Panel.Hide();
    }

    public void SetUI(PlayerData? loserPlayer)
    {
        if (loserPlayer is null) return;
        var name = PunishmentPlayers.FirstName(loserPlayer);
        RightTitleText.Text = "please wait for " + name;
        BottomMessageText.Text = name + " is choosing punishment..";
    }

    public void HandleReceivedTaskNumberOfSpins(LoserTask task, int spins)
    {
        LoserTask = task;
        NumberOfSpins = spins;
        // A draw that comes before the panel only gets stored: with SingASong and 3 spins, OnShown
        // later finds 3 and starts the show.
        if (Panel.IsShown) StartShow();
    }

    private void OnShown()
    {
        // The loser may have left before the view opened. The game then finishes, and the return
        // keeps a stored draw from starting its show on the hidden panel.
        if (LoseManager.ThereIsNoLoser())
        {
            Outcome.GameFinished();
            Panel.Hide();
            return;
        }
        if (NumberOfSpins != 0) StartShow();
    }

    private void OnHidden()
    {
        audioSource.Stop();
        Sounds?.SetBackgroundMusicVolumeToDefault();
        // Marks the draw as used, so the next showing waits for a new one instead of replaying
        // this one.
        NumberOfSpins = 0;
    }

    private void StartShow()
    {
        // A second draw replaces the running show; two at once would turn the same wheel and each
        // call OpenTask.
        Panel.CancelOwnedSteps();
        var loser = LoseManager.WhichPlayerLost();
        Panel.StartRoutine(PunishmentShow.Run(Sounds, Wheel, audioSource, LoJiAyaNeGhauriAudioClip, DekhtyHainGhauriKiaSazaAudioClips,
            LoserTask, PunishmentPlayers.LabelIndex(loser), OpenTask));
    }

    private void OpenTask()
    {
        var loser = LoseManager.WhichPlayerLost();
        var screen = Screen;
        // Turns the task into the state the next view is opened with: SingASong becomes
        // SingingSong, for example. A task not listed gives null, and the method ends without
        // opening a view.
        LoserState? state = LoserTask switch
        {
            LoserTask.MimicPicture => LoserState.TakingPhoto,
            LoserTask.MimicVoice => LoserState.RecordingVoice,
            LoserTask.SingASong => LoserState.SingingSong,
            LoserTask.TellAJoke => LoserState.TellingAJoke,
            LoserTask.FilmiDialogue => LoserState.SayingMovieDialogue,
            _ => null,
        };
        if (state is not { } s) return;
        // TakingPhoto alone has a picture view; the four voice tasks share the audio view, which
        // tells them apart by the state.
        if (s == LoserState.TakingPhoto) screen.ShowAndSetImageTaskDisplayToWinners(s, loser);
        else screen.ShowAndSetAudioTaskDisplayToWinners(s, loser);
        Panel.Hide();
    }
}
