namespace ZelmoBront.Game.Cloud;

/// <summary>
/// Sends a push message with a body to the device of a push token, through the callable function
/// "sendPushNotificationWithBodyToUser". Returns at once; the outcome is ignored. A device's sender is
/// handed to the parts that send; a device handed none sends no push message.
/// </summary>
public interface IPushNotificationSender
{
    /// <param name="userId">the sender's user id, left out of the call when none</param>
    void SendPushNotificationWithBodyToUser(string receiverTokenId, string body, string? userId);
}
