using ZelmoBront.Engine.Logging;
using ZelmoBront.Engine.Platform;
using ZelmoBront.Game.SocialUi;

namespace ZelmoBront.Desktop;

/// <summary>What invitations point at, from the environment: ZB_STORE_PAGE_URL and ZB_FACEBOOK_APP_ID.</summary>
internal static class DesktopShareSettings
{
    public const string StorePageVariable = DesktopSettings.StorePageUrl;
    public const string FacebookAppIdVariable = DesktopSettings.FacebookAppId;

    /// <summary>
    /// The download page when it is an http or https address (else the default, with a warning), and the app id when it
    /// is digits only (else none, which leaves Messenger off).
    /// </summary>
    public static ShareSettings Read(Func<string, string?> variable, IEngineLog log)
    {
        var store = variable(StorePageVariable);
        if (string.IsNullOrWhiteSpace(store)) store = ShareSettings.DefaultStorePageUrl;
        else if (!WebAddress.TryParse(store, out _))
        {
            log.Warning(StorePageVariable + " is not an http or https address; invitations name " + ShareSettings.DefaultStorePageUrl);
            store = ShareSettings.DefaultStorePageUrl;
        }
        var appId = variable(FacebookAppIdVariable)?.Trim() ?? "";
        if (appId.Length > 0 && !appId.All(char.IsAsciiDigit))
        {
            log.Warning(FacebookAppIdVariable + " is not a Facebook app id (digits only); Messenger sharing is off");
            appId = "";
        }
        return new ShareSettings(store, appId);
    }
}
