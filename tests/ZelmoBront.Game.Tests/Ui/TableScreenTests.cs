/*
 * Checks the table screen's widgets by driving them through game events, UI manager calls and
 * simulated clicks, then reading back what is shown. xUnit makes a new instance of the class for
 * each test, so each one starts with its own device, event set, clock and freshly loaded table
 * scene. Widgets are looked up by name on that device through the small helpers, which search
 * again on each use and keep no references. Time moves only when a test runs a frame or advances
 * the clock, so a scene change must be followed by a frame before its result is checked.
 */
using ZelmoBront.Engine;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Player;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Scenes;
using ZelmoBront.Game.Ui;
using ZelmoBront.Game.Tables.Networking;
using ZelmoBront.Game.Ui.Seats;
using ZelmoBront.Simulation;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Game.Tests.Ui;

/// <summary>The table screen's widgets on one device, without a table to play.</summary>
public class TableScreenTests
{
    private readonly Device device = new();
    private readonly SimulatedDeviceParts parts;
    private readonly ManualClock clock;

    /// <summary>
    /// Registers the scene builder before loading the scene by name, then runs one frame so that
    /// the helpers have a built table to search.
    /// </summary>
    public TableScreenTests()
    {
        clock = new ManualClock(0.05, device);
        parts = new SimulatedDeviceParts(device);
        // A session that never starts and no session holder: the table shows, and its game never starts (error 9).
        var session = new NetworkSession(device, new InMemoryTableNetwork(), PlayerProtocol.Catalog, PlayerObjectBuilder.Build);
        var tableParts = SimulatedTable.TableSceneParts(parts, session, manager: null);
        device.Scenes.Register(TableScene.Name, scene => TableScene.Build(tableParts, scene));
        device.Scenes.LoadScene(TableScene.Name);
        clock.Frame();
    }

    /// <summary>
    /// Searched for on each use, so after a scene reload it gives the new table's manager; a test
    /// that needs the old one must keep it in a local first.
    /// </summary>
    private UIManager Screen => device.Objects.FindObjectOfType<UIManager>()!;

    /// <summary>
    /// Takes a zero-based seat index, the same number as in widget names: Seat(1) goes with
    /// "Seat1Name".
    /// </summary>
    private PlayerUIManager Seat(int i) => device.Objects.FindObjectOfType<PlayersManagerDataMultiPlayer>()!.PlayerUIManagers[i];

    private bool IsShown(string name) => device.Ui.FindShown(name) is not null;

    /// <summary>
    /// Finds the label whether or not it is shown, unlike IsShown; a missing name gives null, which
    /// then fails at the member read.
    /// </summary>
    private Label Text(string name) => (Label)device.Ui.Find(name)!;

    [Fact]
    public void A_seat_is_highlighted_while_the_arrow_is_on_its_hand_and_keeps_white_texts_once_safe()
    {
        var events = parts.Events;
        // The hands come first because the finger points raised below are taken from them: index 1
        // needs the two fingers asked for here.
        Seat(0).InstantiateHand(2);
        Seat(1).InstantiateHand(1);

        events.OnArrowFingerChanged.Raise(Seat(0).GetFingersPoints()![1]);
        Assert.True(IsShown("Seat0Highlight"));
        Assert.Equal(Rgba.White, Text("Seat0Name").Color);
        Assert.Equal(Rgba.White, Text("Seat0ZelmoBront").Color);

        // Only the new point is raised, with no event for leaving seat 0, so the seat must drop
        // its highlight and white texts on seeing a point that is not its own.
        events.OnArrowFingerChanged.Raise(Seat(1).GetFingersPoints()![0]);
        Assert.False(IsShown("Seat0Highlight"));
        Assert.True(IsShown("Seat1Highlight"));
        Assert.Equal(SeatViewBuilder.NameColor, Text("Seat0Name").Color);
        Assert.Equal(SeatViewBuilder.LabelColor, Text("Seat0ZelmoBront").Color);

        // The arrow still rests on seat 1 here, so the checks below show that completing the round
        // clears its highlight while the won state keeps the name white.
        Seat(1).SetPlayerWonUI();
        events.OnRoundCompleted.Raise();
        Assert.False(IsShown("Seat1Highlight"));
        Assert.True(IsShown("Seat1SafeBg") && IsShown("Seat1SafeTick"));
        Assert.Equal(Rgba.White, Text("Seat1Name").Color);
        Assert.Equal(SeatViewBuilder.DashColor, Text("Seat1Dash").Color);

        // Undoes the won look without another round event: the name goes back to its normal colour
        // and the choice text to "SELECT".
        Seat(1).ResetPlayerUI();
        Assert.False(IsShown("Seat1SafeBg") || IsShown("Seat1SafeTick"));
        Assert.Equal(SeatViewBuilder.NameColor, Text("Seat1Name").Color);
        Assert.Equal("SELECT", Text("Seat1ZelmoBront").Text);
    }

