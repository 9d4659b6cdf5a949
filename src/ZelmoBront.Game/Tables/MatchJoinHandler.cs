using ZelmoBront.Contracts.Matchmaking;
using ZelmoBront.Contracts.Relay;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Tables.Matchmaking;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Ui;
using ZelmoBront.Game.Ui.Lobby;

namespace ZelmoBront.Game.Tables;

/// <summary>Finds a table (listed, by name, or by private table ID) and joins it as a client.</summary>
public sealed class MatchJoinHandler : Component
{
    public const string FullMessage = "Sorry, table is already full";

    public const string FullTitle = "Table Already Full";

    public const string SeatHeldMessage = "You already have a seat at this table. Leave it first, or play on from the seat you have.";

    public const string SeatHeldTitle = "Already Seated";

    private CustomNetworkManager? manager;
    private InventoryState? inventory;
    private LobbyScreenSlot? lobbySlot;

    private CustomNetworkManager Manager => this.Required(manager);

    private InventoryState Inventory => this.Required(inventory);

    /// <summary>The lobby screen, while one is shown.</summary>
    private ILobbyScreen? Lobby => this.Required(lobbySlot).Current;

    /// <param name="network">The manager whose session joins the table.</param>
    /// <param name="cachedProfile">The user's profile: the coins a table needs.</param>
    /// <param name="lobby">Where the loading, coins and error popups are shown.</param>
    public void Initialize(CustomNetworkManager network, InventoryState cachedProfile, LobbyScreenSlot lobby)
    {
        ArgumentNullException.ThrowIfNull(network);
        ArgumentNullException.ThrowIfNull(cachedProfile);
        ArgumentNullException.ThrowIfNull(lobby);
        manager = network;
        inventory = cachedProfile;
        lobbySlot = lobby;
        // Two players can both be given the last seat by the matchmaker; the table itself takes only the first.
        Subscribe(network.Network.ClientError, (_, code) =>
        {
            var refusal = RelayErrorCodes.AsRefusal(code);
            if (refusal == RelayRefusal.MatchFull) Fail(FullMessage, FullTitle);
            if (refusal == RelayRefusal.ProtocolMismatch) Fail(TableProtocol.MismatchMessage, TableProtocol.MismatchTitle);
            // The same account from a second window or device: the relay seats an account once per table.
            if (refusal == RelayRefusal.SeatHeld) Fail(SeatHeldMessage, SeatHeldTitle);
        });
    }

    protected override void Start() => this.Required(manager);

    /// <summary>Joins a row of the open-tables list.</summary>
    public void HandleJoinPublicMatch(MatchSummary match)
    {
        Lobby?.ShowAndSetLoadingPopup(true);
        Manager.CustomNetworkManagerData.MyTableType = TableType.PublicTable;
        MyJoinMatch(match);
    }

    /// <summary>Joins a public table by its host's name (an accepted invitation).</summary>
    public void HandleJoinPublicMatch(string tableName) => FindAndJoin(tableName, TableType.PublicTable, "error 70: GetPublicMatch ListMatches Not Successful! ");

    /// <summary>Joins a private table by its table ID.</summary>
    public void HandleJoinPrivateTable(string tableName) => FindAndJoin(tableName, TableType.PrivateTable, "error 17: JoinPrivateMatch ListMatches Not Successful! ");

    /// <summary>The last step of every join: the coin check, then the join itself.</summary>
    public async void MyJoinMatch(MatchSummary? match)
    {
        if (match is null)
        {
            Fail("Match Joining Not Successful. Match not found!", "");
            return;
        }
        if (!Inventory.HaveEnoughCoins(InGameHelper.MinimumCoinsToPlay))
        {
            Lobby?.HideLoadingPopup();
            Lobby?.ShowInsufficientCoinsMessagePopup();
            return;
        }
        var data = Manager.CustomNetworkManagerData;
        data.MyMaxNumberOfPlayers = match.MaxSize;
        data.MyMatchName = match.Name;
        var result = await Manager.StartMatchMaker().JoinMatchAsync(match.NetworkId, "", 0, (int)data.MyTableType);
        if (result is { Success: true, Value: { } info })
        {
            data.MyMatchInfo = info;
            Manager.Network.StartClient(info);
            return;
        }
        var text = result.ExtendedInfo;
        if (text.Contains(MatchmakingRules.ProtocolMismatchText, StringComparison.Ordinal)) Fail(TableProtocol.MismatchMessage, TableProtocol.MismatchTitle);
        else if (text.Contains("match is already full", StringComparison.Ordinal)) Fail(FullMessage, FullTitle);
        else if (text.Contains(MatchmakingRules.SeatHeldText, StringComparison.Ordinal)) Fail(SeatHeldMessage, SeatHeldTitle);
        else if (text.Contains("Match is likely unavailable", StringComparison.Ordinal))
            Fail("Sorry, table is likely unavailable, please select another to join.", "Table Not Available");
        else Fail("Match Joining Not Successful!", "");
    }

    private async void FindAndJoin(string tableName, TableType tableType, string crashLine)
    {
        if (Lobby is not { } lobby) return;
        lobby.ShowAndSetLoadingPopup(true);
        var result = await Manager.StartMatchMaker().ListMatchesAsync(0, 10, tableName, false, 0, (int)tableType);
        if (tableType == TableType.PrivateTable) Device.Log.Info("private table lookup: " + result.ExtendedInfo);
        if (!result.Success)
        {
            Device.CrashLog.LogException(crashLine + result.ExtendedInfo);
            Fail("Please check internet connection and try again!", "");
            return;
        }
        if (result.Value is not { Count: > 0 } list)
        {
            Fail("Incorrect table ID or table full", "");
            return;
        }
        if (tableType == TableType.PrivateTable)
        {
            Manager.CustomNetworkManagerData.MyTableType = TableType.PrivateTable;
            MyJoinMatch(list[0]);
        }
        else
        {
            HandleJoinPublicMatch(list[0]);
        }
    }

    private void Fail(string message, string title)
    {
        if (Lobby is not { } lobby) return;
        lobby.HideLoadingPopup();
        lobby.ShowAndSetErrorMessagePopup(message, title);
    }
}
