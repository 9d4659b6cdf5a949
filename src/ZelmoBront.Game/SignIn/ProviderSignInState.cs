namespace ZelmoBront.Game.SignIn;

/// <summary>
/// Whether a Google or Facebook sign-in is running on the device. While one runs, the start-up's account check leaves
/// a newly signed-in account to it: the provider flow writes that account's record (with the provider's name, email
/// and photo) and starts its listeners, so no guest record or guest number is spent on it.
/// </summary>
public sealed class ProviderSignInState
{
    public bool IsRunning { get; private set; }

    /// <summary>Starts a flow; false when one is running already.</summary>
    internal bool TryBegin()
    {
        if (IsRunning) return false;
        IsRunning = true;
        return true;
    }

    internal void End() => IsRunning = false;
}
