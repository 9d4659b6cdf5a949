using ZelmoBront.Engine.Audio;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Player;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game.Punishment;

/// <summary>A winner's view while the loser performs a voice task: what the loser is doing and, for a voice imitation, the sample.</summary>
public sealed class AudioTaskDisplayToWinners : Component
{
    private AudioPlayer audioSource = null!;

    public Label RightTitleText { get; private set; } = null!;

    public Label LoserStateText { get; private set; } = null!;

    public Label AudioPlayText { get; private set; } = null!;

    public Button AudioPlayButton { get; private set; } = null!;

    public string PlaySprite { get; set; } = "icon-play";

    public string PauseSprite { get; set; } = "icon-pause";

    public Panel PlayAudioTaskContainer { get; private set; } = null!;

    public AudioClip?[] AbSazaKTorParYaAwazAudioClips { get; set; } = new AudioClip?[5];

    public AudioClip?[] AbSazaKTorParGanaSunayainAudioClips { get; set; } = new AudioClip?[5];

    public AudioClip?[] LateefaSunainGaAudioClip { get; set; } = new AudioClip?[5];

    public AudioClip?[] FilmKaDialogueAudioClips { get; set; } = new AudioClip?[5];

    /// <summary>True means the next press starts the sample.</summary>
    public bool MAudioTaskPlaying { get; private set; } = true;

    public AudioTaskDisplayToWinnersHelper AudioTaskDisplayToWinnersHelper { get; } = new();

    /// <summary>The intro voice line has run since the view was shown.</summary>
    public bool RunThisOnceAfterEnable { get; private set; }

    public MyAudioPlayerForTasks SamplePlayer { get; private set; } = null!;

    public Panel Panel { get; private set; } = null!;

    public AudioPlayer AudioSource => audioSource;

    private IPunishmentOutcome? outcome;
    private PlayersLoseManagerMultiPlayer? loseManager;
    private SoundManager? sounds;
    private bool initialized;

    private IPunishmentOutcome Outcome => this.Required(outcome);

    private PlayersLoseManagerMultiPlayer LoseManager => this.Required(loseManager);

    private SoundManager? Sounds => this.Optional(initialized, sounds);

    protected override void Awake()
    {
        audioSource = Device.Audio.CreatePlayer("AudioTaskDisplayToWinners");
        SamplePlayer = GameObject.AddComponent<MyAudioPlayerForTasks>();
    }

    /// <param name="tableEvents">the departures, after which the view checks that the loser is still there; the drawn voice task</param>
    /// <param name="punishmentOutcome">where the game closes when the loser has left</param>
    /// <param name="tasks">the voice task whose sample it plays</param>
    /// <param name="loser">who lost, whose label the voices use</param>
    /// <param name="soundManager">the device's music, or none on a device without it</param>
    public void Initialize(TableNotifications tableEvents, IPunishmentOutcome punishmentOutcome, TasksCatalogue tasks,
        PlayersLoseManagerMultiPlayer loser, SoundManager? soundManager)
    {
        outcome = punishmentOutcome;
        loseManager = loser;
        sounds = soundManager;
        initialized = true;
        SamplePlayer.Initialize(tableEvents, tasks, soundManager);
        Subscribe(tableEvents.OnPlayerLeft, CheckThereIsStillALoser);
    }

    protected override void OnDestroy() => Device.Audio.Release(audioSource);

