/*
 * Turns a table type and seat count into a running hosted table. StartMatchCreation checks the
 * coins, records the choices in the manager's shared data, asks the matchmaker for a match, then
 * passes the result through a handler for that table type to Completed. Completed either starts
 * hosting or logs the failure and shows an error popup. Initialize must come first, as the
 * manager, profile and lobby slot are all required.
 */
using System.Text;
using ZelmoBront.Contracts.Matchmaking;
using ZelmoBront.Contracts.Relay;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Tables.Matchmaking;
using ZelmoBront.Game.Tables.Networking;
using ZelmoBront.Game.Ui;
using ZelmoBront.Game.Ui.Lobby;

namespace ZelmoBront.Game.Tables;

/// <summary>Opens a new table as a match of the matchmaking service and starts hosting it.</summary>
public sealed class MatchCreateHandler : Component
{
    private CustomNetworkManager? manager;
    private InventoryState? inventory;
    private LobbyScreenSlot? lobbySlot;

    private CustomNetworkManager Manager => this.Required(manager);

    private InventoryState Inventory => this.Required(inventory);

    private LobbyScreenSlot LobbyScreen => this.Required(lobbySlot);

    /// <param name="network">The manager whose session hosts the new table.</param>
    /// <param name="cachedProfile">The user's profile: the coins a table needs, and a public table's name.</param>
    /// <param name="lobby">Where the loading, coins and error popups are shown.</param>
    public void Initialize(CustomNetworkManager network, InventoryState cachedProfile, LobbyScreenSlot lobby)
    {
        ArgumentNullException.ThrowIfNull(network);
        ArgumentNullException.ThrowIfNull(cachedProfile);
        ArgumentNullException.ThrowIfNull(lobby);
        manager = network;
        inventory = cachedProfile;
        lobbySlot = lobby;
    }

    protected override void Start() => this.Required(manager);

    /// <summary>
    /// Nothing can be awaited by the caller: the outcome shows only in the manager's data, the
    /// hosted session and the popups.
    /// </summary>
    public async void StartMatchCreation(TableType tableType, int maxNumberOfPlayers)
    {
        var lobby = LobbyScreen.Current;
        if (!Inventory.HaveEnoughCoins(InGameHelper.MinimumCoinsToPlay))
        {
            lobby?.HideLoadingPopup();
            lobby?.ShowInsufficientCoinsMessagePopup();
            return;
        }
        lobby?.ShowAndSetLoadingPopup(false);
        var data = Manager.CustomNetworkManagerData;
        // The choices are stored before the request goes out, so they stay in the shared data even
        // if creation fails.
        data.MyMaxNumberOfPlayers = maxNumberOfPlayers;
        data.MyTableType = tableType;
        var matchMaker = Manager.StartMatchMaker();
        if (tableType == TableType.PrivateTable) data.MyMatchName = NewTableId(new Random(Device.Random.Next()));
        else if (Inventory.MyUserData is { DisplayName.Length: > 0 } user) data.MyMatchName = user.DisplayName;
        // The table type is sent as the request domain, so a join must search with the same type
        // to find this table. Private tables are advertised too, because joining looks them up by
        // listing their ID as a name.
        var result = await matchMaker.CreateMatchAsync(data.MyMatchName, maxNumberOfPlayers, true, "", 0, (int)tableType);
        if (tableType == TableType.PrivateTable) OnPrivateMatchCreated(result);
        else OnPublicMatchCreated(result);
    }

    public void OnPrivateMatchCreated(MatchmakingResult<MatchInfo> result) =>
        Completed(result, "error 83: OnPrivateMatchCreated Match Creation Not Successful! ");

    public void OnPublicMatchCreated(MatchmakingResult<MatchInfo> result) =>
        Completed(result, "error 14: Match Creation Not Successful! ");

    /// <summary>A private table's ID: four independent uniform digits, leading zeros included.</summary>
    public static string NewTableId(Random random)
    {
        var id = new StringBuilder(4);
        // Next(10) gives 0 to 9, used as an index into the digits: draws of 0, 4, 0, 7 make
        // "0407", kept as text so the first zero survives.
        for (var i = 0; i < 4; i++) id.Append("0123456789"[random.Next(10)]);
        return id.ToString();
    }

    private void Completed(MatchmakingResult<MatchInfo> result, string crashLine)
    {
        // Stored before the success check, so a failed result, which carries no value, clears any
        // earlier match info.
        Manager.CustomNetworkManagerData.MyMatchInfo = result.Value;
        if (result is { Success: true, Value: { } match })
        {
            Manager.Network.StartHost(match);
            return;
        }
        // Logged before the lobby check, so a failure is recorded even when no lobby is shown.
        Device.CrashLog.LogException(crashLine + result.ExtendedInfo);
        // Read afresh, since the lobby screen may have changed during the await.
        if (LobbyScreen.Current is not { } lobby) return;
        lobby.HideLoadingPopup();
        // A build the matchmaker no longer (or not yet) serves: the same words as a table of another version.
        if (result.ExtendedInfo.Contains(MatchmakingRules.ProtocolMismatchText, StringComparison.Ordinal))
            lobby.ShowAndSetErrorMessagePopup(TableProtocol.MismatchMessage, TableProtocol.MismatchTitle);
        else if (result.ExtendedInfo.Contains("Cannot resolve destination", StringComparison.Ordinal))
            lobby.ShowAndSetErrorMessagePopup("Please check your internet connection and try again", "Match Creation Not Successful!");
        else
            lobby.ShowAndSetErrorMessagePopup("Match Creation Not Successful!", "");
    }
}
