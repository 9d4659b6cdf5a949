/*
 * Checks which controls can be reached by pointer and keyboard while dialogs, notices and menus
 * are open. The lobby tests load the real lobby scene with a matchmaker that records name filters,
 * the table tests play a simulated two-device round up to the finger menu, and the picker test
 * builds one label menu by itself. Click reports whether the named control was reached, so a false
 * result is the evidence that something covers it. The lobby and table fixtures must bring their
 * scene to a known state first.
 */
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine;
using ZelmoBront.Engine.Input;
using ZelmoBront.Engine.Platform;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Tables.Matchmaking;
using ZelmoBront.Game.Tables.Networking;
using ZelmoBront.Game.Tests.Scenes;
using ZelmoBront.Simulation;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Game.Tests.Ui;

/// <summary>What the lobby's dialogs let through, and what the keys do there, as a person at the desktop meets it.</summary>
public class LobbyDialogTests
{
    private readonly Device device = new();
    private readonly ManualClock clock;
    private readonly ListingMatchmaking matchmaking = new();
    private readonly GameServices services;

    /// <summary>
    /// Leaves the lobby ready for input: the scene loads, time passes until the demo can be
    /// skipped, and only then does a profile arrive. The click on DemoSkip is asserted so that a
    /// setup problem shows up here and not as a puzzling failure in a test.
    /// </summary>
    public LobbyDialogTests()
    {
        clock = new ManualClock(0.05, device);
        services = LobbySceneTests.LoadLobbyAlone(device, matchmaking);
        clock.Frame();
        clock.Advance(3);
        Assert.True(device.Input.Click("DemoSkip"));
        services.Inventory.MyUserData = new UserData { UserId = "u1", DisplayName = "Asha", Coins = 500 };
        // Setting the profile and announcing it are two steps; the event is what tells listeners
        // that the data is there.
        services.Inventory.OnUserDataChanged.Raise();
    }

    private bool IsShown(string name) => device.Ui.FindShown(name) is not null;

    [Fact]
    public void On_a_first_run_every_button_of_the_lobby_and_of_its_welcome_card_can_be_reached_where_it_is_drawn()
    {
        Assert.True(IsShown("FirstTimeSignUpPopup"));
        // Hit-tests the centre of every shown, clickable button and keeps those where something
        // else is found. The result must be the button itself, so a child or an overlay on top
        // counts as cover. The names are collected as "A under B", so a failure tells which
        // control is in the way.
        var covered = device.Ui.FindShown("LobbyMain")!.Descendants()
            .OfType<Button>()
            .Where(b => b.IsShown && b.Clickable)
            .Where(b => !ReferenceEquals(device.Input.HitTest(b.ScreenBounds.Center.X, b.ScreenBounds.Center.Y), b))
            .Select(b => $"{b.Name} under {device.Input.HitTest(b.ScreenBounds.Center.X, b.ScreenBounds.Center.Y)?.Name}");
        Assert.Empty(covered);
    }

    /// <summary>
    /// Each row names the button that opens a dialog, the dialog, and a button behind it. That last
    /// button is clicked twice, refused while the dialog is open and accepted after Escape, which
    /// shows that the dialog was what blocked it and not a button that never worked.
    /// </summary>
    [Theory]
    [InlineData("ExitBtn", "AreYouSureExitPanel", "OpenTablesBtn")]
    [InlineData("SettingsBtn", "SettingsPopup", "ExitBtn")]
    [InlineData("CreatePublicTableBtn", "NumberOfPlayersPanel", "OpenTablesBtn")]
    [InlineData("OpenTablesBtn", "OnlineTablesPopup", "SettingsBtn")]
    [InlineData("JoinPrivateTableBtn", "PrivateTableJoinPanel", "ExitBtn")]
    public void A_lobby_dialog_lets_no_click_through_to_the_buttons_behind_it_and_escape_closes_it(string opener, string dialog, string behind)
    {
        Assert.True(device.Input.Click(opener));
        Assert.True(IsShown(dialog));

        Assert.False(device.Input.Click(behind), behind + " was reached behind " + dialog);
        Assert.False(device.Input.Click("CreatePrivateTableBtn"));
        device.Input.Key(KeyCode.Escape);

        Assert.False(IsShown(dialog));
        Assert.True(device.Input.Click(behind));
    }

