using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Social;
using ZelmoBront.Game.Tables;

namespace ZelmoBront.Game.SocialUi;

/// <summary>What the social panels read and act through; a device's game takes them from its <see cref="GameServices"/>.</summary>
public sealed class SocialPanelParts
{
    /// <summary>Reads the listed users' profiles.</summary>
    public required UserPersistence Users { get; init; }

    /// <summary>The signed-in user's cached record.</summary>
    public required InventoryState Inventory { get; init; }

    public required FriendsState Friends { get; init; }

    public required OnlinePlayersState OnlinePlayers { get; init; }

    public required FriendsPlayRequestsState PlayRequestsState { get; init; }

    /// <summary>Sends, accepts and declines friend requests.</summary>
    public required FriendRequests FriendRequests { get; init; }

    /// <summary>Invites friends to a table and answers invitations.</summary>
    public required PlayRequests PlayRequests { get; init; }

    /// <summary>The lobby's play push to a friend.</summary>
    public required HandleCloudFunctions PushSender { get; init; }

    /// <summary>The current table's name and type, or none where no network manager exists.</summary>
    public CustomNetworkManagerData? Table { get; init; }

    /// <summary>Opens a listed user's profile, or none where the screen has no profile panel.</summary>
    public Action<UserData>? OpenProfile { get; init; }

    /// <summary>Builds the parts of a device's game.</summary>
    public static SocialPanelParts From(GameServices services, Action<UserData>? openProfile)
    {
        ArgumentNullException.ThrowIfNull(services);
        return new SocialPanelParts
        {
            Users = services.Users,
            Inventory = services.Inventory,
            Friends = services.Friends,
            OnlinePlayers = services.OnlinePlayers,
            PlayRequestsState = services.PlayRequestsState,
            FriendRequests = services.FriendRequests,
            PlayRequests = services.PlayRequests,
            PushSender = services.PushSender,
            Table = services.Network.CustomNetworkManagerData,
            OpenProfile = openProfile,
        };
    }
}
