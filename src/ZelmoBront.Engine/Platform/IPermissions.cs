using ZelmoBront.Engine.Notifications;

namespace ZelmoBront.Engine.Platform;

/// <summary>Runtime permissions by name, and the loss and return of focus around a request's dialog.</summary>
public interface IPermissions
{
    bool HasPermission(string name);

    /// <summary>Asks for a permission: focus goes away at once and comes back on a later frame, with the answer set.</summary>
    void RequestPermission(string name);

    /// <summary>Raised with false when a request's dialog takes focus and with true when it gives it back.</summary>
    Notification<bool> FocusChanged { get; }
}

/// <summary>Names of the permissions the game asks for.</summary>
public static class Permission
{
    public const string Microphone = "android.permission.RECORD_AUDIO";
    public const string ExternalStorageWrite = "android.permission.WRITE_EXTERNAL_STORAGE";
}