    /// <summary>
    /// Escape toggles the exit question and never quits by itself. The first pair of presses opens
    /// and closes it, with no quit requested; the third opens it again, so that Enter has a
    /// question to confirm.
    /// </summary>
    [Fact]
    public void Escape_in_the_lobby_asks_before_leaving_enter_confirms_and_escape_again_only_closes_the_question()
    {
        var system = (ScriptedSystemServices)device.Platform.System;
        device.Input.Key(KeyCode.Escape);
        Assert.True(IsShown("AreYouSureExitPanel"));
        device.Input.Key(KeyCode.Escape);
        Assert.False(IsShown("AreYouSureExitPanel"));
        Assert.False(system.QuitRequested);

        device.Input.Key(KeyCode.Escape);
        device.Input.Key(KeyCode.Enter);

        Assert.True(system.QuitRequested);
    }

    /// <summary>
    /// Runs the join panel by keyboard alone. The matchmaker lists no tables, so each join attempt
    /// ends in the error popup, and the recorded filters count the attempts. The id must arrive as
    /// "0047", with its leading zeros.
    /// </summary>
    [Fact]
    public void The_table_id_field_is_focused_as_its_panel_opens_tab_reaches_its_buttons_in_turn_and_enter_joins_with_the_typed_id()
    {
        Assert.True(device.Input.Click("JoinPrivateTableBtn"));
        Assert.Equal("PrivateTableIdInput", device.Input.FocusedControl?.Name);
        device.Input.Text("0047");
        device.Input.Key(KeyCode.Enter);
        clock.Frame();
        Assert.Equal(["0047"], matchmaking.NameFilters);
        Assert.True(IsShown("ErrorMessagePopup"));
        // Escape closes only the topmost popup; the join panel beneath stays open for another try.
        device.Input.Key(KeyCode.Escape);
        Assert.False(IsShown("ErrorMessagePopup"));
        Assert.True(IsShown("PrivateTableJoinPanel"));

        device.Input.Key(KeyCode.Tab);
        Assert.Equal("PrivateTableJoinButton", device.Input.FocusedControl?.Name);
        device.Input.Key(KeyCode.Enter);
        clock.Frame();
        Assert.Equal(["0047", "0047"], matchmaking.NameFilters);
        // With the error popup open, Enter dismisses it instead of pressing the join button again.
        device.Input.Key(KeyCode.Enter);
        Assert.False(IsShown("ErrorMessagePopup"));
        device.Input.Key(KeyCode.Tab);
        device.Input.Key(KeyCode.Tab);
        Assert.Equal("PrivateTableIdInput", device.Input.FocusedControl?.Name);
    }

    [Fact]
    public void Tab_and_enter_flip_the_music_switch_of_the_settings()
    {
        Assert.True(device.Input.Click("SettingsBtn"));
        while (device.Input.FocusedControl?.Name != "SettingsMusicToggle")
        {
            device.Input.Key(KeyCode.Tab);
            // Fails as soon as the focus lands on something outside the settings, so tabbing
            // cannot wander off into the lobby behind.
            Assert.True(device.Input.FocusedControl?.Name is "SettingsMusicToggle" or "SettingsClose" or "SettingsConnect");
        }
        device.Input.Key(KeyCode.Enter);

        // No frame runs between the key press and this read, so the preference has to be written
        // while the key is handled.
        Assert.Equal(1, device.Preferences.GetInt("music"));
    }

    /// <summary>
    /// The field does not cut the input to four characters. All five reach the matchmaker as the
    /// name filter, no table matches, and the player gets the usual message for a wrong id.
    /// </summary>
    [Fact]
    public void The_table_id_box_passes_a_fifth_character_on_and_the_join_check_decides()
    {
        Assert.True(device.Input.Click("JoinPrivateTableBtn"));
        Assert.True(device.Input.TypeInto("PrivateTableIdInput", "12345"));
        Assert.True(device.Input.Click("PrivateTableJoinButton"));
        clock.Frame();

        Assert.Equal(["12345"], matchmaking.NameFilters);
        Assert.Equal("Incorrect table ID or table full", ((Label)device.Ui.Find("ErrorMessage")!).Text);
    }

