/*
 * Feeds DesktopShareSettings.Read from a dictionary instead of the real environment, then checks
 * both the settings it returns and the number of warnings it logs.
 */
using ZelmoBront.Engine.Logging;
using ZelmoBront.Game.SocialUi;

namespace ZelmoBront.Desktop.Tests;

public sealed class DesktopShareSettingsTests
{
    /// <summary>
    /// Unset values fall back without a warning, and " 42 " is trimmed to "42" without one. In the
    /// last row both values are rejected, which gives two warnings.
    /// </summary>
    [Theory]
    [InlineData(null, null, ShareSettings.DefaultStorePageUrl, "", 0)]
    [InlineData("https://play.example.org/get", "123456789", "https://play.example.org/get", "123456789", 0)]
    [InlineData("javascript:alert(1)", " 42 ", ShareSettings.DefaultStorePageUrl, "42", 1)]
    [InlineData("file:///etc/passwd", "12ab&x=1", ShareSettings.DefaultStorePageUrl, "", 2)]
    public void The_download_page_must_be_a_web_address_and_the_app_id_digits_else_each_falls_back_with_a_warning(
        string? store, string? appId, string expectedStore, string expectedAppId, int warnings)
    {
        var log = new EngineLog("test", () => 0);
        var variables = new Dictionary<string, string?> { ["ZB_STORE_PAGE_URL"] = store, ["ZB_FACEBOOK_APP_ID"] = appId };

        var settings = DesktopShareSettings.Read(name => variables.GetValueOrDefault(name), log);

        Assert.Equal(new ShareSettings(expectedStore, expectedAppId), settings);
        Assert.Equal(warnings, log.Recent.Count(e => e.Level == LogLevel.Warning));
    }
}
