/*
 * Drives the popups with simulated time and reads their widgets back, so no test waits for real
 * seconds. The device, clock and canvas are built afresh for each test case, and the clock moves
 * the device in steps of 0.02 s. The popup tests follow the same order: attach the component,
 * Build it on the canvas, show its panel, then set its content. Hiding and showing the panel
 * matters too, because it drops a pending timer or an earlier title.
 */
using ZelmoBront.Engine;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Ui.Popups;

namespace ZelmoBront.Game.Tests.Ui;

public class PopupTests
{
    private readonly Device device = new();
    private readonly ManualClock clock;
    private readonly Canvas canvas;

    public PopupTests()
    {
        clock = new ManualClock(0.02, device);
        canvas = device.Ui.CreateCanvas("screen");
    }

    /// <summary>
    /// One missing player switches to the singular wording, and zero or a negative count gives the
    /// starting text, so a count that overshoots still reads sensibly.
    /// </summary>
    [Theory]
    [InlineData(3, "Please wait. Game will start after 3 more players join")]
    [InlineData(2, "Please wait. Game will start after 2 more players join")]
    [InlineData(1, "Please wait. Game will start after 1 more player joins")]
    [InlineData(0, "All players have joined. Game is starting")]
    [InlineData(-1, "All players have joined. Game is starting")]
    public void The_wait_for_players_text_counts_the_missing_players(int missing, string expected) =>
        Assert.Equal(expected, WaitForPlayersJoinPanel.Text(missing));

    [Fact]
    public void Two_background_messages_a_second_apart_show_the_second_and_hide_one_and_a_half_seconds_after_it()
    {
        var popup = device.CreateObject("p").AddComponent<PlayerInBackgroundMessageWithoutButtonPopup>();
        popup.Build(canvas, new(600, 40, 720, 140));

        popup.Panel.Show();
        popup.SetMessage("Asha is in background", 1.5);
        clock.Advance(1);
        popup.Panel.Show();
        // An empty message keeps the text already shown but still restarts the 1.5 s countdown,
        // which now ends at 1 + 1.5 = 2.5 s. The panel must therefore be visible at 2.4 s and gone
        // at 2.52 s; the first call's countdown alone would have ended at 1.5 s.
        popup.SetMessage("", 1.5);
        clock.Advance(1.4);
        Assert.True(popup.Panel.Visible);
        Assert.Equal("Asha is in background", popup.MessageText.Text);
        clock.Advance(0.12);

        Assert.False(popup.Panel.Visible);
    }

    [Fact]
    public void The_joining_form_of_the_loading_popup_offers_a_way_out_after_eight_seconds_unless_hidden_first()
    {
        var popup = device.CreateObject("l").AddComponent<LoadingPopup>();
        popup.Build(canvas);

        popup.Panel.Show();
        popup.SetUI(true);
        // The two steps straddle the eight-second mark: 7.9 s is just short of it and 8.02 s just
        // past it.
        clock.Advance(7.9);
        Assert.Equal(LoadingPopup.LoadingText, popup.MessageText.Text);
        clock.Advance(0.12);
        Assert.Equal(LoadingPopup.HostInBackgroundText, popup.MessageText.Text);
        Assert.True(popup.HiddenCloseButton.Visible);

        popup.Panel.Hide();
        popup.Panel.Show();
        popup.SetUI(true);
        clock.Advance(4);
        popup.Panel.Hide();
        popup.Panel.Show();
        // SetUI(true) is not repeated after this second Show. The 4 s before the hide and these 6
        // s add up to 10 s, so a countdown that survived Hide would have changed the text by now.
        clock.Advance(6);
        Assert.Equal(LoadingPopup.LoadingText, popup.MessageText.Text);
        Assert.False(popup.HiddenCloseButton.Visible);
    }

    [Fact]
    public void The_error_popup_starts_with_its_default_title_and_keeps_a_title_unless_given_one()
    {
        var popup = device.CreateObject("e").AddComponent<ErrorMessagePopup>();
        popup.Build(canvas);

        popup.Panel.Show();
        popup.SetErrorMessage("Sorry, table is already full", "Table Already Full");
        // An empty title leaves the current title in place, while the message is replaced.
        popup.SetErrorMessage("Try again", "");
        Assert.Equal("Table Already Full", popup.ErrorTitleText.Text);
        Assert.Equal("Try again", popup.ErrorMessageText.Text);

        popup.Panel.Hide();
        popup.Panel.Show();
        // The same empty title now gives the default, because the earlier title does not outlive a
        // hide and show.
        popup.SetErrorMessage("Please enter Table ID", "");
        Assert.Equal(ErrorMessagePopup.DefaultTitle, popup.ErrorTitleText.Text);
    }
}
