using System.Net.Http.Json;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Tests;

public sealed class CrashLogTests(TestBackend backend) : IClassFixture<TestBackend>
{
    [Fact]
    public async Task Uploaded_error_lines_are_kept_with_the_user_and_the_time()
    {
        using var me = await backend.SignInAsync();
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
}
