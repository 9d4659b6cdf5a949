using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Social;
using ZelmoBront.Game.Ui.Lobby;

namespace ZelmoBront.Game.SignIn;

/// <summary>What a provider sign-in needs of the device.</summary>
/// <param name="Auth">Signs in with the provider's token.</param>
/// <param name="Database">Takes the merge's writes.</param>
/// <param name="Users">Checks and writes the new account's record.</param>
/// <param name="Friends">The previous account's friends and requests, carried over.</param>
/// <param name="State">Tells the start-up's account check that a provider flow is running.</param>
/// <param name="Lobby">Shows the failure popup.</param>
/// <param name="StartListeners">Starts the new account's listeners.</param>
public sealed record ProviderSignInParts(
    ICloudAuth Auth,
    IRealtimeDatabase Database,
    UserPersistence Users,
    FriendsState Friends,
    ProviderSignInState State,
    LobbyScreenSlot Lobby,
    Action StartListeners);
