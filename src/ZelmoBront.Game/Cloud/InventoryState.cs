using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine.Notifications;

namespace ZelmoBront.Game.Cloud;

/// <summary>The device's cached own profile and its change notification, kept current by the inventory listener.</summary>
public sealed class InventoryState
{
    /// <summary>The signed-in user's profile as last read, or none before the first read.</summary>
    public UserData? MyUserData { get; set; }

    /// <summary>Raised after every refresh of <see cref="MyUserData"/>.</summary>
    public Notification OnUserDataChanged { get; } = new();

    /// <summary>True with no cached record (nothing is known against it), or with at least that many coins.</summary>
    public bool HaveEnoughCoins(int minimum) => MyUserData is not { } mine || mine.Coins >= minimum;
}
