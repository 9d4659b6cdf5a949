using System.Globalization;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine.Audio;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game.Round;

/// <summary>
/// The final panel of a game on each device: the user's own result and reward, and the choice to play
/// again (by tap, or on its own after 10 s) or to leave.
/// </summary>
public sealed class WonPositionPanel : TablePopup
{
    /// <summary>Seconds before the panel continues on its own.</summary>
    public const double AutoContinueSeconds = 10;

    private const string ContinueName = "HandleContinue";

    public CoinsConfig CoinsData { get; set; } = CoinsConfig.Default;

    public string TitleText { get; private set; } = "";

    public string CoinsAmountText { get; private set; } = "";

    public bool WinGroupShown { get; private set; }

    public bool LoseGroupShown { get; private set; }

    /// <summary>The countdown's total and the engine time it started.</summary>
    public double TimeIndicatorTotal { get; private set; }

    public double TimeIndicatorStartedAt { get; private set; }

    /// <summary>Whether the panel will still continue on its own; a tap on either button stops that.</summary>
    public bool CountingDown { get; private set; }

    public Label? TitleLabel { get; set; }

    public Label? CoinsAmountLabel { get; set; }

    public Widget? WinGroup { get; set; }

    public Widget? LoseGroup { get; set; }

    public AudioPlayer ClipToPlayWhenPanelEnabledAudioSource { get; private set; } = null!;

    private TableNotifications? events;
    private InventoryState? inventory;
    private ITableScreen? screen;

    private TableNotifications Events => this.Required(events);

    private InventoryState Inventory => this.Required(inventory);

    private ITableScreen Screen => this.Required(screen);

    protected override void Awake() => ClipToPlayWhenPanelEnabledAudioSource = Device.Audio.CreatePlayer("wonPositionPanel");

    /// <param name="tableEvents">where another game is asked for</param>
    /// <param name="userInventory">the user's cached record, whose coins decide whether another game may start</param>
    /// <param name="tableScreen">the screen that shows the insufficient-coins message and the exit question</param>
    public void Initialize(TableNotifications tableEvents, InventoryState userInventory, ITableScreen tableScreen)
    {
        events = tableEvents;
        inventory = userInventory;
        screen = tableScreen;
    }

    protected override void OnDestroy() => Device.Audio.Release(ClipToPlayWhenPanelEnabledAudioSource);

    /// <summary>Wires the panel's two buttons.</summary>
    public void BindButtons(Button continueBtn, Button quitBtn)
    {
        Own(continueBtn.Clicked.Subscribe(HandleContinue));
        Own(quitBtn.Clicked.Subscribe(HandleQuit));
    }

    protected override void OnShown()
    {
        TimeIndicatorTotal = AutoContinueSeconds;
        TimeIndicatorStartedAt = Device.Time;
        CountingDown = true;
        Invoke(ContinueName, AutoContinueSeconds, HandleContinue);
    }

    protected override void OnHidden() => ClipToPlayWhenPanelEnabledAudioSource.Stop();

    /// <summary>A safe player's win look with the reward, or the loser's look for position 0.</summary>
    public void SetUI(int winPosition)
    {
        if (winPosition != 0)
        {
            SetGroups(win: true);
            SetTitle("Congratulation");
            if (CoinsData.RewardFor(winPosition) is { } reward) SetCoins(reward.ToString(CultureInfo.InvariantCulture));
            return;
        }
        SetGroups(win: false);
        SetTitle("You Lose");
    }

    /// <summary>Another game when the user has enough coins; otherwise the insufficient-coins message and the panel stays.</summary>
    public void HandleContinue()
    {
        StopCountdown();
        if (InGameHelper.HaveEnoughCoins(Inventory))
        {
            Events.OnRestartGame.Raise();
            Hide();
            return;
        }
        Screen.ShowInsufficientCoinsMessagePopup();
    }

    /// <summary>
    /// The exit question; the automatic continue stops, so a user who takes a moment to confirm is not sat at (and
    /// charged for) another game meanwhile. Answering no leaves the panel with its continue button.
    /// </summary>
    public void HandleQuit()
    {
        StopCountdown();
        Screen.ShowAreYouSureExitMenu();
    }

    private void StopCountdown()
    {
        CancelInvoke(ContinueName);
        CountingDown = false;
    }

    private void SetGroups(bool win)
    {
        WinGroupShown = win;
        LoseGroupShown = !win;
        WinGroup?.SetVisible(win);
        LoseGroup?.SetVisible(!win);
    }

    private void SetTitle(string text)
    {
        TitleText = text;
        if (TitleLabel is not null) TitleLabel.Text = text;
    }

    private void SetCoins(string text)
    {
        CoinsAmountText = text;
        if (CoinsAmountLabel is not null) CoinsAmountLabel.Text = text;
    }
}
