using ZelmoBront.Engine;

namespace ZelmoBront.Game.Cloud;

/// <summary>
/// Sends a push message with a body to the device of a push token, through the callable function
/// "sendPushNotificationWithBodyToUser". Returns at once; the outcome is ignored. A device registers its
/// sender in its state (<c>device.State.Set&lt;IPushNotificationSender&gt;(sender)</c>); without one no
/// push message is sent.
/// </summary>
public interface IPushNotificationSender
{
    /// <param name="userId">the sender's user id, left out of the call when none</param>
    void SendPushNotificationWithBodyToUser(string receiverTokenId, string body, string? userId);

    static IPushNotificationSender? Of(Device device) => device.State.Get<IPushNotificationSender>();
}
