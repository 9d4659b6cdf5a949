using ZelmoBront.Engine.Notifications;
using ZelmoBront.Engine.Threading;

namespace ZelmoBront.Engine.Platform;

/// <summary>
/// Permissions as a desktop has them: every one is granted unless set to be denied (tests). A request
/// answers with focus lost at once and regained on the next frame, as after a system dialog.
/// </summary>
public sealed class Permissions(IMainThreadQueue mainThread) : IPermissions
{
    private readonly HashSet<string> granted = new(StringComparer.Ordinal);
    private readonly HashSet<string> deniedOnRequest = new(StringComparer.Ordinal);
    private readonly List<string> requests = [];

    /// <summary>Whether a permission not yet asked for counts as held (true on a desktop).</summary>
    public bool GrantedByDefault { get; set; } = true;

    public Notification<bool> FocusChanged { get; } = new();

    /// <summary>Every request, in order.</summary>
    public IReadOnlyList<string> Requests => requests;

    public bool HasPermission(string name) => granted.Contains(name) || (GrantedByDefault && !deniedOnRequest.Contains(name));

    public void RequestPermission(string name)
    {
        requests.Add(name);
        FocusChanged.Raise(false);
        mainThread.Post(() =>
        {
            if (!deniedOnRequest.Contains(name)) granted.Add(name);
            FocusChanged.Raise(true);
        });
    }

    /// <summary>The permission is not held, and a request for it is refused.</summary>
    public void Deny(string name)
    {
        granted.Remove(name);
        deniedOnRequest.Add(name);
    }

    /// <summary>The permission is held (and no longer denied).</summary>
    public void Grant(string name)
    {
        deniedOnRequest.Remove(name);
        granted.Add(name);
    }
}