    [Fact]
    public void Showing_a_menu_closes_the_won_related_panels_and_the_label_menu_also_the_filling_looks()
    {
        Screen.ShowAndSetTableNameTextInPrivateTable("4321");
        Assert.Equal("Table Name: 4321", Text("TableNameText").Text);
        Screen.ShowYouAreSafePanel();
        Screen.ShowYouLosePanelAndHideYouAreSafePanel(PlayerState.NumberOfFingersChosen);
        Screen.ShowLoserIsSelectingPunishmentViewForWinnersAndHideSome(PlayerState.NumberOfFingersChosen, null);
        // Opened again so that it is up just before the menu, whatever the two calls above did to
        // it; otherwise the check that the menu closes it could pass for another reason.
        Screen.ShowYouAreSafePanel();
        var panels = Screen.UiManagerData.PunishmentPanels;

        Screen.ShowNumberOfFingersSelectionMenu();
        Assert.False(IsShown("YouAreSafePanel"));
        Assert.False(panels.YouLosePanel.Panel.IsShown || panels.LoserIsSelectingPunishmentViewForWinners.Panel.IsShown);
        // This menu leaves the waiting panel and the table name up; the second menu below is the
        // one that must close them.
        Assert.True(IsShown("WaitForPlayersJoinPanel") && IsShown("TableNameText"));
        Assert.True(device.Input.Click("FingersOption3"));
        Screen.HideNumberOfFingersSelectionMenu();
        Assert.False(IsShown("FingersMenuFrame"));

        Screen.ShowZelmoBrontSelectionMenu();
        Assert.False(IsShown("WaitForPlayersJoinPanel") || IsShown("TableNameText"));
        Assert.True(IsShown("ZelmoBrontOption4"));

        // Once destroyed, the text must not come back: setting the name again has to pass without
        // an error and create no new label.
        Screen.DestroyTableNameText();
        Screen.ShowAndSetTableNameTextInPrivateTable("4321");
        Assert.Null(device.Ui.Find("TableNameText"));
    }

    [Fact]
    public void A_second_table_after_the_lobby_has_a_screen_and_round_engine_of_its_own()
    {
        // Kept before leaving, because Screen would find the second table's manager afterwards.
        var first = Screen;
        device.Scenes.Register("Elsewhere", _ => { });
        device.Scenes.LoadScene("Elsewhere");
        clock.Frame();
        device.Scenes.LoadScene(TableScene.Name);
        clock.Frame();

        Assert.True(first.IsDestroyed);
        // Exactly one manager may be left; a second would mean that the first table's objects
        // outlived their scene.
        Assert.Single(device.Objects.FindObjectsOfType<PlayersManagerDataMultiPlayer>());
        Assert.False(Screen.IsDestroyed);
        Assert.True(device.Input.Click("ExitGameButton"));
        Assert.True(IsShown("AreYouSureExitPanel"));
        // Index 4 is read to prove that the second table's sounds have at least five clip slots
        // and that this one is filled.
        Assert.NotNull(Assert.Single(device.Objects.FindObjectsOfType<CommonSoundsComponent>()).ZelmoBrontAudioClips[4]);
    }

    [Fact]
    public void The_exit_button_asks_first_and_yes_leaves_the_table()
    {
        var stops = 0;
        parts.Events.OnStopMatch.Subscribe(() => stops++);

        Assert.True(device.Input.Click("ExitGameButton"));
        // Click returns whether the click took effect, so asserting it also proves that the
        // question was open; answering no must leave the stop count at 0.
        Assert.True(device.Input.Click("AreYouSureExitPanelNo"));
        Assert.Equal(0, stops);

        Assert.True(device.Input.Click("ExitGameButton"));
        Assert.True(device.Input.Click("AreYouSureExitPanelYes"));
        Assert.Equal(1, stops);
        Assert.Equal("Leaving match, please wait ...", Text("PlayerLeftMessagePopupText").Text);
        Assert.True(IsShown("PlayerLeftMessagePopup"));
        // Goes just past ten seconds, by which time the leaving message must have closed without
        // any further input.
        clock.Advance(10.1);
        Assert.False(IsShown("PlayerLeftMessagePopup"));
    }

    [Fact]
    public void Leaving_from_the_final_panel_closes_it_so_that_it_offers_nothing_while_the_table_closes()
    {
        var stops = 0;
        parts.Events.OnStopMatch.Subscribe(() => stops++);
        device.Objects.FindObjectOfType<WonPositionPanel>()!.Show();

        Assert.True(device.Input.Click("WonPositionQuitBtn"));
        Assert.True(device.Input.Click("AreYouSureExitPanelYes"));

        Assert.Equal(1, stops);
        // Here a click is expected to fail: both buttons of the final panel must be out of reach
        // after yes.
        Assert.False(device.Input.Click("WonPositionQuitBtn"));
        Assert.False(device.Input.Click("WonPositionContinueBtn"));
    }
}
