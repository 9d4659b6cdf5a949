using ZelmoBront.Game.Cloud;

namespace ZelmoBront.Game.Round;

/// <summary>Small questions the table asks: whether a user has the coins to play, and which labels are free.</summary>
public static class InGameHelper
{
    /// <summary>The fewest coins with which a user may sit down at a table or play another game.</summary>
    public const int MinimumCoinsToPlay = 100;

    /// <summary>True with no cached record, or with at least 100 coins.</summary>
    public static bool HaveEnoughCoins(InventoryState inventory) =>
        inventory.MyUserData is not { } mine || mine.Coins >= MinimumCoinsToPlay;

    /// <summary>The labels still free, in registry order.</summary>
    public static IReadOnlyList<string> ConvertZelmoBrontToListRemoveSelectedZelmoBronts(IReadOnlyList<string> availableZelmoBront) =>
        availableZelmoBront.Where(l => l.Length > 0).ToList();
}
