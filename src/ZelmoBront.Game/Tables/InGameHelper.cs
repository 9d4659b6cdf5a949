using ZelmoBront.Engine;
using ZelmoBront.Game.Cloud;

namespace ZelmoBront.Game.Tables;

/// <summary>Small rules used where tables are entered.</summary>
public static class InGameHelper
{
    /// <summary>The coins a user needs to enter a table.</summary>
    public const int CoinsNeededToEnterTable = 100;

    /// <summary>Allowed when no profile is cached yet, or the cached profile has at least 100 coins.</summary>
    public static bool HaveEnoughCoins(Device device) =>
        InventoryState.Of(device).MyUserData is not { } user || user.Coins >= CoinsNeededToEnterTable;
}
