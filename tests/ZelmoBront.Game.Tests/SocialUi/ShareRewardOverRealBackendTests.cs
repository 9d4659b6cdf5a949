using ZelmoBront.Engine.Platform;
using ZelmoBront.Game.Tests.Social;
using ZelmoBront.Game.Ui.Lobby;

namespace ZelmoBront.Game.Tests.SocialUi;

/// <summary>The share popup's coin-reward mode on the real backend, pressed through the lobby as a user presses it.</summary>
public sealed class ShareRewardOverRealBackendTests : IAsyncLifetime
{
    private BootedBackend backend = null!;

    public async Task InitializeAsync() => backend = await BootedBackend.StartAsync();

    public async Task DisposeAsync() => await backend.DisposeAsync();

    [Fact]
    public async Task A_share_from_the_coin_reward_popup_is_paid_100_coins_by_the_backend_once_per_showing()
    {
        var asha = await backend.BootSignedInAsync("asha");
        var inventory = asha.Services.Inventory;
        var lobby = asha.Device.Objects.FindObjectOfType<LobbyUIManager>()!;
        var earnings = inventory.MyUserData!.TotalEarnings;
        // A first run: the demo film follows the splash.
        await backend.Until("the demo film can be skipped", () => asha.Device.Input.Click("DemoSkip"), 10);
        await backend.OperatorWriteAsync($"users/{asha.Uid}/Coins", "40");
        await backend.Until("asha's lobby shows the 40 coins left", () => inventory.MyUserData?.Coins == 40, 10);

        lobby.ShowShareWithFriendsPopup(true);
        await backend.Run(0.5);
        Assert.True(asha.Device.Input.Click("ShareWhatsappBtn"));

        Assert.Null(asha.Device.Ui.FindShown("ShareWithFriendsPopup"));
        Assert.Contains(((ScriptedSystemServices)asha.Device.Platform.System).Opened, uri => uri.Host == "wa.me");
        await backend.Until("the backend's 100 coins reach asha's profile", () => inventory.MyUserData?.Coins == 140, 10);
        Assert.Equal(earnings + 100, inventory.MyUserData!.TotalEarnings);

        // With 100 coins or more the popup offers no reward: another showing's share pays nothing.
        lobby.ShowShareWithFriendsPopup(true);
        await backend.Run(0.5);
        Assert.True(asha.Device.Input.Click("ShareGoogleBtn"));
        await backend.Run(2);
        Assert.Equal(140, inventory.MyUserData!.Coins);
    }
}
