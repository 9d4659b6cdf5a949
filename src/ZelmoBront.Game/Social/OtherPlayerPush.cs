using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine.Logging;
using ZelmoBront.Game.Cloud;

namespace ZelmoBront.Game.Social;

/// <summary>A push message with a body to another player, addressed to the push token its profile holds now.</summary>
internal sealed class OtherPlayerPush(UserPersistence users, InventoryState inventory, IPushNotificationSender sender, IEngineLog log)
{
    /// <param name="receiverId">whose profile names the token</param>
    /// <param name="body">the text, from the sender's cached display name</param>
    /// <param name="senderId">the sender id the message carries (empty: none to answer)</param>
    public async void Send(string receiverId, Func<string, string> body, string senderId)
    {
        // The name is taken now: the text says who acted, as the player was when it acted.
        var text = body(inventory.MyUserData?.DisplayName ?? "");
        UserData? receiver;
        try
        {
            receiver = await users.GetUserProfileFromDatabase(receiverId);
        }
        catch (Exception e) when (e is CloudOperationStoppedException or CloudException)
        {
            // The read logged its own line; the message is not sent.
            return;
        }
        if (receiver is not { PushToken.Length: > 0 } profile)
        {
            log.Warning("no push message sent: the other player's profile holds no push token");
            return;
        }
        sender.SendPushNotificationWithBodyToUser(profile.PushToken, text, senderId);
    }
}
