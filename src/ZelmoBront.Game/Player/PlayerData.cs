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
    public NetworkIdentity identity { get; private set; } = null!;
    public Player player { get; private set; } = null!;
    public PlayerCommand playerCommand { get; private set; } = null!;
    public PlayerClientRpc playerClientRpc { get; private set; } = null!;
    public PlayerWinAndCoins playerWinAndCoins { get; private set; } = null!;
    public PlayerPings playerPings { get; private set; } = null!;
    public PlayerLeft playerLeft { get; private set; } = null!;

    /// <summary>The entry fee and the win rewards, given with the player object's template.</summary>
    public CoinsConfig coinsData { get; set; } = CoinsConfig.Default;

    /// <summary>The seat this player occupies on this device, or none until the round engine assigns one.</summary>
    public PlayerUIManager? playerUIManager { get; private set; }

    public PlayerState MyPlayerState { get; private set; } = PlayerState.Start;

    /// <summary>0 while not chosen in this round, else 1..5.</summary>
    public int NumberOfFingers { get; set; }

    /// <summary>0 while still playing in this game; n when safe as the n-th player.</summary>
    public int winPosition { get; set; }

    /// <summary>On the loser's record: the sum of the winners' verdicts.</summary>
    public int coinsForLoser { get; set; }

    /// <summary>Engine time of the last presence ping from this player; 0 when none yet.</summary>
    public double lastPingReceivedTime { get; set; }

    public bool isPlayerInitialized { get; private set; }
    public bool isTaskApprovedDisapproved { get; private set; }
    public bool isPlayerAboutToBeKickedOut { get; set; }
    public bool isPlayerQuitting { get; set; }
    public LoserState loserState { get; private set; } = LoserState.ChoosingPunishment;

    /// <summary>The player's profile as last shared by its owner, or none.</summary>
    public UserData? userData { get; set; }

    /// <summary>True only on the host's own player object, on every device.</summary>
    public bool ThisIsTheServerPlayer => identity.SyncBool;

    public bool IsLocalPlayer => identity.IsLocalPlayer;

    private InventoryState? inventory;
    private PlayersManagerDataMultiPlayer? table;

    /// <summary>The table screen of this device, the one its round engine shows.</summary>
    public ITableScreen uiManager => Table.uiManager;

    /// <summary>The round engine of the table this player sits at.</summary>
    public PlayersManagerDataMultiPlayer Table => table ?? throw PartMissing.In(this, "table");

    /// <summary>A table has handed this player object its parts; a bare session's objects never get any.</summary>
    public bool HasTable => table is not null;

    private InventoryState Inventory => inventory ?? throw PartMissing.In(this, nameof(InventoryState));

    protected override void Awake() => identity = GameObject.RequireComponent<NetworkIdentity>();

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
        player = GameObject.RequireComponent<Player>();
        playerCommand = GameObject.RequireComponent<PlayerCommand>();
        playerClientRpc = GameObject.RequireComponent<PlayerClientRpc>();
        playerWinAndCoins = GameObject.RequireComponent<PlayerWinAndCoins>();
        playerPings = GameObject.RequireComponent<PlayerPings>();
        playerLeft = GameObject.RequireComponent<PlayerLeft>();
    }

    protected override void Start()
    {
        if (identity.IsLocalPlayer && identity.IsServer) identity.SetSyncBool(true);
    }

    public void SetPlayerUIManager(PlayerUIManager? myPlayerUIManager) => playerUIManager = myPlayerUIManager;

    /// <summary>Shows the known profile on the seat and shares the local user's profile with the table.</summary>
    public void SetUserProfile()
    {
        if (playerUIManager is not { } seat) return;
        seat.HideWaitingForPlayerImage();
        if (userData is not null) seat.HandleSetUserProfile(userData);
        TellAllToUpdateThisUserProfile();
    }

    /// <summary>On the local player, once its own profile is cached: sends it to every device.</summary>
    public void TellAllToUpdateThisUserProfile()
    {
        if (!IsLocalPlayer) return;
        if (Inventory.MyUserData is not { } mine) return;
        playerCommand.CmdSetUserProfile(mine with { });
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
        playerCommand.CmdSetPlayerStateInitialized();
        uiManager.ShowWaitForOthersPopup();
    }

    public void ResetPlayer()
    {
        winPosition = 0;
        coinsForLoser = 0;
        playerUIManager?.ResetPlayerUI();
        isTaskApprovedDisapproved = false;
        if (nextGameZelmoBront is { } early)
        {
            playerUIManager?.SetZelmoBrontTextAndIndex(Round.CommonData.zelmoBront[early], early);
            nextGameZelmoBront = null;
        }
    }

    /// <summary>A label this player claimed for the next game before this device started it.</summary>
    public int? nextGameZelmoBront { get; set; }

    public void HandleDeductCoins() => playerWinAndCoins.DeductCoins();

    public void SetPlayerState(PlayerState newState) => MyPlayerState = newState;

    public PlayerState GetPlayerState() => MyPlayerState;

    public void SetPlayerStateUsingCommand(PlayerState newState)
    {
        if (IsLocalPlayer) playerCommand.CmdSetStateTo((int)newState);
    }

    public void SetIsPlayerInitializedToTrue() => isPlayerInitialized = true;

    public void SetIsPlayerInitializedToFalse() => isPlayerInitialized = false;

    public void SetIsTaskApprovedDisapproved() => isTaskApprovedDisapproved = true;

    /// <summary>Keeps the last of the loser's activities; choosing and uploading leave it as it was.</summary>
    public void SetLoserState(LoserState _loserState)
    {
        if (_loserState is LoserState.ChoosingPunishment or LoserState.UploadingPhoto or LoserState.UploadingAudio) return;
        loserState = _loserState;
    }
}
