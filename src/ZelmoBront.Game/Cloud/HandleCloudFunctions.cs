using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Game.Cloud;

/// <summary>Calls the backend's functions that deliver push messages to other players.</summary>
public sealed class HandleCloudFunctions(CloudServices cloud) : IPushNotificationSender
{
    public void SendPushNotificationWithBodyToUser(string receiverTokenId, string body, string? userId)
    {
        var data = new Dictionary<string, string> { ["receiverTokenId"] = receiverTokenId, ["body"] = body };
        if (userId is not null) data["userId"] = userId;
        _ = cloud.Functions.CallAsync(CloudFunctionNames.SendPushNotificationWithBodyToUser, data);
    }
}
