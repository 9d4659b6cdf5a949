/*
 * Checks that the log writes each line locally at once, keeps error lines until a user is signed
 * in, and sends them to the backend under that user's id. The in-memory cloud collects the
 * uploads, and its failure message is switched on and off to show that a line is not lost when its
 * upload fails.
 */
using ZelmoBront.Game.Cloud;
using ZelmoBront.Simulation.Cloud;
using ZelmoBront.TestSupport.Cloud;

namespace ZelmoBront.Game.Tests.Cloud;

public sealed class UploadingCrashReportLogTests
{
    [Fact]
    public async Task Error_lines_go_to_the_local_log_and_up_to_the_backend_once_signed_in()
    {
        var cloud = new InMemoryCloud();
        var queue = new PumpedQueue();
        var device = cloud.CreateDevice(queue);
        var local = new RecordingCrashLog();
        var log = new UploadingCrashReportLog(local, device.CrashReports, device.Auth);

        log.Log("error 4: the kit's dependencies were not resolved: 2");
        log.Log("Current User is null");
        log.RecordException("error 4: the kit's dependencies were not resolved: 2");
        Assert.Equal(["error 4: the kit's dependencies were not resolved: 2", "Current User is null"], local.Lines);
        Assert.Single(local.Exceptions);
        // Three calls leave one line waiting: the plain line is not an error, and the exception
        // adds nothing to the queue.
        Assert.Equal(1, log.PendingCount);

        var user = await queue.Scenario.ResultOf(device.Auth.SignInAnonymouslyAsync(), "sign-in");
        log.Log("error 3: guest name generation is faulted");
        await queue.Scenario.WaitUntilAsync("both error lines uploaded", () => cloud.CrashReports.Count == 2 && log.PendingCount == 0);
        Assert.All(cloud.CrashReports, r => Assert.Equal(user.UserId, r.UserId));
        Assert.DoesNotContain(cloud.CrashReports, r => r.Line == "Current User is null");

        cloud.FailureMessage = "down";
        log.Log("error 8: Inventory manager is null");
        await queue.Scenario.WaitUntilAsync("the failed upload settles", () => !log.IsUploading);
        Assert.Equal(1, log.PendingCount);
        cloud.FailureMessage = null;
        // No new line is logged here, so Flush alone has to send the kept one.
        log.Flush();
        await queue.Scenario.WaitUntilAsync("the kept line uploaded on the next try", () => cloud.CrashReports.Count == 3);
    }
}
