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

    public Label rightTitleText { get; private set; } = null!;

    public Label loserStateText { get; private set; } = null!;

    public Label audioPlayText { get; private set; } = null!;

    public Button audioPlayButton { get; private set; } = null!;

    public string playSprite { get; set; } = "icon-play";

    public string pauseSprite { get; set; } = "icon-pause";

    public Panel playAudioTaskContainer { get; private set; } = null!;

    public AudioClip?[] abSazaKTorParYaAwazAudioClips { get; set; } = new AudioClip?[5];

    public AudioClip?[] abSazaKTorParGanaSunayainAudioClips { get; set; } = new AudioClip?[5];

    public AudioClip?[] lateefaSunainGaAudioClip { get; set; } = new AudioClip?[5];

    public AudioClip?[] filmKaDialogueAudioClips { get; set; } = new AudioClip?[5];

    /// <summary>True means the next press starts the sample.</summary>
    public bool mAudioTaskPlaying { get; private set; } = true;

    public AudioTaskDisplayToWinnersHelper audioTaskDisplayToWinnersHelper { get; } = new();

    /// <summary>The intro voice line has run since the view was shown.</summary>
    public bool runThisOnceAfterEnable { get; private set; }

    public MyAudioPlayerForTasks samplePlayer { get; private set; } = null!;

    public Panel Panel { get; private set; } = null!;

    public AudioPlayer AudioSource => audioSource;

    private IPunishmentOutcome? outcome;
    private PlayersLoseManagerMultiPlayer? loseManager;
    private SoundManager? sounds;
    private bool initialized;

    private IPunishmentOutcome Outcome => outcome ?? throw PartMissing.In(this, nameof(IPunishmentOutcome));

    private PlayersLoseManagerMultiPlayer LoseManager => loseManager ?? throw PartMissing.In(this, nameof(PlayersLoseManagerMultiPlayer));

    private SoundManager? Sounds => initialized ? sounds : throw PartMissing.In(this, nameof(SoundManager));

    protected override void Awake()
    {
        audioSource = Device.Audio.CreatePlayer("AudioTaskDisplayToWinners");
        samplePlayer = GameObject.AddComponent<MyAudioPlayerForTasks>();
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
        samplePlayer.Initialize(tableEvents, tasks, soundManager);
        Subscribe(tableEvents.OnPlayerLeft, CheckThereIsStillALoser);
    }

    protected override void OnDestroy() => Device.Audio.Release(audioSource);

    /// <summary>Builds the view with its sample button "AudioTaskPlayButton".</summary>
    public void Build(Widget parent)
    {
        Panel = parent.Add(new Panel("AudioTaskDisplayToWinners", new Rect(0, 0, Canvas.Width, Canvas.Height)) { Sprite = "overlay-dim", BlocksInput = true });
        rightTitleText = Panel.Add(new Label("AudioTaskDisplayTitle", new Rect(1300, 40, 580, 100)) { FontSize = 44, Bold = true, Wrap = true });
        playAudioTaskContainer = Panel.Add(new Panel("AudioTaskSampleArea", Rect.Centered(960, 480, 900, 200)));
        audioPlayButton = playAudioTaskContainer.Add(new Button("AudioTaskPlayButton", new Rect(0, 30, 140, 140)) { Sprite = playSprite });
        audioPlayText = playAudioTaskContainer.Add(new Label("AudioTaskPlayText", new Rect(180, 50, 700, 100), "Tap to play") { FontSize = 40, Align = TextAlign.Left });
        audioPlayButton.Clicked.Subscribe(HandleAudioTaskButtonToggle);
        loserStateText = Panel.Add(new Label("AudioTaskDisplayMessage", new Rect(260, 900, 1400, 120)) { FontSize = 44, Wrap = true });
        Panel.Shown.Subscribe(() =>
        {
            rightTitleText.Text = "please wait for the loser";
            CheckThereIsStillALoser();
        });
        Panel.Hidden.Subscribe(() =>
        {
            samplePlayer.ResetAllAndStopPlay();
            audioSource.Stop();
            runThisOnceAfterEnable = false;
        });
        Panel.Hide();
    }

    public void SetLoserUIAndStateText(LoserState loserState, PlayerData? loserPlayer)
    {
        var name = PunishmentPlayers.FirstName(loserPlayer);
        if (loserPlayer is not null) rightTitleText.Text = "please wait for " + name;
        loserStateText.Text = audioTaskDisplayToWinnersHelper.GetTextToShowSingSongTellJokeEtc(name, loserState);
        if (loserState == LoserState.RecordingVoice)
        {
            playAudioTaskContainer.Show();
            samplePlayer.SetTaskAudio();
            SetButtonPaused();
        }
        else if (loserState is LoserState.SingingSong or LoserState.TellingAJoke or LoserState.SayingMovieDialogue)
        {
            playAudioTaskContainer.Hide();
        }
        // A view that closed itself on showing (no loser left) plays nothing.
        if (runThisOnceAfterEnable || !Panel.IsShown) return;
        runThisOnceAfterEnable = true;
        Panel.StartRoutine(Intro(loserState, PunishmentPlayers.LabelIndex(loserPlayer)));
    }

    public void HandleAudioTaskButtonToggle()
    {
        if (mAudioTaskPlaying)
        {
            audioSource.Stop();
            audioPlayButton.Sprite = pauseSprite;
            samplePlayer.PlayTaskAudio();
            audioPlayText.Text = "Tap to pause";
            mAudioTaskPlaying = false;
        }
        else
        {
            SetButtonPaused();
            samplePlayer.PauseTaskAudio();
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
            LoserState.RecordingVoice => abSazaKTorParYaAwazAudioClips,
            LoserState.SingingSong => abSazaKTorParGanaSunayainAudioClips,
            LoserState.TellingAJoke => lateefaSunainGaAudioClip,
            LoserState.SayingMovieDialogue => filmKaDialogueAudioClips,
            _ => null,
        };
        if (lines is not null)
            yield return Wait.For(SoundsHelper.SetAndPlayClipAndWaitWith2SecondsDelayInEnd(audioSource, PunishmentPlayers.ForLabel(lines, labelIndex), 2));
        audioSource.Stop();
        if (playAudioTaskContainer.Visible && mAudioTaskPlaying) HandleAudioTaskButtonToggle();
        Sounds?.SetBackgroundMusicVolumeWhileZelmoBront();
    }

    private void SetButtonPaused()
    {
        audioPlayButton.Sprite = playSprite;
        audioPlayText.Text = "Tap to play";
        mAudioTaskPlaying = true;
    }
}
