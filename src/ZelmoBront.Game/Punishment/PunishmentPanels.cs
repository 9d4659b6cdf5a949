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
    private TableNotifications? events;
    private ITableScreen? screen;
    private IPunishmentOutcome? outcome;
    private PlayersLoseManagerMultiPlayer? loseManager;
    private MyMicrophone? microphone;
    private CloudServices? cloud;
    private SoundManager? sounds;

    public TasksCatalogue tasksCatalogue { get; private set; } = null!;
    public MobileCamera mobileCamera { get; private set; } = null!;
    public CloudStorageRelated cloudStorage { get; private set; } = null!;

    public YouLoseImg youLosePanel { get; private set; } = null!;
    public ImageTaskForLoserPanel imageTaskForLoserPanel { get; private set; } = null!;
    public LoserIsSelectingPunishmentViewForWinners loserIsSelectingPunishmentViewForWinners { get; private set; } = null!;
    public ImageTaskDisplayToWinners imageTaskDisplayToWinners { get; private set; } = null!;
    public AudioTaskDisplayToWinners audioTaskDisplayToWinners { get; private set; } = null!;
    public RecordAudioPopup recordAudioPopup { get; private set; } = null!;
    public LoserIsUploadingImagePanel loserIsUploadingImagePanel { get; private set; } = null!;
    public UserUploadedImageAudioPanel userUploadedImageAudioPanel { get; private set; } = null!;
    public LoserCoinsForTaskPanel loserCoinsForTaskPanel { get; private set; } = null!;

    private TableNotifications Events => events ?? throw PartMissing.In(this, nameof(TableNotifications));

    private ITableScreen Screen => screen ?? throw PartMissing.In(this, "table screen");

    private IPunishmentOutcome Outcome => outcome ?? throw PartMissing.In(this, nameof(IPunishmentOutcome));

    private PlayersLoseManagerMultiPlayer LoseManager => loseManager ?? throw PartMissing.In(this, nameof(PlayersLoseManagerMultiPlayer));

    private MyMicrophone Microphone => microphone ?? throw PartMissing.In(this, nameof(MyMicrophone));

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
        var (tableEvents, tableScreen, punishmentOutcome, loser) = (Events, Screen, Outcome, LoseManager);
        tasksCatalogue = Device.CreateObject("TasksCatalogue").AddComponent<TasksCatalogue>();
        tasksCatalogue.Initialize(tableEvents, cloud?.Database);
        mobileCamera = GameObject.AddComponent<MobileCamera>();
        cloudStorage = GameObject.AddComponent<CloudStorageRelated>();
        cloudStorage.Initialize(tableEvents, cloud);
        mobileCamera.Initialize(tableEvents, cloudStorage);
        loserIsSelectingPunishmentViewForWinners = Make<LoserIsSelectingPunishmentViewForWinners>();
        loserIsSelectingPunishmentViewForWinners.Initialize(tableEvents, tableScreen, punishmentOutcome, loser, sounds);
        loserIsSelectingPunishmentViewForWinners.Build(parent);
        youLosePanel = Make<YouLoseImg>();
        youLosePanel.Initialize(tableEvents, tableScreen, punishmentOutcome, loser, sounds);
        youLosePanel.Build(parent);
        imageTaskForLoserPanel = Make<ImageTaskForLoserPanel>();
        imageTaskForLoserPanel.Initialize(mobileCamera, punishmentOutcome, tasksCatalogue, loser, sounds);
        imageTaskForLoserPanel.Build(parent);
        imageTaskDisplayToWinners = Make<ImageTaskDisplayToWinners>();
        imageTaskDisplayToWinners.Initialize(tableEvents, punishmentOutcome, tasksCatalogue, loser, sounds);
        imageTaskDisplayToWinners.Build(parent);
        audioTaskDisplayToWinners = Make<AudioTaskDisplayToWinners>();
        audioTaskDisplayToWinners.Initialize(tableEvents, punishmentOutcome, tasksCatalogue, loser, sounds);
        audioTaskDisplayToWinners.Build(parent);
        recordAudioPopup = Make<RecordAudioPopup>();
        recordAudioPopup.Initialize(tableEvents, tableScreen, punishmentOutcome, loser, Microphone, cloudStorage, tasksCatalogue, sounds);
        recordAudioPopup.Build(parent);
        loserIsUploadingImagePanel = Make<LoserIsUploadingImagePanel>();
        loserIsUploadingImagePanel.Build(parent);
        userUploadedImageAudioPanel = Make<UserUploadedImageAudioPanel>();
        userUploadedImageAudioPanel.Initialize(tableEvents, sounds);
        userUploadedImageAudioPanel.Build(parent);
        loserCoinsForTaskPanel = Make<LoserCoinsForTaskPanel>();
        loserCoinsForTaskPanel.Initialize(punishmentOutcome, loser, sounds);
        loserCoinsForTaskPanel.Build(parent);
    }

    /// <summary>Gives every panel its voice lines and sounds by role.</summary>
    public void ApplyClips(GameAudioAssets assets)
    {
        youLosePanel.loJiAyaNeGhauriAudioClip = assets.Clip("loJiAyaNeGhauriAudioClip");
        youLosePanel.dekhtyHainGhauriKiaSazaAudioClips = assets.Clips("dekhtyHainGhauriKiaSazaAudioClips");
        loserIsSelectingPunishmentViewForWinners.loJiAyaNeGhauriAudioClip = assets.Clip("loJiAyaNeGhauriAudioClip");
        loserIsSelectingPunishmentViewForWinners.dekhtyHainGhauriKiaSazaAudioClips = assets.Clips("dekhtyHainGhauriKiaSazaAudioClips");
        imageTaskForLoserPanel.abSazaKTorParAisiShakalAudioClips = assets.Clips("abSazaKTorParAisiShakalAudioClips");
        imageTaskDisplayToWinners.abSazaKTorParAisiShakalAudioClips = assets.Clips("abSazaKTorParAisiShakalAudioClips");
        recordAudioPopup.abSazaKTorParYaAwazAudioClips = assets.Clips("abSazaKTorParYaAwazAudioClips");
        recordAudioPopup.abSazaKTorParGanaSunayainAudioClips = assets.Clips("abSazaKTorParGanaSunayainAudioClips");
        recordAudioPopup.lateefaSunainGaAudioClip = assets.Clips("lateefaSunainGaAudioClip");
        recordAudioPopup.filmKaDialogueAudioClips = assets.Clips("filmKaDialogueAudioClips");
        audioTaskDisplayToWinners.abSazaKTorParYaAwazAudioClips = assets.Clips("abSazaKTorParYaAwazAudioClips");
        audioTaskDisplayToWinners.abSazaKTorParGanaSunayainAudioClips = assets.Clips("abSazaKTorParGanaSunayainAudioClips");
        audioTaskDisplayToWinners.lateefaSunainGaAudioClip = assets.Clips("lateefaSunainGaAudioClip");
        audioTaskDisplayToWinners.filmKaDialogueAudioClips = assets.Clips("filmKaDialogueAudioClips");
        userUploadedImageAudioPanel.kesaLagaAudioClip = assets.Clip("kesaLagaAudioClip");
        userUploadedImageAudioPanel.apniRayeKaIzharKarainAudioClip = assets.Clip("apniRayeKaIzharKarainAudioClip");
        var coins = loserCoinsForTaskPanel;
        coins.achiKoshishKiAudioClip = assets.Clip("achiKoshishKiAudioClip");
        coins.ziadaLogonNeGanaKoAudioClip = assets.Clip("ziadaLogonNeGanaKoAudioClip");
        coins.ziadaLogonNeAwazNakalKoAudioClip = assets.Clip("ziadaLogonNeAwazNakalKoAudioClip");
        coins.ziadaLogonNeTasweerKoAudioClip = assets.Clip("ziadaLogonNeTasweerKoAudioClip");
        coins.ziadaLogonNeAmalKoAudioClip = assets.Clip("ziadaLogonNeAmalKoAudioClip");
        coins.sadSoundAudioClip = assets.Clip("sadSoundAudioClip");
        coins.clappingSoundAudioClip = assets.Clip("clappingSoundAudioClip");
        coins.jaTujhaMaafKiaAudioClip = assets.Clip("jaTujhaMaafKiaAudioClip");
        coins.buzdilNiklaAudioClips = assets.Clips("buzdilNiklaAudioClips");
        coins.babaTarveloAudioClips = assets.Clips("babaTarveloAudioClips");
    }

    /// <summary>Hides the winners' view of the loser's choice, both winners' task views and the loser's panel.</summary>
    public void CloseSomePlayerWonRelatedPanels()
    {
        loserIsSelectingPunishmentViewForWinners.Panel.Hide();
        imageTaskDisplayToWinners.Panel.Hide();
        audioTaskDisplayToWinners.Panel.Hide();
        youLosePanel.Panel.Hide();
    }

    public void ShowYouLosePanelAndHideYouAreSafePanel(PlayerState playerState) => youLosePanel.Panel.Show();

    public void ShowImageTaskForLoserPanel() => imageTaskForLoserPanel.Panel.Show();

    public void ShowLoserIsSelectingPunishmentViewForWinnersAndHideSome(PlayerState playerState, PlayerData? loserPlayer)
    {
        loserIsSelectingPunishmentViewForWinners.Panel.Show();
        loserIsSelectingPunishmentViewForWinners.SetUI(loserPlayer);
    }

    public void ShowAndSetImageTaskDisplayToWinners(LoserState loserState, PlayerData? loserPlayer)
    {
        loserIsSelectingPunishmentViewForWinners.Panel.Hide();
        imageTaskDisplayToWinners.Panel.Show();
        imageTaskDisplayToWinners.SetLoserUIAndStateText(loserState, loserPlayer);
    }

    public void ShowAndSetAudioTaskDisplayToWinners(LoserState loserState, PlayerData? loserPlayer)
    {
        loserIsSelectingPunishmentViewForWinners.Panel.Hide();
        audioTaskDisplayToWinners.Panel.Show();
        audioTaskDisplayToWinners.SetLoserUIAndStateText(loserState, loserPlayer);
    }

    public void ShowAndSetRecordAudioPopup(LoserState loserState)
    {
        recordAudioPopup.Panel.Show();
        recordAudioPopup.SetState(loserState);
    }

    public void ShowAndSetLoserIsUploadingImagePanelAndHideSomeOthers(LoserState loserState)
    {
        loserIsUploadingImagePanel.Panel.Show();
        loserIsUploadingImagePanel.SetLoaderText(loserState);
    }

    public void ShowAndSetUserUploadedImagePanelAndHideSomeOthers(string url, LoserUploaded loserUploaded, bool isThisTheLoser)
    {
        imageTaskDisplayToWinners.Panel.Hide();
        audioTaskDisplayToWinners.Panel.Hide();
        loserIsUploadingImagePanel.Panel.Hide();
        userUploadedImageAudioPanel.Panel.Show();
        userUploadedImageAudioPanel.SetPanel(url, loserUploaded, isThisTheLoser);
    }

    public void ShowAndSetLoserCoinsForTaskPanel(int coins, bool coinsGivenAsPenalty, bool isBabaTarvelo)
    {
        CloseSomePlayerWonRelatedPanels();
        loserCoinsForTaskPanel.Panel.Show();
        loserCoinsForTaskPanel.SetLoserCoinsForTaskText(coins, coinsGivenAsPenalty, isBabaTarvelo);
    }

    /// <summary>The punishment panel shown nearest the top, by its widget name, or none.</summary>
    public string? ShownPanel() =>
        new Widget[]
        {
            loserCoinsForTaskPanel.Panel, userUploadedImageAudioPanel.Panel, loserIsUploadingImagePanel.Panel, recordAudioPopup.Panel,
            audioTaskDisplayToWinners.Panel, imageTaskDisplayToWinners.Panel, imageTaskForLoserPanel.Panel, youLosePanel.Panel,
            loserIsSelectingPunishmentViewForWinners.Panel,
        }.FirstOrDefault(p => p.IsShown)?.Name;

    private T Make<T>() where T : Component, new() => Device.CreateObject(typeof(T).Name).AddComponent<T>();
}
