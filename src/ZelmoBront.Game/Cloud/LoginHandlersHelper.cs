using ZelmoBront.Engine.Logging;

namespace ZelmoBront.Game.Cloud;

/// <summary>
/// A part of the game that follows the signed-in account (listeners, periodic tasks). Starting it again
/// for a new account replaces what it ran for the old one.
/// </summary>
public interface IAccountListener
{
    /// <summary>The order in which listeners start; lower first.</summary>
    int StartOrder { get; }

    void StartListeners();
}

/// <summary>Starts the signed-in account's listeners in their order.</summary>
public static class LoginHandlersHelper
{
    public const int FriendsOrder = 2;
    public const int PlayRequestsOrder = 3;
    public const int HeartbeatOrder = 4;
    public const int OnlinePlayersOrder = 5;
    public const int CloudMessagingOrder = 6;

    /// <summary>Starts the profile listener, then the other listeners by their order; a missing friends listener is logged.</summary>
    public static void StartListeners(InventoryManager inventory, IEnumerable<IAccountListener> listeners, ICrashReportLog crashLog)
    {
        inventory.StartListeningForUserValueChange();
        var others = listeners.OrderBy(l => l.StartOrder).ToList();
        if (!others.Any(l => l.StartOrder == FriendsOrder)) crashLog.Log("error 73: FriendsAndPlayersChangeListener is null");
        foreach (var listener in others) listener.StartListeners();
    }
}
