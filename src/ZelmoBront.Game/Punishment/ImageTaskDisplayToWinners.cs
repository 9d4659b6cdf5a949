/*
 * Shows a winner the picture the loser has to imitate, a message on what the loser is doing and a
 * spoken line. Initialize hands in the collaborators and Build makes the widgets; both have to run
 * before the panel is shown, because OnShown reads the catalogue and the lose manager. Showing
 * loads the picture, checks for a loser and plays the line; hiding clears the picture, stops the
 * sound and sets the default music volume. SetLoserUIAndStateText changes only the texts, and a
 * departure repeats the loser check.
 */
using ZelmoBront.Engine.Audio;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Player;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game.Punishment;

/// <summary>A winner's view while the loser takes or uploads the photo: the same picture task the loser has.</summary>
public sealed class ImageTaskDisplayToWinners : Component
{
    private AudioPlayer audioSource = null!;

    public Label RightTitleText { get; private set; } = null!;

    public Label LoserStateText { get; private set; } = null!;

    public Picture TaskImage { get; private set; } = null!;

    /// <summary>
    /// Indexed by the loser's label and empty until filled; a null clip makes OnShown skip the
    /// voice and leave the music volume alone.
    /// </summary>
    public AudioClip?[] AbSazaKTorParAisiShakalAudioClips { get; set; } = new AudioClip?[5];

    public Panel Panel { get; private set; } = null!;

    public AudioPlayer AudioSource => audioSource;

    private IPunishmentOutcome? outcome;
    private TasksCatalogue? catalogue;
    private PlayersLoseManagerMultiPlayer? loseManager;
    private SoundManager? sounds;
    /// <summary>
    /// A null sounds alone can't tell a device without music from a component that Initialize has
    /// not reached, so Sounds hands this flag to Optional as well.
    /// </summary>
    private bool initialized;

    private IPunishmentOutcome Outcome => this.Required(outcome);

    private TasksCatalogue Catalogue => this.Required(catalogue);

    private PlayersLoseManagerMultiPlayer LoseManager => this.Required(loseManager);

    private SoundManager? Sounds => this.Optional(initialized, sounds);

    protected override void Awake() => audioSource = Device.Audio.CreatePlayer("ImageTaskDisplayToWinners");

    /// <param name="tableEvents">the departures, after which the view checks that the loser is still there</param>
    /// <param name="punishmentOutcome">where the game closes when the loser has left</param>
    /// <param name="tasks">the picture task the loser imitates</param>
    /// <param name="loser">who lost</param>
    /// <param name="soundManager">the device's music, or none on a device without it</param>
    public void Initialize(TableNotifications tableEvents, IPunishmentOutcome punishmentOutcome, TasksCatalogue tasks,
        PlayersLoseManagerMultiPlayer loser, SoundManager? soundManager)
    {
        outcome = punishmentOutcome;
        catalogue = tasks;
        loseManager = loser;
        sounds = soundManager;
        initialized = true;
        // The handler reads Panel, so Build has to run before a departure is raised.
        Subscribe(tableEvents.OnPlayerLeft, CheckThereIsStillALoser);
    }

    protected override void OnDestroy() => Device.Audio.Release(audioSource);

    public void Build(Widget parent)
    {
        Panel = parent.Add(new Panel("ImageTaskDisplayToWinners", new Rect(0, 0, Canvas.Width, Canvas.Height)) { Sprite = "overlay-dim", BlocksInput = true });
        RightTitleText = PunishmentTitle.Add(Panel, "ImageTaskDisplayTitle");
        TaskImage = Panel.Add(new Picture("ImageTaskDisplayImage", Rect.Centered(960, 500, 800, 600)) { PreserveAspect = true });
        LoserStateText = Panel.Add(new Label("ImageTaskDisplayMessage", new Rect(260, 900, 1400, 120)) { FontSize = 44, Wrap = true });
        Panel.Shown.Subscribe(OnShown);
        Panel.Hidden.Subscribe(() =>
        {
            TaskImage.Image = null;
            audioSource.Stop();
            Sounds?.SetBackgroundMusicVolumeToDefault();
        });
        Panel.Hide();
    }

    public void SetLoserUIAndStateText(LoserState loserState, PlayerData? loserPlayer)
    {
        var name = PunishmentPlayers.FirstName(loserPlayer);
        // Without a player the title keeps its earlier text, while the message below is still
        // rewritten.
        if (loserPlayer is not null) RightTitleText.Text = "please wait for " + name;
        LoserStateText.Text = loserState switch
        {
            LoserState.UploadingPhoto => "Photo of " + name + " is being uploaded, please wait",
            LoserState.TakingPhoto => name + " is taking photo, please wait",
            _ => "",
        };
    }

    /// <summary>While shown: with no loser left at the table, the game closes and the view with it.</summary>
    public void CheckThereIsStillALoser()
    {
        // A departure while the view is hidden must not finish the game from here.
        if (!Panel.IsShown || !LoseManager.ThereIsNoLoser()) return;
        Outcome.GameFinished();
        Panel.Hide();
    }

    private void OnShown()
    {
        Panel.StartRoutine(OtherHelper.SetImage(Device, Catalogue.GetImageTask()?.TaskUrl, TaskImage));
        CheckThereIsStillALoser();
        // The check may just have hidden the panel, whose Hidden handler stops the sound and
        // resets the music. Going on would start the line on a closed view and change the music
        // volume with no later hiding to restore it.
        if (!Panel.Visible) return;
        var line = PunishmentPlayers.ForLabel(AbSazaKTorParAisiShakalAudioClips, PunishmentPlayers.LabelIndex(LoseManager.WhichPlayerLost()));
        if (line is null) return;
        Sounds?.SetBackgroundMusicVolumeWhileZelmoBront();
        audioSource.Clip = line;
        audioSource.Play();
        Panel.Invoke("StopVoiceLine", line.Length, audioSource.Stop);
    }
}
