using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Player;
using ZelmoBront.Simulation;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Game.Tests.Ui;

public sealed class SeatPhotoTests
{
    [Fact]
    public async Task Every_seat_wait_list_row_and_profile_card_shows_the_players_downloaded_photo()
    {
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
        foreach (var (device, path) in new[] { (host, "/host.png"), (client, "/client.png") })
        {
            device.Parts.Inventory.MyUserData = device.MyUserData! with { Email = device.Device.Name + "@example.test", PhotoUrl = server.Url(path) };
            device.Parts.Inventory.OnUserDataChanged.Raise();
        }
        static bool Shows(Picture? picture, byte[] photo) => picture?.Image?.Encoded.AsSpan().SequenceEqual(photo) == true;
        await Scenario.WithRealIo(table.Clock).WaitUntilAsync("every seat shows its player's photo", () => table.Devices.All(d => d.Players.All(p =>
            Shows(p.PlayerUIManager?.GetPlayerImage(), photos[p.Identity.NetId]))), 60);

        var clientOnHost = host.Copy(client.Local.Identity.NetId);
        var seatIndex = host.Seats.ToList().IndexOf(clientOnHost.PlayerUIManager!);
        Assert.True(host.Device.Input.Click($"Seat{seatIndex}PhotoBtn"));
        var card = (Picture)host.Device.Ui.FindShown("PlayerProfilePhoto")!;
        Assert.True(Shows(card, clientPhoto), "the profile card shows the default picture");
        Assert.True(host.Device.Input.Click("PlayerProfileClose"));

        var popup = host.TableScreen!.UiManagerData.WaitForOthersPopup;
        Picture RowPhoto(PlayerData player) => popup.PlayersItems[host.Engine.Players.IndexOf(player)].WinnerImage;
        table.Scenario
            .WaitUntil("the host shows the label menu", () => host.Device.Ui.FindShown("ZelmoBrontOption0") is not null)
            .Step("the host claims ZELMO", () => Assert.True(host.Device.Input.Click("ZelmoBrontOption0")))
            .WaitUntil("the host waits for the others", () => host.Device.Ui.FindShown("WaitForOthersPopup") is not null, 5)
            .Wait(0.3)
            .Assert("each row shows its player's photo", () =>
                host.Players.All(p => Shows(RowPhoto(p), photos[p.Identity.NetId])));
    }
}
