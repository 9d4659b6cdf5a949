using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Punishment;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Tables.Networking;
using ZelmoBront.Game.Ui;
using ZelmoBront.Game.Ui.Seats;

namespace ZelmoBront.Game.Player;

/// <summary>
/// The record of one player at the table, present on every device. Broadcasts write it on every copy;
/// the round engine reads it. The object's other parts find each other through it.
/// </summary>
public sealed class PlayerData : Component
{
    public NetworkIdentity Identity { get; private set; } = null!;
    public Player Player { get; private set; } = null!;
    public PlayerCommand PlayerCommand { get; private set; } = null!;
    public PlayerClientRpc PlayerClientRpc { get; private set; } = null!;
    public PlayerWinAndCoins PlayerWinAndCoins { get; private set; } = null!;
    public PlayerPings PlayerPings { get; private set; } = null!;
    public PlayerLeft PlayerLeft { get; private set; } = null!;

    /// <summary>The entry fee and the win rewards, given with the player object's template.</summary>
    public CoinsConfig CoinsData { get; set; } = CoinsConfig.Default;

    /// <summary>The seat this player occupies on this device, or none until the round engine assigns one.</summary>
    public PlayerUIManager? PlayerUIManager { get; private set; }

    public PlayerState MyPlayerState { get; private set; } = PlayerState.Start;

    /// <summary>0 while not chosen in this round, else 1..5.</summary>
    public int NumberOfFingers { get; set; }

    /// <summary>0 while still playing in this game; n when safe as the n-th player.</summary>
    public int WinPosition { get; set; }

    /// <summary>On the loser's record: the sum of the winners' verdicts.</summary>
    public int CoinsForLoser { get; set; }

    /// <summary>Engine time of the last presence ping from this player; 0 when none yet.</summary>
    public double LastPingReceivedTime { get; set; }

    public bool IsPlayerInitialized { get; private set; }
    public bool IsTaskApprovedDisapproved { get; private set; }
    public bool IsPlayerAboutToBeKickedOut { get; set; }
    public bool IsPlayerQuitting { get; set; }
    public LoserState LoserState { get; private set; } = LoserState.ChoosingPunishment;

    /// <summary>The player's profile as last shared by its owner, or none.</summary>
    public UserData? UserData { get; set; }

    /// <summary>True only on the host's own player object, on every device.</summary>
    public bool ThisIsTheServerPlayer => Identity.SyncBool;

    public bool IsLocalPlayer => Identity.IsLocalPlayer;

    private InventoryState? inventory;
    private PlayersManagerDataMultiPlayer? table;

    /// <summary>The table screen of this device, the one its round engine shows.</summary>
    public ITableScreen UiManager => Table.UiManager;

    /// <summary>The round engine of the table this player sits at.</summary>
    public PlayersManagerDataMultiPlayer Table => this.Required(table);

    /// <summary>A table has handed this player object its parts; a bare session's objects never get any.</summary>
    public bool HasTable => table is not null;

    private InventoryState Inventory => this.Required(inventory);

    protected override void Awake() => Identity = GameObject.RequireComponent<NetworkIdentity>();

    /// <param name="userInventory">the user's cached record, which the local player shares whenever it changes</param>
    /// <param name="roundEngine">the round engine of the table this player sits at</param>
    public void Initialize(InventoryState userInventory, PlayersManagerDataMultiPlayer roundEngine)
    {
        inventory = userInventory;
        table = roundEngine;
        Subscribe(userInventory.OnUserDataChanged, TellAllToUpdateThisUserProfile);
    }

    /// <summary>Finds the sibling parts once they have all been added.</summary>
    internal void Link()
    {
        Player = GameObject.RequireComponent<Player>();
        PlayerCommand = GameObject.RequireComponent<PlayerCommand>();
        PlayerClientRpc = GameObject.RequireComponent<PlayerClientRpc>();
        PlayerWinAndCoins = GameObject.RequireComponent<PlayerWinAndCoins>();
        PlayerPings = GameObject.RequireComponent<PlayerPings>();
        PlayerLeft = GameObject.RequireComponent<PlayerLeft>();
    }

    protected override void Start()
    {
        if (Identity.IsLocalPlayer && Identity.IsServer) Identity.SetSyncBool(true);
    }

    public void SetPlayerUIManager(PlayerUIManager? myPlayerUIManager) => PlayerUIManager = myPlayerUIManager;

    /// <summary>Shows the known profile on the seat and shares the local user's profile with the table.</summary>
    public void SetUserProfile()
    {
        if (PlayerUIManager is not { } seat) return;
        seat.HideWaitingForPlayerImage();
        if (UserData is not null) seat.HandleSetUserProfile(UserData);
        TellAllToUpdateThisUserProfile();
    }

    /// <summary>On the local player, once its own profile is cached: sends it to every device.</summary>
    public void TellAllToUpdateThisUserProfile()
    {
        if (!IsLocalPlayer) return;
        if (Inventory.MyUserData is not { } mine) return;
        PlayerCommand.CmdSetUserProfile(mine with { });
    }

    /// <summary>
    /// A game starts: every copy forgets the last game's result and its seat returns to its start look; the
    /// local player pays the entry fee, confirms the start to the table and waits for the others.
    /// </summary>
    public void ResetPlayerDeductCoinsAndSetStateToInitialized()
    {
        ResetPlayer();
        if (!IsLocalPlayer) return;
        HandleDeductCoins();
        PlayerCommand.CmdSetPlayerStateInitialized(Table.State.Game);
        UiManager.ShowWaitForOthersPopup();
    }

    public void ResetPlayer()
    {
        WinPosition = 0;
        CoinsForLoser = 0;
        PlayerUIManager?.ResetPlayerUI();
        IsTaskApprovedDisapproved = false;
        // A confirmation of this game that arrived while this device was still in the last one counts.
        IsPlayerInitialized = HasTable && Table.State.IsInitialized(Identity.NetId);
    }

    public void HandleDeductCoins() => PlayerWinAndCoins.DeductCoins();

    public void SetPlayerState(PlayerState newState) => MyPlayerState = newState;

    public PlayerState GetPlayerState() => MyPlayerState;

    public void SetPlayerStateUsingCommand(PlayerState newState)
    {
        if (IsLocalPlayer) PlayerCommand.CmdSetStateTo((int)newState);
    }

    public void SetIsPlayerInitializedToTrue() => IsPlayerInitialized = true;

    public void SetIsPlayerInitializedToFalse() => IsPlayerInitialized = false;

    public void SetIsTaskApprovedDisapproved() => IsTaskApprovedDisapproved = true;

    /// <summary>Keeps the last of the loser's activities; choosing and uploading leave it as it was.</summary>
    public void SetLoserState(LoserState loserState)
    {
        if (loserState is LoserState.ChoosingPunishment or LoserState.UploadingPhoto or LoserState.UploadingAudio) return;
        LoserState = loserState;
    }
}
