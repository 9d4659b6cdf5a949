/*
 * Plays simulated tables with the real table scene on every device and checks what each screen
 * shows after clicks and state changes. A device holds its own copy of each player, so the tests
 * take a player's network ID from the owning device and look it up with Copy on the device being
 * watched. Steps, waits and assertions are chained on the table's scenario and run in order as
 * simulated time passes. The helpers at the top find widgets by name and translate a player into a
 * seat number on a given device.
 */
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Player;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Tables;
using ZelmoBront.Game.Ui;
using ZelmoBront.Game.Ui.Seats;
using ZelmoBront.Simulation;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Game.Tests.Scenes;

public class TableSceneTests
{
    /// <summary>
    /// Gives null for a hidden widget as well as a missing one, so it serves as a visibility check.
    /// The Widget helper below also finds hidden ones and expects the name to exist.
    /// </summary>
    private static Widget? Shown(SimulatedDevice d, string name) => d.Device.Ui.FindShown(name);

    private static T Widget<T>(SimulatedDevice d, string name) where T : Widget => (T)d.Device.Ui.Find(name)!;

    /// <summary>
    /// Looks the seat up in that device's own list, so the number is valid for widget names on that
    /// device and must not be carried over to another. A player whose seat is not in the list gives
    /// -1.
    /// </summary>
    private static int SeatIndex(SimulatedDevice d, PlayerData player) => d.Seats.ToList().IndexOf(player.PlayerUIManager!);

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void A_label_clicked_on_the_menu_reaches_that_players_seat_on_every_device(int players)
    {
        var table = SimulatedTable.StartWithTableScene(players);
        // The last device: index 1 at a table of two, index 2 at a table of three.
        var clicker = table.Devices[^1];
        table.Scenario
            .WaitUntil("every device shows the label menu", () => table.Devices.All(d => Shown(d, "ZelmoBrontOption2") is not null))
            .Step("the last device claims HAAR", () => Assert.True(clicker.Device.Input.Click("ZelmoBrontOption2")))
            .WaitUntil("every device shows HAAR on the clicker's seat", () => table.Devices.All(d =>
            {
                // Finds the watching device's copy of the clicker. Its seat may not be assigned
                // yet, in which case the condition is false and the wait goes on. Both the label
                // text and the stored index 2 must have arrived.
                var player = d.Copy(clicker.Local.Identity.NetId);
                return player.PlayerUIManager is { } seat && Widget<Label>(d, $"Seat{SeatIndex(d, player)}ZelmoBront").Text == "HAAR"
                    && seat.GetPlayerZelmoBrontIndex() == 2;
            }), 10)
            .Assert("the clicker's menu is gone", () => Shown(clicker, "ZelmoBrontOption2") is null)
            .Assert("nobody else may take HAAR", () => table.Devices.Except([clicker]).All(d => !Widget<Button>(d, "ZelmoBrontOption2").Clickable));
    }

    [Fact]
    public void Users_tapping_the_real_menus_claim_their_labels_and_show_their_fingers_on_every_device()
    {
        var table = SimulatedTable.StartWithTableScene(3);
        var index = table.Devices.Select((d, i) => (d, i)).ToDictionary(x => x.d, x => x.i);
        // Each device gets values of its own: the three claim labels 0, 1 and 2 and show 1, 2 and
        // 3 fingers. A value that landed on the wrong player would therefore not match.
        var bots = new TableBots(table) { Label = d => index[d], Fingers = d => index[d] + 1 };
        // Checks every pairing of watcher and owner, nine for three devices. Here d is the device
        // looking and other the player's owner, so the callback gets the owner and the watcher's
        // copy of that player.
        bool EverySeat(Func<SimulatedDevice, PlayerData, bool> shows) =>
            table.Devices.All(d => table.Devices.All(other => shows(other, d.Copy(other.Local.Identity.NetId))));

        bots.Scenario
            .WaitUntil("every device shows each player's own label", () =>
                EverySeat((other, player) => player.PlayerUIManager?.GetPlayerZelmoBrontIndex() == index[other]), 30)
            .WaitUntil("every device has each player's own fingers", () => EverySeat((other, player) => player.NumberOfFingers == index[other] + 1), 30);
    }

