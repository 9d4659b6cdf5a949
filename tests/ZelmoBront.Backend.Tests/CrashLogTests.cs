/*
 * Posts crash lines over HTTP as a signed-in user, then checks the status and reads the store by
 * that user's id to see what was kept. Two tests use the backend shared through the class fixture.
 * The quota test starts a host of its own, because it needs a clock it can move and limits small
 * enough to reach in a few uploads.
 */
using System.Net.Http.Json;
using Microsoft.Extensions.DependencyInjection;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Tests;

public sealed class CrashLogTests(TestBackend backend) : IClassFixture<TestBackend>
{
    [Fact]
    public async Task Uploaded_error_lines_are_kept_with_the_user_and_the_time()
    {
        using var me = await backend.SignInAsync();
        // Lower bound for the stored time. The upper bound is read when the rows are checked, and
        // both ends are inclusive, so an upload within the same millisecond still passes.
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        using var response = await me.Http.PostAsJsonAsync(CloudRoutes.CrashReports,
            new CrashReportRequest(["error 25: UserPersistence -> GetUserProfileFromDatabase -> task.IsFaulted", "error 3: guest name generation is faulted"]), CloudJson.Options);
        Assert.Equal(204, (int)response.StatusCode);
        var rows = await backend.Host.CrashReports.ReadCrashReportsAsync(me.Uid, 10);
        Assert.Equal(2, rows.Count);
        Assert.All(rows, r => Assert.Equal(me.Uid, r.UserId));
        Assert.All(rows, r => Assert.InRange(r.AtMs, before, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        Assert.Contains(rows, r => r.Line == "error 3: guest name generation is faulted");
    }

    /// <summary>
    /// Each case breaks one limit: an empty list, 101 lines, or a single line of 4001 characters.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(101, 10)]
    [InlineData(1, 4001)]
    public async Task Too_many_or_too_long_lines_are_refused(int count, int length)
    {
        using var me = await backend.SignInAsync();
        var lines = Enumerable.Repeat(new string('e', length), count).ToList();
        using var response = await me.Http.PostAsJsonAsync(CloudRoutes.CrashReports, new CrashReportRequest(lines), CloudJson.Options);
        await ResponseAssert.IsError(response, 400);
        Assert.Empty(await backend.Host.CrashReports.ReadCrashReportsAsync(me.Uid, 10));
    }

    [Fact]
    public async Task An_account_past_its_hourly_volume_is_refused_until_the_hour_has_passed_while_others_still_upload()
    {
        using var folder = new TempFolder("zb-crash");
        var time = new SteppedTime();
        // The token lifetime of one day outlasts the 61 minutes the clock is moved, so sign-ins
        // made at the start stay valid.
        await using var host = await BackendHost.StartAsync(folder.Path, s => s
            .AddSingleton<TimeProvider>(time)
            .Configure<Auth.AuthOptions>(o => o.AccessTokenLifetime = TimeSpan.FromDays(1))
            .Configure<CrashLog.CrashReportOptions>(o => (o.MaxLinesPerAccountPerHour, o.MaxUploadBytes) = (150, 8 * 1024)));
        using var me = await TestBackend.SignInAsync(host);
        using var other = await TestBackend.SignInAsync(host);
        async Task<int> Send(Api who, int lines, int length = 10)
        {
            using var response = await who.Http.PostAsJsonAsync(CloudRoutes.CrashReports,
                new CrashReportRequest(Enumerable.Repeat(new string('e', length), lines).ToList()), CloudJson.Options);
            if ((int)response.StatusCode != 204)
            {
                await ResponseAssert.IsError(response, (int)response.StatusCode);
            }
            return (int)response.StatusCode;
        }

        // 100 and 50 lines fill the quota of 150 exactly, so one more line is refused.
        Assert.Equal(204, await Send(me, 100));
        Assert.Equal(204, await Send(me, 50));
        Assert.Equal(429, await Send(me, 1));
        Assert.Equal(204, await Send(other, 100));
        // 3 lines of 4000 characters exceed 8192 bytes. This account has used only 100 of its 150
        // lines, so the size limit is what answers.
        Assert.Equal(413, await Send(other, 3, 4000));
        time.Advance(TimeSpan.FromMinutes(59));
        Assert.Equal(429, await Send(me, 1));
        time.Advance(TimeSpan.FromMinutes(2));
        Assert.Equal(204, await Send(me, 100));
        // 100 + 50 + 100 accepted lines; refused uploads add none.
        Assert.Equal(250, (await host.CrashReports.ReadCrashReportsAsync(me.Uid, 1000)).Count);
    }
}
