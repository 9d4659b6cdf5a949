/*
 * Creates the punishment panels of one table screen, hands each the objects it works with, and
 * shows or hides them when the table screen passes a call on. Initialize only stores the
 * references, Build creates the catalogue, camera, store and panels from them, and ApplyClips then
 * fills in the sounds. That order matters, since Build reads what Initialize stored, and
 * ApplyClips and the Show methods use the panels Build made. The panels overlap on one parent, so
 * the order in which they are built matters as well.
 */
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Player;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game.Punishment;

/// <summary>
/// The punishment's panels of one table screen, built on a parent widget, with the table screen's
/// operations that open them: the table screen passes those calls on to it. It also brings the task
/// catalogue, the camera and the media store the panels use.
/// </summary>
public sealed class PunishmentPanels : Component
{
    /// <summary>
    /// These are null until Initialize. The first five are read through the properties below, which
    /// pass them through Required; cloud and sounds are used directly, because null is a valid
    /// value for them on a device without cloud or music.
    /// </summary>
    private TableNotifications? events;
    private ITableScreen? screen;
    private IPunishmentOutcome? outcome;
    private PlayersLoseManagerMultiPlayer? loseManager;
    private MyMicrophone? microphone;
    private CloudServices? cloud;
    private SoundManager? sounds;

    /// <summary>
    /// Everything from here to the coins panel is null until Build has run, although the types say
    /// otherwise, so no Show or Close method may be called before it.
    /// </summary>
    public TasksCatalogue TasksCatalogue { get; private set; } = null!;
    public MobileCamera MobileCamera { get; private set; } = null!;
    public CloudStorageRelated CloudStorage { get; private set; } = null!;

    public YouLoseImg YouLosePanel { get; private set; } = null!;
    public ImageTaskForLoserPanel ImageTaskForLoserPanel { get; private set; } = null!;
    public LoserIsSelectingPunishmentViewForWinners LoserIsSelectingPunishmentViewForWinners { get; private set; } = null!;
    public ImageTaskDisplayToWinners ImageTaskDisplayToWinners { get; private set; } = null!;
    public AudioTaskDisplayToWinners AudioTaskDisplayToWinners { get; private set; } = null!;
    public RecordAudioPopup RecordAudioPopup { get; private set; } = null!;
    public LoserIsUploadingImagePanel LoserIsUploadingImagePanel { get; private set; } = null!;
    public UserUploadedImageAudioPanel UserUploadedImageAudioPanel { get; private set; } = null!;
    public LoserCoinsForTaskPanel LoserCoinsForTaskPanel { get; private set; } = null!;

    private TableNotifications Events => this.Required(events);

    private ITableScreen Screen => this.Required(screen);

    private IPunishmentOutcome Outcome => this.Required(outcome);

    private PlayersLoseManagerMultiPlayer LoseManager => this.Required(loseManager);

    private MyMicrophone Microphone => this.Required(microphone);

    /// <summary>Hands over what the panels need; <see cref="Build"/> passes each panel its share.</summary>
    /// <param name="tableEvents">the table's notifications</param>
    /// <param name="tableScreen">the screen the panels open one another through</param>
    /// <param name="punishmentOutcome">the round engine's side of the punishment: the settlement and the game's close</param>
    /// <param name="loser">who lost</param>
    /// <param name="recorder">the device's microphone</param>
    /// <param name="cloudServices">the task lists and the media storage, or none on a device without cloud</param>
    /// <param name="soundManager">the device's music, or none on a device without it</param>
    public void Initialize(TableNotifications tableEvents, ITableScreen tableScreen, IPunishmentOutcome punishmentOutcome,
        PlayersLoseManagerMultiPlayer loser, MyMicrophone recorder, CloudServices? cloudServices, SoundManager? soundManager)
    {
        events = tableEvents;
        screen = tableScreen;
        outcome = punishmentOutcome;
        loseManager = loser;
        microphone = recorder;
        cloud = cloudServices;
        sounds = soundManager;
    }

