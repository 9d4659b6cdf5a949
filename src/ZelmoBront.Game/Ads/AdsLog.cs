using ZelmoBront.Game.Cloud;

namespace ZelmoBront.Game.Ads;

/// <summary>Who an ad notice names: the cached display name, or "someone" with no record or no name.</summary>
public static class AdAudience
{
    public static string NameOf(InventoryState inventory) =>
        inventory.MyUserData is { DisplayName: { Length: > 0 } name } ? name : "someone";
}
