using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Game.Cloud;

/// <summary>Calls the backend's functions that deliver push messages to other players; the outcome of a call is ignored.</summary>
public sealed class HandleCloudFunctions(CloudServices cloud, InventoryState inventory) : IPushNotificationSender
{
    public void SendPushNotificationWithBodyToUser(string receiverTokenId, string body, string? userId)
    {
        var data = new Dictionary<string, string> { [CloudFunctionNames.ReceiverTokenId] = receiverTokenId, [CloudFunctionNames.Body] = body };
        if (userId is not null) data[CloudFunctionNames.UserId] = userId;
        MainThreadTasks.Forget(cloud.Functions.CallAsync(CloudFunctionNames.SendPushNotificationWithBodyToUser, data));
    }

    /// <summary>Asks the holder of <paramref name="userToken"/> to play, naming this user by its cached display name.</summary>
    public void SendPlayMatchPushDataMessageToUser(string userToken)
    {
        var data = new Dictionary<string, string>
        {
            [CloudFunctionNames.UserToken] = userToken,
            [CloudFunctionNames.DisplayName] = inventory.MyUserData?.DisplayName ?? "",
        };
        MainThreadTasks.Forget(cloud.Functions.CallAsync(CloudFunctionNames.SendPlayMatchPushNotificationToUser, data));
    }
}
