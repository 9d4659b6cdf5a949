using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game.Cloud;

/// <summary>
/// Keeps the signed-in user's profile cached from a listener on users/&lt;uid&gt; and announces every
/// delivery. One per device, kept across scenes.
/// </summary>
public sealed class InventoryManager : Singleton<InventoryManager>
{
    public const double ListenerStartDelay = 2;

    private DatabaseReference? listening;

    /// <summary>Starts (or restarts, for a newly signed-in account) the listener 2 s from now.</summary>
    public void StartListeningForUserValueChange()
    {
        StopListening();
        CancelInvoke(nameof(StartListeningForUserValueChange));
        Invoke(nameof(StartListeningForUserValueChange), ListenerStartDelay, AttachListener);
    }

    private void AttachListener()
    {
        Device.Objects.FindObjectOfType<ILobbyController>()?.OnUserRecordListenerStarting();
        var services = DeviceCloud.Services(Device);
        if (new UserHelper(services.Auth).CurrentUserIsNotNull())
        {
            listening = services.Database.GetReference(UserPersistence.Users).Child(services.Auth.CurrentUser!.UserId);
            listening.ValueChanged += HandleUserValueChanged;
        }
        Device.Objects.FindObjectOfType<ILobbyScreen>()?.HideLoadingPopup();
    }

    private void HandleUserValueChanged(object? sender, ValueChangedEventArgs args)
    {
        if (args.DatabaseError is { } error)
        {
            Device.Log.Error(error.Message);
            Device.CrashLog.LogException("error 10: " + error.Message);
            return;
        }
        if (args.Snapshot is not { } snapshot)
        {
            Device.CrashLog.LogException("error 11: InventoryManager uservaluechanged args snapshot is null");
            return;
        }
        // A node that is gone or is not a record leaves the last good profile in place.
        if (UserDataJson.FromJson(snapshot.GetRawJsonValue()) is not { } user)
        {
            Device.Log.Warning("the user record could not be read as a profile");
            return;
        }
        var inventory = InventoryState.Of(Device);
        inventory.MyUserData = user;
        inventory.OnUserDataChanged.Raise();
    }

    private void StopListening()
    {
        if (listening is null) return;
        listening.ValueChanged -= HandleUserValueChanged;
        listening = null;
    }

    protected override void OnDestroy()
    {
        StopListening();
        base.OnDestroy();
    }
}

/// <summary>The lobby controller's part in starting the user-record listener.</summary>
public interface ILobbyController
{
    /// <summary>Withdraws the play requests this user sent earlier and checks the game version.</summary>
    void OnUserRecordListenerStarting();
}