    /// <summary>Builds the view with its sample button "AudioTaskPlayButton".</summary>
    public void Build(Widget parent)
    {
        Panel = parent.Add(new Panel("AudioTaskDisplayToWinners", new Rect(0, 0, Canvas.Width, Canvas.Height)) { Sprite = "overlay-dim", BlocksInput = true });
        RightTitleText = PunishmentTitle.Add(Panel, "AudioTaskDisplayTitle");
        // The sample sits on a card of its own, so its play text reads as part of the control.
        PlayAudioTaskContainer = Panel.Add(new Panel("AudioTaskSampleArea", Rect.Centered(960, 480, 900, 200)) { Sprite = "panel-dark" });
        AudioPlayButton = PlayAudioTaskContainer.Add(new Button("AudioTaskPlayButton", new Rect(40, 30, 140, 140)) { Sprite = PlaySprite });
        AudioPlayText = PlayAudioTaskContainer.Add(new Label("AudioTaskPlayText", new Rect(220, 50, 640, 100), "Tap to play") { FontSize = 40, Align = TextAlign.Left });
        AudioPlayButton.Clicked.Subscribe(HandleAudioTaskButtonToggle);
        LoserStateText = Panel.Add(new Label("AudioTaskDisplayMessage", new Rect(260, 900, 1400, 120)) { FontSize = 44, Wrap = true });
        Panel.Shown.Subscribe(() =>
        {
            RightTitleText.Text = "please wait for the loser";
            CheckThereIsStillALoser();
        });
        Panel.Hidden.Subscribe(() =>
        {
            SamplePlayer.ResetAllAndStopPlay();
            audioSource.Stop();
            RunThisOnceAfterEnable = false;
        });
        Panel.Hide();
    }

    public void SetLoserUIAndStateText(LoserState loserState, PlayerData? loserPlayer)
    {
        var name = PunishmentPlayers.FirstName(loserPlayer);
        if (loserPlayer is not null) RightTitleText.Text = "please wait for " + name;
        LoserStateText.Text = AudioTaskDisplayToWinnersHelper.GetTextToShowSingSongTellJokeEtc(name, loserState);
        if (loserState == LoserState.RecordingVoice)
        {
            PlayAudioTaskContainer.Show();
            SamplePlayer.SetTaskAudio();
            SetButtonPaused();
        }
        else if (loserState is LoserState.SingingSong or LoserState.TellingAJoke or LoserState.SayingMovieDialogue)
        {
            PlayAudioTaskContainer.Hide();
        }
        // A view that closed itself on showing (no loser left) plays nothing.
        if (RunThisOnceAfterEnable || !Panel.IsShown) return;
        RunThisOnceAfterEnable = true;
        Panel.StartRoutine(Intro(loserState, PunishmentPlayers.LabelIndex(loserPlayer)));
    }

    public void HandleAudioTaskButtonToggle()
    {
        if (MAudioTaskPlaying)
        {
            audioSource.Stop();
            AudioPlayButton.Sprite = PauseSprite;
            SamplePlayer.PlayTaskAudio();
            AudioPlayText.Text = "Tap to pause";
            MAudioTaskPlaying = false;
        }
        else
        {
            SetButtonPaused();
            SamplePlayer.PauseTaskAudio();
        }
    }

    /// <summary>While shown: with no loser left at the table, the game closes and the view with it.</summary>
    public void CheckThereIsStillALoser()
    {
        if (!Panel.IsShown || !LoseManager.ThereIsNoLoser()) return;
        Outcome.GameFinished();
        Panel.Hide();
    }

    private IEnumerable<Wait> Intro(LoserState loserState, int labelIndex)
    {
        Sounds?.SetBackgroundMusicVolumeWhileZelmoBront();
        AudioClip?[]? lines = loserState switch
        {
            LoserState.RecordingVoice => AbSazaKTorParYaAwazAudioClips,
            LoserState.SingingSong => AbSazaKTorParGanaSunayainAudioClips,
            LoserState.TellingAJoke => LateefaSunainGaAudioClip,
            LoserState.SayingMovieDialogue => FilmKaDialogueAudioClips,
            _ => null,
        };
        if (lines is not null)
            yield return Wait.For(SoundsHelper.SetAndPlayClipAndWaitWith2SecondsDelayInEnd(audioSource, PunishmentPlayers.ForLabel(lines, labelIndex), 2));
        audioSource.Stop();
        if (PlayAudioTaskContainer.Visible && MAudioTaskPlaying) HandleAudioTaskButtonToggle();
        Sounds?.SetBackgroundMusicVolumeWhileZelmoBront();
    }

    private void SetButtonPaused()
    {
        AudioPlayButton.Sprite = PlaySprite;
        AudioPlayText.Text = "Tap to play";
        MAudioTaskPlaying = true;
    }
}