    /// <summary>Builds every panel (all hidden) on the parent, each on an object of its own in the current scene.</summary>
    public void Build(Widget parent)
    {
        // Reads four of the references once, before any object is created. The microphone is read
        // further down, since the recording popup alone needs it.
        var (tableEvents, tableScreen, punishmentOutcome, loser) = (Events, Screen, Outcome, LoseManager);
        // The catalogue comes before the panels because four of them receive it below. Without
        // cloud services it is initialized with a null database.
        TasksCatalogue = Device.CreateObject("TasksCatalogue").AddComponent<TasksCatalogue>();
        TasksCatalogue.Initialize(tableEvents, cloud?.Database);
        // The camera and the store are added to this component's own object, while the catalogue
        // and the panels get objects of their own.
        MobileCamera = GameObject.AddComponent<MobileCamera>();
        CloudStorage = GameObject.AddComponent<CloudStorageRelated>();
        CloudStorage.Initialize(tableEvents, cloud);
        // The camera keeps the store reference it is given here, so CloudStorage has to be
        // assigned before this call; otherwise the camera would hold null and could not upload.
        MobileCamera.Initialize(tableEvents, CloudStorage);
        // Each panel is made, initialized and then built. The sequence of panels runs from the
        // bottom of the stack to the top, and ShownPanel lists the same nine in reverse to find
        // the topmost one. A panel moved or added here needs the matching place there.
        LoserIsSelectingPunishmentViewForWinners = Make<LoserIsSelectingPunishmentViewForWinners>();
        LoserIsSelectingPunishmentViewForWinners.Initialize(tableEvents, tableScreen, punishmentOutcome, loser, sounds);
        LoserIsSelectingPunishmentViewForWinners.Build(parent);
        YouLosePanel = Make<YouLoseImg>();
        YouLosePanel.Initialize(tableEvents, tableScreen, punishmentOutcome, loser, sounds);
        YouLosePanel.Build(parent);
        ImageTaskForLoserPanel = Make<ImageTaskForLoserPanel>();
        ImageTaskForLoserPanel.Initialize(MobileCamera, punishmentOutcome, TasksCatalogue, loser, sounds);
        ImageTaskForLoserPanel.Build(parent);
        ImageTaskDisplayToWinners = Make<ImageTaskDisplayToWinners>();
        ImageTaskDisplayToWinners.Initialize(tableEvents, punishmentOutcome, TasksCatalogue, loser, sounds);
        ImageTaskDisplayToWinners.Build(parent);
        AudioTaskDisplayToWinners = Make<AudioTaskDisplayToWinners>();
        AudioTaskDisplayToWinners.Initialize(tableEvents, punishmentOutcome, TasksCatalogue, loser, sounds);
        AudioTaskDisplayToWinners.Build(parent);
        RecordAudioPopup = Make<RecordAudioPopup>();
        // This relies on the popup's Awake having run inside Make, because Initialize passes the
        // events and tasks on to the SamplePlayer that Awake creates.
        RecordAudioPopup.Initialize(tableEvents, tableScreen, punishmentOutcome, loser, Microphone, CloudStorage, TasksCatalogue, sounds);
        RecordAudioPopup.Build(parent);
        LoserIsUploadingImagePanel = Make<LoserIsUploadingImagePanel>();
        LoserIsUploadingImagePanel.Build(parent);
        UserUploadedImageAudioPanel = Make<UserUploadedImageAudioPanel>();
        UserUploadedImageAudioPanel.Initialize(tableEvents, sounds);
        UserUploadedImageAudioPanel.Build(parent);
        // Built last, so it lies above the other panels and heads the list in ShownPanel.
        LoserCoinsForTaskPanel = Make<LoserCoinsForTaskPanel>();
        LoserCoinsForTaskPanel.Initialize(punishmentOutcome, loser, sounds);
        LoserCoinsForTaskPanel.Build(parent);
    }

