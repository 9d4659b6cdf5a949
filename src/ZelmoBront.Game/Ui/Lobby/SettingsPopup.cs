using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Cloud;

namespace ZelmoBront.Game.Ui.Lobby;

/// <summary>The lobby's settings: the music switch (a local preference) and the account's connect button.</summary>
public sealed class SettingsPopup : Component
{
    public const string MusicKey = "music";
    public const int MusicOff = 1;
    public const int MusicOn = 2;

    private InventoryState? inventory;
    private IMusicControl? music;

    public Panel Panel { get; private set; } = null!;

    public Toggle MusicToggle { get; private set; } = null!;

    public Button ConnectBtn { get; private set; } = null!;

    public void Build(Widget parent)
    {
        Panel = parent.Add(new Panel("SettingsPopup", Rect.Centered(960, 540, 1000, 640)) { Sprite = "panel-popup", Modal = true });
        Panel.Add(new Label("SettingsTitle", new Rect(0, 40, 1000, 80), "Settings") { FontSize = 56, Bold = true, Color = Rgba.Parse("#2A1746") });
        var close = Panel.Add(new Button("SettingsClose", new Rect(890, 20, 90, 90)) { Sprite = "icon-close" });
        close.Clicked.Subscribe(Panel.Hide);
        Panel.CancelButton = close;
        Panel.Add(new Label("SettingsMusicLabel", new Rect(140, 200, 480, 100), "Music") { FontSize = 46, Align = TextAlign.Left, Color = Rgba.Parse("#2A1746") });
        MusicToggle = Panel.Add(new Toggle("SettingsMusicToggle", new Rect(680, 210, 180, 90)));
        ConnectBtn = Panel.Add(new Button("SettingsConnect", new Rect(250, 400, 500, 120), "CONNECT") { Sprite = "button-teal" });
        MusicToggle.Changed.Subscribe(ToggleMusic);
        Panel.Shown.Subscribe(RefreshConnectButton);
        Panel.Hide();
        Dialogs.DimBehind(Panel);
    }

    /// <param name="profile">The cached profile: the connect button is offered to a guest only.</param>
    /// <param name="musicControl">Starts or stops the music when the switch changes.</param>
    public void Initialize(InventoryState profile, IMusicControl musicControl)
    {
        ArgumentNullException.ThrowIfNull(profile);
        ArgumentNullException.ThrowIfNull(musicControl);
        inventory = profile;
        music = musicControl;
    }

    protected override void Start()
    {
        Subscribe(this.Required(inventory).OnUserDataChanged, RefreshConnectButton);
        this.Required(music);
        // Showing the stored setting is not a change of it: run as one, it would start the music under the
        // splash, while on a first run the music waits for the demo to end.
        MusicToggle.SetIsOnWithoutNotify(Device.Preferences.GetInt(MusicKey) != MusicOff);
    }

    public void ToggleMusic(bool turnOn)
    {
        Device.Preferences.SetInt(MusicKey, turnOn ? MusicOn : MusicOff);
        this.Required(music).HandleBackgroundMusic();
    }

    private void RefreshConnectButton()
    {
        var user = this.Required(inventory).MyUserData;
        if (user is null)
        {
            ConnectBtn.Clickable = false;
            return;
        }
        var guest = string.IsNullOrEmpty(user.Email) && string.IsNullOrEmpty(user.PhotoUrl);
        ConnectBtn.Clickable = guest;
        if (!guest) ConnectBtn.Text = "CONNECTED";
    }
}