    /// <summary>A matchmaker that lists no tables and remembers what each listing looked for.</summary>
    private sealed class ListingMatchmaking : IMatchmaking
    {
        private readonly RecordingMatchmaking inner = new();

        public List<string> NameFilters { get; } = [];

        public Task<MatchmakingResult<MatchInfo>> CreateMatchAsync(string name, int size, bool advertise, string password, int skill, int domain) =>
            inner.CreateMatchAsync(name, size, advertise, password, skill, domain);

        public Task<MatchmakingResult<IReadOnlyList<MatchSummary>>> ListMatchesAsync(int page, int pageSize, string nameFilter, bool excludePrivate, int skill, int domain)
        {
            // Recorded before the call is passed on, so the filter is kept whatever the inner
            // matchmaker answers. Every listing is added, so the tests' exact comparisons also
            // show that nothing else asked for a list.
            NameFilters.Add(nameFilter);
            return inner.ListMatchesAsync(page, pageSize, nameFilter, excludePrivate, skill, domain);
        }

        public Task<MatchmakingResult<MatchInfo>> JoinMatchAsync(string networkId, string password, int skill, int domain) =>
            inner.JoinMatchAsync(networkId, password, skill, domain);

        public Task<MatchmakingResult<bool>> SetMatchAttributesAsync(string networkId, bool listed, int domain) =>
            inner.SetMatchAttributesAsync(networkId, listed, domain);
    }
}

/// <summary>The table's notices and dialogs over the round's menus, and the number keys.</summary>
public class TableDialogTests
{
    private static bool IsShown(SimulatedDevice d, string name) => d.Device.Ui.FindShown(name) is not null;

    /// <summary>
    /// Plays a two-player round up to the host's finger menu. Both devices must show the label menu
    /// before the clicks, since a click on a missing option fails, and the players claim different
    /// labels, options 0 and 1.
    /// </summary>
    private static SimulatedTable AtTheFingerMenu()
    {
        var table = SimulatedTable.StartWithTableScene(2);
        table.Scenario
            .WaitUntil("both devices show the label menu", () => table.Devices.All(d => IsShown(d, "ZelmoBrontOption0")))
            .Step("the host claims ZELMO", () => Assert.True(table.Host.Device.Input.Click("ZelmoBrontOption0")))
            .Step("the client claims BRONT", () => Assert.True(table.Devices[1].Device.Input.Click("ZelmoBrontOption1")))
            .WaitUntil("the host shows the finger menu", () => IsShown(table.Host, "FingersOption3"), 10);
        return table;
    }

    /// <summary>
    /// A dialog blocks everything behind it, while a push notice leaves the table usable. The
    /// Assert steps here act as well as check: the click that proves the chat button is reachable
    /// also opens the chat, and the click on FingersOption3 makes the pick that the last step waits
    /// for.
    /// </summary>
    [Fact]
    public void A_click_behind_an_open_dialog_reaches_nothing_while_the_finger_menu_under_a_notice_still_works()
    {
        var table = AtTheFingerMenu();
        var host = table.Host;
        var screen = host.TableScreen!;
        table.Scenario
            .Step("a dialog opens over the menu", screen.ShowAreYouSureExitMenu)
            .Assert("its fingers cannot be reached", () => !host.Device.Input.Click("FingersOption3"))
            .Assert("nor the chat", () => !host.Device.Input.Click("ChatButton"))
            .Step("the dialog is answered no", () => Assert.True(host.Device.Input.Click("AreYouSureExitPanelNo")))
            .Step("a push message arrives", () => screen.ShowAndSetPushNotificationsPopup("Ravi", "Ravi wants to play", "u9"))
            .Assert("the chat opens under the notice", () => host.Device.Input.Click("ChatButton") && IsShown(host, "ChatPanel"))
            .Assert("the chat can be typed in", () => host.Device.Input.TypeInto("ChatInput", "hi"))
            .Assert("three fingers are picked under the notice", () => host.Device.Input.Click("FingersOption3"))
            .WaitUntil("the host shows three fingers", () => host.Local.NumberOfFingers == 3, 5);
    }

