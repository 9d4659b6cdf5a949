using ZelmoBront.Engine.Scenes;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Tables;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game.Player;

/// <summary>
/// A player's choices at the table. Every player object hears the menus; only the local player's acts
/// on them and sends commands.
/// </summary>
public sealed class Player : Component
{
    /// <summary>How long a player without a seat has to choose a label.</summary>
    public const double UnseatedLabelSeconds = 12;

    /// <summary>How long a player has to choose fingers.</summary>
    public const double FingerSeconds = 8;

    /// <summary>Seconds after which a leaving client stops even without its echo.</summary>
    public const double ClientLeaveSeconds = 3;

    private const string StopMatchName = "StopMatch";
    private const string AutoSelectName = "AutoSelectZelmoBront";
    private const string AutoFingersName = "AutoChooseNumberOfFingers";

    public PlayerData PlayerData { get; private set; } = null!;

    private ZelmoBrontManager? labels;
    private CustomNetworkManager? network;

    private ZelmoBrontManager Labels => this.Required(labels);

    private CustomNetworkManager Network => this.Required(network);

    protected override void Awake() => PlayerData = GameObject.RequireComponent<PlayerData>();

    /// <param name="events">the menus' choices, the chat and the leave the local player acts on</param>
    /// <param name="tableLabels">the labels still free, for the automatic claim</param>
    /// <param name="tableNetwork">the device's table session, which a leaving client stops; none on a table without one</param>
    public void Initialize(TableNotifications events, ZelmoBrontManager tableLabels, CustomNetworkManager? tableNetwork)
    {
        labels = tableLabels;
        network = tableNetwork;
        Subscribe(events.OnZelmoBrontOptionSelected, ZelmoBrontOptionSelected);
        Subscribe(events.OnNumberOfFingersSelected, NumberOfFingersSelected);
        Subscribe(events.OnSendMessage, HandleSendMessageToAll);
        Subscribe(events.OnStopMatch, HandleStopMatch);
    }

    public void SelectZelmoBront()
    {
        var countdown = UnseatedLabelSeconds;
        if (PlayerData.PlayerUIManager is { } seat) countdown = seat.HandleStartTimeIndicator();
        if (!PlayerData.IsLocalPlayer) return;
        PlayerData.UiManager.ShowZelmoBrontSelectionMenu();
        Invoke(AutoSelectName, countdown, AutoSelectZelmoBront);
    }

    public void ZelmoBrontOptionSelected(int option)
    {
        if (!PlayerData.IsLocalPlayer) return;
        CancelInvoke(AutoSelectName);
        var screen = PlayerData.UiManager;
        screen.HideZelmoBrontSelectionMenu();
        screen.ShowWaitForOthersPopup();
        PlayerData.PlayerCommand.CmdZelmoBrontOption(PlayerData.Table.State.Game, option);
    }

    /// <summary>Claims a random free label; also used when a claim lost the race for its label.</summary>
    public void AutoSelectZelmoBront()
    {
        if (!PlayerData.IsLocalPlayer) return;
        var free = Labels.FreeIndexes();
        if (free.Count == 0)
        {
            Device.Log.Error("no free label left to claim");
            return;
        }
        ZelmoBrontOptionSelected(free[Device.Random.Next(free.Count)]);
    }

    public void ChooseNumberOfFingers()
    {
        if (PlayerData.WinPosition > 0)
        {
            if (PlayerData.IsLocalPlayer) SendFingers(1);
            return;
        }
        var countdown = FingerSeconds;
        if (PlayerData.PlayerUIManager is { } seat) countdown = seat.HandleStartTimeIndicator();
        if (!PlayerData.IsLocalPlayer) return;
        PlayerData.UiManager.ShowNumberOfFingersSelectionMenu();
        Invoke(AutoFingersName, countdown, AutoChooseNumberOfFingers);
    }

    public void NumberOfFingersSelected(int option)
    {
        if (!PlayerData.IsLocalPlayer) return;
        CancelInvoke(AutoFingersName);
        var screen = PlayerData.UiManager;
        screen.HideNumberOfFingersSelectionMenu();
        screen.ShowWaitForOthersPopup();
        SendFingers(option);
    }

    /// <summary>Fingers travel with this device's game and round, so no device counts them in another round.</summary>
    private void SendFingers(int count)
    {
        var state = PlayerData.Table.State;
        PlayerData.PlayerCommand.CmdServerNumberOfFingersSelected(state.Game, state.Round, count);
    }

    public void AutoChooseNumberOfFingers() => NumberOfFingersSelected(Device.Random.Next(1, 6));

    /// <summary>Shows this player's hand on its seat while the player is still in play.</summary>
    public void InstantiateHand()
    {
        if (PlayerData.PlayerUIManager is { } seat && PlayerData.WinPosition == 0)
            seat.InstantiateHand(PlayerData.NumberOfFingers);
    }

    public void ResetNumberOfFingers() => PlayerData.NumberOfFingers = 0;

    public IReadOnlyList<Engine.Widgets.Widget>? GetFingersPoints() => PlayerData.PlayerUIManager?.GetFingersPoints();

    /// <summary>
    /// The local user leaves: the table is told; a client also stops by itself 3 s later in case the
    /// echo never comes, while a host waits for its echo.
    /// </summary>
    public void HandleStopMatch()
    {
        if (!PlayerData.IsLocalPlayer) return;
        PlayerData.IsPlayerQuitting = true;
        PlayerData.PlayerCommand.CmdPlayerLeft(PlayerData.PlayerUIManager?.GetPlayerName() ?? "");
        if (PlayerData.ThisIsTheServerPlayer) return;
        Invoke(StopMatchName, ClientLeaveSeconds, () => Network.StopMatch());
    }

    public void HandleSendMessageToAll(string message)
    {
        if (!PlayerData.IsLocalPlayer) return;
        PlayerData.PlayerCommand.CmdSendMessageToAll(message, PlayerData.PlayerUIManager?.GetPlayerName() ?? "");
    }
}
