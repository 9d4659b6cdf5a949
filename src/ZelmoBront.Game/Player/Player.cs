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

    public PlayerData playerData { get; private set; } = null!;

    private ZelmoBrontManager? labels;
    private CustomNetworkManager? network;

    private ZelmoBrontManager Labels => labels ?? throw PartMissing.In(this, nameof(ZelmoBrontManager));

    private CustomNetworkManager Network => network ?? throw PartMissing.In(this, nameof(CustomNetworkManager));

    protected override void Awake() => playerData = GameObject.RequireComponent<PlayerData>();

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
        if (playerData.playerUIManager is { } seat) countdown = seat.HandleStartTimeIndicator();
        if (!playerData.IsLocalPlayer) return;
        playerData.uiManager.ShowZelmoBrontSelectionMenu();
        Invoke(AutoSelectName, countdown, AutoSelectZelmoBront);
    }

    public void ZelmoBrontOptionSelected(int option)
    {
        if (!playerData.IsLocalPlayer) return;
        CancelInvoke(AutoSelectName);
        var screen = playerData.uiManager;
        screen.HideZelmoBrontSelectionMenu();
        screen.ShowWaitForOthersPopup();
        playerData.playerCommand.CmdZelmoBrontOption(option);
    }

    /// <summary>Claims a random free label; also used when a claim lost the race for its label.</summary>
    public void AutoSelectZelmoBront()
    {
        if (!playerData.IsLocalPlayer) return;
        var free = Labels.FreeIndexes();
        if (free.Count == 0)
        {
            Device.Log.Error("no free label left to claim");
            return;
        }
        ZelmoBrontOptionSelected(free[Device.Random.Next(free.Count)]);
    }

    public void ChoooseNumberOfFingers()
    {
        if (playerData.winPosition > 0)
        {
            if (playerData.IsLocalPlayer) playerData.playerCommand.CmdServerNumberOfFingersSelected(1);
            return;
        }
        var countdown = FingerSeconds;
        if (playerData.playerUIManager is { } seat) countdown = seat.HandleStartTimeIndicator();
        if (!playerData.IsLocalPlayer) return;
        playerData.uiManager.ShowNumberOfFingersSelectionMenu();
        Invoke(AutoFingersName, countdown, AutoChooseNumberOfFingers);
    }

    public void NumberOfFingersSelected(int option)
    {
        if (!playerData.IsLocalPlayer) return;
        CancelInvoke(AutoFingersName);
        var screen = playerData.uiManager;
        screen.HideNumberOfFingersSelectionMenu();
        screen.ShowWaitForOthersPopup();
        playerData.playerCommand.CmdServerNumberOfFingersSelected(option);
    }

    public void AutoChooseNumberOfFingers() => NumberOfFingersSelected(Device.Random.Next(1, 6));

    /// <summary>Shows this player's hand on its seat while the player is still in play.</summary>
    public void InstantiateHand()
    {
        if (playerData.playerUIManager is { } seat && playerData.winPosition == 0)
            seat.InstantiateHand(playerData.NumberOfFingers);
    }

    public void ResetNumberOfFingers() => playerData.NumberOfFingers = 0;

    public IReadOnlyList<Engine.Widgets.Widget>? GetFingersPoints() => playerData.playerUIManager?.GetFingersPoints();

    /// <summary>
    /// The local user leaves: the table is told; a client also stops by itself 3 s later in case the
    /// echo never comes, while a host waits for its echo.
    /// </summary>
    public void HandleStopMatch()
    {
        if (!playerData.IsLocalPlayer) return;
        playerData.isPlayerQuitting = true;
        playerData.playerCommand.CmdPlayerLeft(playerData.playerUIManager?.GetPlayerName() ?? "");
        if (playerData.ThisIsTheServerPlayer) return;
        Invoke(StopMatchName, ClientLeaveSeconds, () => Network.StopMatch());
    }

    public void HandleSendMessageToAll(string message)
    {
        if (!playerData.IsLocalPlayer) return;
        playerData.playerCommand.CmdSendMessageToAll(message, playerData.playerUIManager?.GetPlayerName() ?? "");
    }
}
