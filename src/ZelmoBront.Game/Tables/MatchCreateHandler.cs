using System.Text;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Tables.Matchmaking;
using ZelmoBront.Game.Tables.Networking;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game.Tables;

/// <summary>Opens a new table as a match of the matchmaking service and starts hosting it.</summary>
public sealed class MatchCreateHandler : Component
{
    private CustomNetworkManager manager = null!;

    protected override void Awake() => manager = GameObject.RequireComponent<CustomNetworkManager>();

    public async void StartMatchCreation(TableType tableType, int maxNumberOfPlayers)
    {
        var lobby = Device.Objects.FindObjectOfType<ILobbyScreen>();
        if (!InGameHelper.HaveEnoughCoins(Device))
        {
            lobby?.HideLoadingPopup();
            lobby?.ShowInsufficientCoinsMessagePopup();
            return;
        }
        lobby?.ShowAndSetLoadingPopup(false);
        var data = manager.customNetworkManagerData;
        data.myMaxNumberOfPlayers = maxNumberOfPlayers;
        data.myTableType = tableType;
        var matchMaker = manager.StartMatchMaker();
        if (tableType == TableType.PrivateTable) data.myMatchName = NewTableId(new Random(Device.Random.Next()));
        else if (InventoryState.Of(Device).MyUserData is { DisplayName.Length: > 0 } user) data.myMatchName = user.DisplayName;
        var result = await matchMaker.CreateMatchAsync(data.myMatchName, maxNumberOfPlayers, true, "", 0, (int)tableType);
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
        for (var i = 0; i < 4; i++) id.Append("0123456789"[random.Next(10)]);
        return id.ToString();
    }

    private void Completed(MatchmakingResult<MatchInfo> result, string crashLine)
    {
        manager.customNetworkManagerData.myMatchInfo = result.Value;
        if (result is { Success: true, Value: { } match })
        {
            manager.Network.StartHost(match);
            return;
        }
        Device.CrashLog.LogException(crashLine + result.ExtendedInfo);
        var lobby = Device.Objects.FindObjectOfType<ILobbyScreen>();
        if (lobby is null) return;
        lobby.HideLoadingPopup();
        if (result.ExtendedInfo.Contains("Cannot resolve destination", StringComparison.Ordinal))
            lobby.ShowAndSetErrorMessagePopup("Please check your internet connection and try again", "Match Creation Not Successful!");
        else
            lobby.ShowAndSetErrorMessagePopup("Match Creation Not Successful!", "");
    }
}