    [Fact]
    public void The_wait_for_others_rows_show_only_the_tables_players_with_their_background_and_safe_looks()
    {
        var table = SimulatedTable.StartWithTableScene(2);
        var host = table.Host;
        var client = table.Devices[1];
        var popup = host.TableScreen!.UiManagerData.WaitForOthersPopup;
        // Rows follow the order of the host engine's player list, so a player's index there is
        // also its row number.
        WaitForOtherPlayerItem RowOf(PlayerData player) => popup.PlayersItems[host.Engine.Players.IndexOf(player)];
        var clientOnHost = host.Copy(client.Local.Identity.NetId);
        var hostOnHost = host.Local;

        // The host claims first because the popup belongs to a player who has chosen and waits for
        // the rest. Background status and win position are then set directly on the host's copies,
        // and each short wait gives the rows time to follow. Win position 1 turns the host's row
        // green with white text, and 0 must undo both. The last check that the default text colour
        // is not white keeps the white name from passing as the restored one.
        table.Scenario
            .WaitUntil("the host shows the label menu", () => Shown(host, "ZelmoBrontOption0") is not null)
            .Step("the host claims ZELMO", () => Assert.True(host.Device.Input.Click("ZelmoBrontOption0")))
            .WaitUntil("the host waits for the others", () => Shown(host, "WaitForOthersPopup") is not null, 5)
            .Wait(0.3)
            .Assert("two rows for a two-player table", () =>
                Enumerable.Range(0, 5).Select(i => Shown(host, "WaitForOtherPlayerItem" + i) is not null).SequenceEqual([true, true, false, false, false]))
            .Assert("the host is ticked, the client is not", () => RowOf(hostOnHost).TickImage.Visible && !RowOf(clientOnHost).TickImage.Visible)
            .Step("the client goes to the background", () => clientOnHost.PlayerUIManager!.SetApplicationPausedStatus(true))
            .Wait(0.3)
            .Assert("its row says so", () => RowOf(clientOnHost).WinnerNameText.Text == "client1\n(in background)")
            .Step("the host is safe", () => hostOnHost.SetWinPosition(1))
            .Wait(0.3)
            .Assert("the host's row is green with a white name", () =>
                RowOf(hostOnHost).PlayerNameBg.Tint == new Rgba(75, 174, 83) && RowOf(hostOnHost).TickImage.Tint == new Rgba(75, 174, 83)
                && RowOf(hostOnHost).WinnerNameText.Color == Rgba.White)
            .Step("a new game resets the host", () => hostOnHost.SetWinPosition(0))
            .Wait(0.3)
            .Assert("the row is white again with its own name colour", () =>
                RowOf(hostOnHost).PlayerNameBg.Tint == Rgba.White && RowOf(hostOnHost).WinnerNameText.Color == RowOf(hostOnHost).DefaultTextColor
                && RowOf(hostOnHost).DefaultTextColor != Rgba.White);
    }

    [Fact]
    public void A_private_table_shows_its_name_and_the_share_buttons_until_it_is_full()
    {
        // Two players at a table for three leave one place open, so the game does not start and
        // the waiting screen stays. That gives "1 more player" in the text, seat 2 waiting, and
        // seats 3 and 4 hidden.
        var table = SimulatedTable.Start(2, new SimulatedTableOptions { TableScene = true, Profiles = true, TableType = TableType.PrivateTable, MaxPlayers = 3 });
        // Watches the second device rather than the host, so the table name and share buttons are
        // checked for a player who joined.
        var d = table.Devices[1];
        table.Scenario
            .WaitUntil("the table name is shown", () => Shown(d, "TableNameText") is not null, 5)
            .Wait(1)
            .Assert("it reads the table ID", () => Widget<Label>(d, "TableNameText").Text == "Table Name: 1234")
            .Assert("the share and invite buttons are offered", () => Shown(d, "ShareTableIdBtn") is not null && Shown(d, "InviteGameFriendsBtn") is not null)
            .Assert("the count text waits for one more", () => Widget<Label>(d, "WaitForPlayersJoinText").Text == "Please wait. Game will start after 1 more player joins")
            .Assert("the third seat waits, the unused seats are hidden", () =>
                Shown(d, "Seat2Waiting") is not null && Shown(d, "Seat3") is null && Shown(d, "Seat4") is null)
            .Step("the share button is tapped", () => Assert.True(d.Device.Input.Click("ShareTableIdBtn")))
            .Assert("the share popup sends the table ID", () => Widget<Label>(d, "ShareWithFriendsPopupTitle").Text == "Send Table ID to Friends"
                && Widget<Label>(d, "ShareWithFriendsPreview").Text.StartsWith("1234 is the table ID. You are invited to play. Please go to Zelmo Bront Game -> JOIN PRIVATE TABLE", StringComparison.Ordinal));
    }
}