    /// <summary>Gives every panel its voice lines and sounds by role.</summary>
    public void ApplyClips(GameAudioAssets assets)
    {
        // The loser's panel and the winners' view are given the same two roles, so the draw can be
        // voiced on either side. The role names are lookup keys and must match the assets' names
        // exactly.
        YouLosePanel.LoJiAyaNeGhauriAudioClip = assets.Clip("loJiAyaNeGhauriAudioClip");
        YouLosePanel.DekhtyHainGhauriKiaSazaAudioClips = assets.Clips("dekhtyHainGhauriKiaSazaAudioClips");
        LoserIsSelectingPunishmentViewForWinners.LoJiAyaNeGhauriAudioClip = assets.Clip("loJiAyaNeGhauriAudioClip");
        LoserIsSelectingPunishmentViewForWinners.DekhtyHainGhauriKiaSazaAudioClips = assets.Clips("dekhtyHainGhauriKiaSazaAudioClips");
        ImageTaskForLoserPanel.AbSazaKTorParAisiShakalAudioClips = assets.Clips("abSazaKTorParAisiShakalAudioClips");
        ImageTaskDisplayToWinners.AbSazaKTorParAisiShakalAudioClips = assets.Clips("abSazaKTorParAisiShakalAudioClips");
        RecordAudioPopup.AbSazaKTorParYaAwazAudioClips = assets.Clips("abSazaKTorParYaAwazAudioClips");
        RecordAudioPopup.AbSazaKTorParGanaSunayainAudioClips = assets.Clips("abSazaKTorParGanaSunayainAudioClips");
        // This role is named in the singular but holds an array with one line per label, so it is
        // fetched with Clips and not Clip. The winners' audio view does the same below.
        RecordAudioPopup.LateefaSunainGaAudioClip = assets.Clips("lateefaSunainGaAudioClip");
        RecordAudioPopup.FilmKaDialogueAudioClips = assets.Clips("filmKaDialogueAudioClips");
        AudioTaskDisplayToWinners.AbSazaKTorParYaAwazAudioClips = assets.Clips("abSazaKTorParYaAwazAudioClips");
        AudioTaskDisplayToWinners.AbSazaKTorParGanaSunayainAudioClips = assets.Clips("abSazaKTorParGanaSunayainAudioClips");
        AudioTaskDisplayToWinners.LateefaSunainGaAudioClip = assets.Clips("lateefaSunainGaAudioClip");
        AudioTaskDisplayToWinners.FilmKaDialogueAudioClips = assets.Clips("filmKaDialogueAudioClips");
        UserUploadedImageAudioPanel.KesaLagaAudioClip = assets.Clip("kesaLagaAudioClip");
        UserUploadedImageAudioPanel.ApniRayeKaIzharKarainAudioClip = assets.Clip("apniRayeKaIzharKarainAudioClip");
        var coins = LoserCoinsForTaskPanel;
        coins.AchiKoshishKiAudioClip = assets.Clip("achiKoshishKiAudioClip");
        coins.ZiadaLogonNeGanaKoAudioClip = assets.Clip("ziadaLogonNeGanaKoAudioClip");
        coins.ZiadaLogonNeAwazNakalKoAudioClip = assets.Clip("ziadaLogonNeAwazNakalKoAudioClip");
        coins.ZiadaLogonNeTasweerKoAudioClip = assets.Clip("ziadaLogonNeTasweerKoAudioClip");
        coins.ZiadaLogonNeAmalKoAudioClip = assets.Clip("ziadaLogonNeAmalKoAudioClip");
        coins.SadSoundAudioClip = assets.Clip("sadSoundAudioClip");
        coins.ClappingSoundAudioClip = assets.Clip("clappingSoundAudioClip");
        coins.JaTujhaMaafKiaAudioClip = assets.Clip("jaTujhaMaafKiaAudioClip");
        coins.BuzdilNiklaAudioClips = assets.Clips("buzdilNiklaAudioClips");
        coins.BabaTarveloAudioClips = assets.Clips("babaTarveloAudioClips");
    }

    /// <summary>Hides the winners' view of the loser's choice, both winners' task views and the loser's panel.</summary>
    public void CloseSomePlayerWonRelatedPanels()
    {
        // The photo task panel, the recording popup, the upload panel and the uploaded-media panel
        // are left as they are, so a caller that wants them gone has to hide them itself.
        LoserIsSelectingPunishmentViewForWinners.Panel.Hide();
        ImageTaskDisplayToWinners.Panel.Hide();
        AudioTaskDisplayToWinners.Panel.Hide();
        YouLosePanel.Panel.Hide();
    }

    public void ShowYouLosePanelAndHideYouAreSafePanel(PlayerState playerState) => YouLosePanel.Panel.Show();

    public void ShowImageTaskForLoserPanel() => ImageTaskForLoserPanel.Panel.Show();

