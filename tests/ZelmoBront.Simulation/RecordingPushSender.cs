using ZelmoBront.Game.Cloud;

namespace ZelmoBront.Simulation;

/// <summary>Keeps every push message a device asked to send.</summary>
public sealed class RecordingPushSender : IPushNotificationSender
{
    public List<(string Token, string Body, string? UserId)> Sent { get; } = [];

    public void SendPushNotificationWithBodyToUser(string receiverTokenId, string body, string? userId) =>
        Sent.Add((receiverTokenId, body, userId));
}
