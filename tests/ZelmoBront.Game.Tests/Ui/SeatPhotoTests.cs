/*
 * Follows a profile photo from a stored user record to the pictures on each device of a simulated
 * two-player table, using a local HTTP server for the downloads. LinkAccount triggers the
 * delivery, and the tests then tick the table with real time between frames until the widgets hold
 * the expected bytes. The first test also opens the profile card and the wait list, and the second
 * removes the photo and expects the default picture back. Photos are matched by network identity,
 * since each device has its own copy of a player.
 */
using System.Text.Json;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Player;
using ZelmoBront.Simulation;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Game.Tests.Ui;

public sealed class SeatPhotoTests
{
    /// <summary>The user links an account with that photo: the record is stored, and the listener hands it to the device, which shares it with the table.</summary>
    private static void LinkAccount(SimulatedTable table, SimulatedDevice device, string photoUrl)
    {
        var uid = device.MyUserData!.UserId;
        // Serializing adds the JSON quotes, so an empty photo address is stored as an empty string
        // rather than as invalid JSON.
        table.Cloud.SeedJson($"users/{uid}/Email", JsonSerializer.Serialize(device.Device.Name + "@example.test"));
        table.Cloud.SeedJson($"users/{uid}/PhotoUrl", JsonSerializer.Serialize(photoUrl));
        // The new record is put in place before the event is raised, because a listener that reads
        // MyUserData during the event would otherwise see the old photo address.
        device.Parts.Inventory.MyUserData = table.Cloud.User(uid);
        device.Parts.Inventory.OnUserDataChanged.Raise();
    }

    [Fact]
    public async Task Every_seat_wait_list_row_and_profile_card_shows_the_players_downloaded_photo()
    {
        // The two players get different pictures, so a photo shown on the wrong seat fails the
        // byte comparison.
        var hostPhoto = await File.ReadAllBytesAsync(RepoPaths.Assets("images", "app-icon.png"));
        var clientPhoto = await File.ReadAllBytesAsync(RepoPaths.Assets("images", "arrow.png"));
        await using var server = await StaticHttpServer.StartAsync(new Dictionary<string, (byte[], string)>
        {
            ["/host.png"] = (hostPhoto, "image/png"),
            ["/client.png"] = (clientPhoto, "image/png"),
        });
        var table = SimulatedTable.StartWithTableScene(2);
        var host = table.Host;
        var client = table.Devices[1];
        var photos = new Dictionary<uint, byte[]>
        {
            [host.Local.Identity.NetId] = hostPhoto,
            [client.Local.Identity.NetId] = clientPhoto,
        };

        // Each user links an account with a photo: the next profile delivery goes to the whole table.
        LinkAccount(table, host, server.Url("/host.png"));
        LinkAccount(table, client, server.Url("/client.png"));
        // A missing picture or image compares as false instead of throwing, so the wait below can
        // poll seats that are not ready yet.
        static bool Shows(Picture? picture, byte[] photo) => picture?.Image?.Encoded.AsSpan().SequenceEqual(photo) == true;
        await Scenario.WithRealIo(table.Clock).WaitUntilAsync("every seat shows its player's photo", () => table.Devices.All(d => d.Players.All(p =>
            Shows(p.PlayerUIManager?.GetPlayerImage(), photos[p.Identity.NetId]))), 60);

        // The seat is looked up through the host's own copy of the client, since the click and the
        // profile card belong to the host's screen. The seat's index in the host's list then gives
        // the button name.
        var clientOnHost = host.Copy(client.Local.Identity.NetId);
        var seatIndex = host.Seats.ToList().IndexOf(clientOnHost.PlayerUIManager!);
        Assert.True(host.Device.Input.Click($"Seat{seatIndex}PhotoBtn"));
        var card = (Picture)host.Device.Ui.FindShown("PlayerProfilePhoto")!;
        Assert.True(Shows(card, clientPhoto), "the profile card shows the default picture");
        // The card is closed before play continues on the same screen with the label menu.
        Assert.True(host.Device.Input.Click("PlayerProfileClose"));

        var popup = host.TableScreen!.UiManagerData.WaitForOthersPopup;
        // Wait-list rows are found by the player's index in the host engine's Players list, so row
        // and player order have to agree.
        Picture RowPhoto(PlayerData player) => popup.PlayersItems[host.Engine.Players.IndexOf(player)].WinnerImage;
        // The host claims a label while the client does not, which leaves the host waiting and
        // brings up the popup whose rows are compared.
        table.Scenario
            .WaitUntil("the host shows the label menu", () => host.Device.Ui.FindShown("ZelmoBrontOption0") is not null)
            .Step("the host claims ZELMO", () => Assert.True(host.Device.Input.Click("ZelmoBrontOption0")))
            .WaitUntil("the host waits for the others", () => host.Device.Ui.FindShown("WaitForOthersPopup") is not null, 5)
            .Wait(0.3)
            .Assert("each row shows its player's photo", () =>
                host.Players.All(p => Shows(RowPhoto(p), photos[p.Identity.NetId])));
    }

    [Fact]
    public async Task A_profile_whose_photo_address_is_empty_puts_the_default_picture_back_on_every_copy_of_the_seat()
    {
        var photo = await File.ReadAllBytesAsync(RepoPaths.Assets("images", "app-icon.png"));
        await using var server = await StaticHttpServer.StartAsync(new Dictionary<string, (byte[], string)> { ["/host.png"] = (photo, "image/png") });
        var table = SimulatedTable.StartWithTableScene(2);
        var host = table.Host;
        var hostId = host.Local.Identity.NetId;
        var scenario = Scenario.WithRealIo(table.Clock);
        // The seat pictures exist only once each device has seated the host, so this wait has to
        // precede the lookup that follows.
        await scenario.WaitUntilAsync("every device seats the host",
            () => table.Devices.All(d => d.Players.Any(p => p.Identity.NetId == hostId && p.PlayerUIManager?.GetPlayerImage() is not null)));
        var hostSeats = table.Devices.Select(d => d.Copy(hostId).PlayerUIManager!.GetPlayerImage()!).ToList();
        // The default look is recorded before a photo is linked, as pairs of Image and Sprite in
        // device order. The final comparison is therefore made seat by seat and covers both
        // properties.
        var defaults = hostSeats.Select(p => (p.Image, p.Sprite)).ToList();
        LinkAccount(table, host, server.Url("/host.png"));
        // The photo must be seen on each copy before it is removed; otherwise the last wait could
        // succeed at once on defaults that had never changed.
        await scenario.WaitUntilAsync("every copy of the host's seat shows its photo",
            () => hostSeats.All(p => p.Image?.Encoded.AsSpan().SequenceEqual(photo) == true), 60);

        // The photo removed: the next profile delivery carries an empty address.
        LinkAccount(table, host, "");
        await scenario.WaitUntilAsync("every copy of the host's seat shows the default picture again",
            () => hostSeats.Select(p => (p.Image, p.Sprite)).SequenceEqual(defaults), 10);
    }
}