    /// <summary>
    /// The same kind of key press is tried in three situations. Behind the exit question 4 picks
    /// nothing, with the chat focused 2 becomes text, and once both are closed 4 picks four
    /// fingers, which shows that the earlier presses were held back and not simply ignored.
    /// </summary>
    [Fact]
    public void A_number_key_picks_fingers_at_the_table_but_not_behind_a_dialog_nor_while_typing_a_chat_line()
    {
        var table = AtTheFingerMenu();
        var host = table.Host;
        var input = host.Device.Input;
        table.Scenario
            .Step("the exit question is open", host.TableScreen!.ShowAreYouSureExitMenu)
            .Step("4 is pressed", () => input.Key(KeyCode.D4))
            .Wait(0.3)
            .Assert("nothing was picked", () => host.Local.NumberOfFingers == 0 && IsShown(host, "FingersOption4"))
            .Step("escape closes the question", () => input.Key(KeyCode.Escape))
            .Assert("the question is gone", () => !IsShown(host, "AreYouSureExitPanel"))
            .Step("the chat is opened and focused", () => Assert.True(input.Click("ChatButton") && input.Click("ChatInput")))
            .Step("2 is typed into the chat", () =>
            {
                // The key press and the character it types are separate inputs here, so both are
                // sent to mimic one real keystroke. Sending only the text would not test the
                // number shortcut.
                input.Key(KeyCode.D2);
                input.Text("2");
            })
            .Wait(0.3)
            .Assert("it is chat text, not fingers", () => host.Local.NumberOfFingers == 0 && input.Focused?.Text == "2")
            .Step("the chat closes with escape and 4 is pressed", () =>
            {
                input.Key(KeyCode.Escape);
                input.Key(KeyCode.D4);
            })
            .WaitUntil("the host shows four fingers", () => host.Local.NumberOfFingers == 4, 5);
    }
}

/// <summary>
/// Covers labels claimed before the menu is opened, where the menu has to take its state from the
/// shared label manager when it is shown.
/// </summary>
public class LabelPickerTests
{
    [Fact]
    public void A_label_taken_before_the_picker_opens_is_dimmed_and_cannot_be_clicked()
    {
        var device = new Device();
        // Created only for its effect on the device it is given, so the clock itself is not kept.
        _ = new ManualClock(0.02, device);
        var canvas = device.Ui.CreateCanvas("table");
        var labels = new ZelmoBrontManager();
        var events = new TableNotifications();
        var picked = new List<int>();
        events.OnZelmoBrontOptionSelected.Subscribe(picked.Add);
        var menu = device.CreateObject("menu").AddComponent<ZelmoBrontSelectionMenu>();
        menu.Initialize(events, labels, null);
        menu.Build(canvas, new Rect(0, 0, 1400, 124));

        // Claims labels 2 and 0 while the panel is still closed. The returned answer is not
        // needed, only the removal.
        labels.RemoveSelectedZelmoBrontAndWasItAlreadySelected(2);
        labels.RemoveSelectedZelmoBrontAndWasItAlreadySelected(0);
        menu.Panel.Show();

        Assert.False(device.Input.Click("ZelmoBrontOption2"));
        Assert.False(device.Input.Click("ZelmoBrontOption0"));
        Assert.True(device.Input.Click("ZelmoBrontOption3"));
        Assert.Equal([3], picked);
        // Positions follow the option numbers, so the false entries are 0 and 2. Option 3 stays
        // clickable after being picked, because the click here only raises the event and label 3
        // was not removed from the manager.
        Assert.Equal([false, true, false, true, true], menu.Buttons.Select(b => b.Clickable));
    }
}