    /// <summary>
    /// A null loser is passed on to SetUI unchanged; no check is made here.
    /// </summary>
    public void ShowLoserIsSelectingPunishmentViewForWinnersAndHideSome(PlayerState playerState, PlayerData? loserPlayer)
    {
        LoserIsSelectingPunishmentViewForWinners.Panel.Show();
        LoserIsSelectingPunishmentViewForWinners.SetUI(loserPlayer);
    }

    /// <summary>
    /// Swaps the winners' view of the choosing loser for the picture task. The audio method below
    /// does the same with its own view, and neither hides the other's view.
    /// </summary>
    public void ShowAndSetImageTaskDisplayToWinners(LoserState loserState, PlayerData? loserPlayer)
    {
        LoserIsSelectingPunishmentViewForWinners.Panel.Hide();
        ImageTaskDisplayToWinners.Panel.Show();
        ImageTaskDisplayToWinners.SetLoserUIAndStateText(loserState, loserPlayer);
    }

    public void ShowAndSetAudioTaskDisplayToWinners(LoserState loserState, PlayerData? loserPlayer)
    {
        LoserIsSelectingPunishmentViewForWinners.Panel.Hide();
        AudioTaskDisplayToWinners.Panel.Show();
        AudioTaskDisplayToWinners.SetLoserUIAndStateText(loserState, loserPlayer);
    }

    /// <summary>
    /// Showing comes first: it triggers the popup's reset, which starts the 18-second countdown and
    /// sets the microphone button. SetState then picks the texts for the task and starts the voice
    /// line on the panel.
    /// </summary>
    public void ShowAndSetRecordAudioPopup(LoserState loserState)
    {
        RecordAudioPopup.Panel.Show();
        RecordAudioPopup.SetState(loserState);
    }

    /// <summary>
    /// Lays the wait message over whatever is open. The panel fills the canvas and is built after
    /// the task panels and the recording popup, so it covers them without hiding them.
    /// </summary>
    public void ShowAndSetLoserIsUploadingImagePanelAndHideSomeOthers(LoserState loserState)
    {
        LoserIsUploadingImagePanel.Panel.Show();
        LoserIsUploadingImagePanel.SetLoaderText(loserState);
    }

    /// <summary>
    /// Ends the waiting on both sides: the winners' two task views and the upload message are
    /// hidden before the media is shown. The address, the kind of media and the loser flag go to
    /// the panel unchanged.
    /// </summary>
    public void ShowAndSetUserUploadedImagePanelAndHideSomeOthers(string url, LoserUploaded loserUploaded, bool isThisTheLoser)
    {
        ImageTaskDisplayToWinners.Panel.Hide();
        AudioTaskDisplayToWinners.Panel.Hide();
        LoserIsUploadingImagePanel.Panel.Hide();
        UserUploadedImageAudioPanel.Panel.Show();
        UserUploadedImageAudioPanel.SetPanel(url, loserUploaded, isThisTheLoser);
    }

    /// <summary>
    /// Last step of the punishment. The draw and task views are closed first; an uploaded-media
    /// panel that is still open stays shown beneath this one, which is built on top of it.
    /// </summary>
    public void ShowAndSetLoserCoinsForTaskPanel(int coins, bool coinsGivenAsPenalty, bool isBabaTarvelo)
    {
        CloseSomePlayerWonRelatedPanels();
        LoserCoinsForTaskPanel.Panel.Show();
        LoserCoinsForTaskPanel.SetLoserCoinsForTaskText(coins, coinsGivenAsPenalty, isBabaTarvelo);
    }

    /// <summary>The punishment panel shown nearest the top, by its widget name, or none.</summary>
    public string? ShownPanel() =>
        new Widget[]
        {
            LoserCoinsForTaskPanel.Panel, UserUploadedImageAudioPanel.Panel, LoserIsUploadingImagePanel.Panel, RecordAudioPopup.Panel,
            AudioTaskDisplayToWinners.Panel, ImageTaskDisplayToWinners.Panel, ImageTaskForLoserPanel.Panel, YouLosePanel.Panel,
            LoserIsSelectingPunishmentViewForWinners.Panel,
        }.FirstOrDefault(p => p.IsShown)?.Name;

    /// <summary>
    /// Names the new object after its component type, so Make&lt;YouLoseImg&gt;() gives an object
    /// called "YouLoseImg".
    /// </summary>
    private T Make<T>() where T : Component, new() => Device.CreateObject(typeof(T).Name).AddComponent<T>();
}
