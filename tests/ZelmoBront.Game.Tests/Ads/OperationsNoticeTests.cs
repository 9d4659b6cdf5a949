/*
 * Makes an operators' notice fail and checks that PostToSlackWebHook writes one line to both logs,
 * worded as a connection failure for status 0 and with the HTTP status for 429.
 */
using ZelmoBront.Game.Cloud;

namespace ZelmoBront.Game.Tests.Ads;

public class OperationsNoticeTests
{
    [Theory]
    [InlineData(0, "Slack Webhook | Cannot connect to destination host (The backend could not be reached: Connection refused)")]
    [InlineData(429, "Slack Webhook | HTTP/1.1 429 (Too many notices)")]
    public void A_notice_that_does_not_get_through_is_logged_once_to_both_logs_and_not_tried_again(int status, string line)
    {
        var ads = new AdFixture();
        ads.Notices.Failure = new CloudException(status == 0 ? "The backend could not be reached: Connection refused" : "Too many notices", status);

        ads.Routines.PostToSlackWebHook("A Rewarded Video Ad is being shown to Ayesha");
        // Gives a second attempt time to happen; it would show as another entry in Posted.
        ads.Clock.Advance(30);

        Assert.Equal(["132: A Rewarded Video Ad is being shown to Ayesha"], ads.Notices.Posted);
        Assert.Equal([line], ads.Device.CrashLog.Errors);
        Assert.Single(ads.Device.CrashLog.Lines, l => l.StartsWith("Slack Webhook | ", StringComparison.Ordinal));
        Assert.Single(ads.Device.Log.Recent, e => e.Message == line);
    }
}
