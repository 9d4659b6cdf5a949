using System.Text.Json;

namespace ZelmoBront.Contracts.Cloud;

/// <summary>Routes and names shared by the backend and the game's cloud client.</summary>
public static class CloudRoutes
{
    public const string AnonymousSignIn = "/v1/auth/anonymous";
    public const string Refresh = "/v1/auth/refresh";
    public const string SignOut = "/v1/auth/signout";
    public const string Me = "/v1/auth/me";
    /// <summary>Signs in with a Google ID token (<see cref="ProviderSignInRequest"/>); a guest's access token, when sent, lets its lists be carried over.</summary>
    public const string GoogleSignIn = "/v1/auth/google";
    /// <summary>Signs in with a Facebook access token, as <see cref="GoogleSignIn"/> does with Google's.</summary>
    public const string FacebookSignIn = "/v1/auth/facebook";
    /// <summary>Followed by the database path; GET reads, PUT replaces by the body's JSON, DELETE removes.</summary>
    public const string Database = "/v1/db";
    public const string ClaimGuestNumber = "/v1/guest-number/claim";
    /// <summary>Followed by the object name; PUT uploads the body, GET with /url suffix gives the download address.</summary>
    public const string Storage = "/v1/storage";
    /// <summary>Followed by the object name and ?token=; serves the bytes without a sign-in.</summary>
    public const string Files = "/v1/files";
    /// <summary>Followed by the function name.</summary>
    public const string Functions = "/v1/functions";
    public const string CrashReports = "/v1/crash-reports";
    public const string Realtime = "/v1/realtime";
    public const string Health = "/health";

    /// <summary>Query-string names of a database read.</summary>
    public const string OrderByParam = "orderBy";
    public const string ChildParam = "child";
    public const string StartAtParam = "startAt";
    public const string LimitToFirstParam = "limitToFirst";
    public const string LimitToLastParam = "limitToLast";
}

/// <summary>Names of the realtime hub's methods.</summary>
public static class HubMethods
{
    /// <summary>Client to server: <see cref="ListenRequest"/>; the current value follows as a <see cref="ValueChangedMessage"/>.</summary>
    public const string Listen = "Listen";
    /// <summary>Client to server: the listener id.</summary>
    public const string Unlisten = "Unlisten";
    /// <summary>Client to server: <see cref="PushRegistration"/> or null; returns the device's registration.</summary>
    public const string RegisterPush = "RegisterPush";
    /// <summary>Server to client: <see cref="ValueChangedMessage"/>.</summary>
    public const string ValueChanged = "ValueChanged";
    /// <summary>Server to client: <see cref="ListenerErrorMessage"/>; the listener is gone after it.</summary>
    public const string ListenerError = "ListenerError";
    /// <summary>Server to client: <see cref="PushDelivery"/>; the device answers with <see cref="AckPush"/>.</summary>
    public const string Push = "Push";
    /// <summary>Client to server: the id of a <see cref="PushDelivery"/> the device has taken; until then it is kept and delivered again on the device's next connection.</summary>
    public const string AckPush = "AckPush";
}

public static class CloudJson
{
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web)
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
}

public sealed record ProviderRecord(string ProviderId, string DisplayName, string Email, string PhotoUrl);

public sealed record AccountInfo(string UserId, string DisplayName, string Email, string PhotoUrl, IReadOnlyList<ProviderRecord> Providers);

public sealed record SignInResponse(AccountInfo User, string IdToken, int ExpiresInSeconds, string RefreshToken);

public sealed record RefreshRequest(string RefreshToken);

/// <summary>The provider's token: a Google ID token or a Facebook access token.</summary>
public sealed record ProviderSignInRequest(string Token);

public sealed record ErrorResponse(string Error);

public sealed record GuestNumberResponse(int Number);

public sealed record UploadResponse(string Name, string DownloadUrl);

public sealed record FunctionCallRequest(Dictionary<string, string>? Data);

public sealed record FunctionCallResponse(string? Result);

public sealed record CrashReportRequest(IReadOnlyList<string>? Lines);

public sealed record ListenRequest(int ListenerId, string Path, DbQuery? Query);

/// <summary>A listener's value: the node's JSON ("null" when absent); a query's children in query order.</summary>
public sealed record ValueChangedMessage(int ListenerId, string Json);

public sealed record ListenerErrorMessage(int ListenerId, string Message);

/// <summary>A device's push registration: the public token others address, and the secret that proves the device holds it.</summary>
public sealed record PushRegistration(string Token, string Secret);

public sealed record PushMessage(string MessageType, string Title, string Body, IReadOnlyDictionary<string, string> Data);

/// <summary>A kept push message on its way to a device, under the id the device acknowledges it with.</summary>
public sealed record PushDelivery(string Id, PushMessage Message);

/// <summary>The callable functions and their argument keys.</summary>
public static class CloudFunctionNames
{
    public const string SendPushNotificationWithBodyToUser = "sendPushNotificationWithBodyToUser";
    public const string SendPlayMatchPushNotificationToUser = "sendPlayMatchPushNotificationToUser";
    public const string ReceiverTokenId = "receiverTokenId";
    public const string Body = "body";
    public const string UserId = "userId";
    public const string UserToken = "userToken";
    public const string DisplayName = "DisplayName";
}
