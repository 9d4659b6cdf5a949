using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Tables;
using ZelmoBront.Game.Ui.Popups;

namespace ZelmoBront.Game.Ui.Lobby;

/// <summary>The lobby's popups and panels, reached by the lobby controls and by other components.</summary>
public sealed class LobbyManagerData
{
    public required Panel mainLayer { get; init; }
    public required SettingsPopup settingsPopup { get; init; }
    public required OnlineTablesList onlineTableListPopup { get; init; }
    public required PrivateTableJoinPanel privateTableJoinPanel { get; init; }
    public required NumberOfPlayersGameModes selectNumberOfPlayersPanel { get; init; }
    public required Panel insufficientCoinsMessagePopup { get; init; }
    public required Panel areYouSureExitPanel { get; init; }
    public required ErrorMessagePopup errorMessagePopup { get; init; }
    public required LoadingPopup loadingPopup { get; init; }
    public required SplashScreen splashScreen { get; init; }
    public required DemoVideo demoVideo { get; init; }
}

/// <summary>The single entry point to the lobby's popups and panels.</summary>
public sealed class LobbyUIManager : Component, ILobbyScreen
{
    private LobbyManagerData? managerData;

    // Optional: a lobby without one leaves the music to the sound manager, which follows the scene loads.
    private IMusicControl? Music { get; set; }

    public LobbyManagerData lobbyManagerData => this.Required(managerData);

    /// <param name="data">The lobby's popups and panels.</param>
    /// <param name="music">What starts and stops the music as the launch films end, if anything does.</param>
    public void Initialize(LobbyManagerData data, IMusicControl? music = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        managerData = data;
        Music = music;
        data.splashScreen.mainLayer = data.mainLayer;
        data.demoVideo.mainLayer = data.mainLayer;
        data.splashScreen.ReachedEnd.Subscribe(HandleSplashEnded);
        data.demoVideo.ReachedEnd.Subscribe(data.demoVideo.Panel.Hide);
        data.demoVideo.Panel.Shown.Subscribe(() => Music?.SetBackgroundMusicVolumnToOff());
        data.demoVideo.Panel.Hidden.Subscribe(HandleDemoHidden);
        CloseAllPopups();
    }

    protected override void Start() => this.Required(managerData);

    public void CloseAllPopups()
    {
        lobbyManagerData.settingsPopup.Panel.Hide();
        lobbyManagerData.selectNumberOfPlayersPanel.Panel.Hide();
    }

    public void ShowSettingsPopup()
    {
        CloseAllPopups();
        lobbyManagerData.settingsPopup.Panel.Show();
    }

    public void ShowAndHandleSelectNumberOfPlayersPanel(TableType tableType)
    {
        lobbyManagerData.selectNumberOfPlayersPanel.Panel.Show();
        lobbyManagerData.selectNumberOfPlayersPanel.SetTableType(tableType);
    }

    public void ShowOnlineTableListPopup() => lobbyManagerData.onlineTableListPopup.Panel.Show();

    public void ShowPrivateTableJoinPanel() => lobbyManagerData.privateTableJoinPanel.Panel.Show();

    public void ShowAreYouSureExitPanel() => lobbyManagerData.areYouSureExitPanel.Show();

    public void ShowInsufficientCoinsMessagePopup() => lobbyManagerData.insufficientCoinsMessagePopup.Show();

    public void ShowAndSetLoadingPopup(bool _isWaitingForJoinMatch)
    {
        lobbyManagerData.loadingPopup.Panel.Show();
        lobbyManagerData.loadingPopup.SetUI(_isWaitingForJoinMatch);
    }

    public void HideLoadingPopup() => lobbyManagerData.loadingPopup.Panel.Hide();

    public void ShowAndSetErrorMessagePopup(string errorMessage, string errorTitle)
    {
        lobbyManagerData.errorMessagePopup.Panel.Show();
        lobbyManagerData.errorMessagePopup.SetErrorMessage(errorMessage, errorTitle);
    }

    public void ShowSplashScreen() => lobbyManagerData.splashScreen.Panel.Show();

    public void ShowDemoVideo() => lobbyManagerData.demoVideo.Panel.Show();

    private bool IsFirstRun => !Device.Preferences.HasKey(CommonData.notFirstTimeKeyName);

    private void HandleSplashEnded()
    {
        lobbyManagerData.splashScreen.Panel.Hide();
        if (IsFirstRun)
        {
            ShowDemoVideo();
            return;
        }
        Music?.HandleBackgroundMusic();
        lobbyManagerData.mainLayer.Show();
        Music?.PlaySoundAtStartOfGame();
    }

    private void HandleDemoHidden()
    {
        lobbyManagerData.mainLayer.Show();
        Music?.PlaySoundAtStartOfGame();
        Music?.HandleBackgroundMusic();
        Music?.SetBackgroundMusicVolumeToDefault();
    }
}
