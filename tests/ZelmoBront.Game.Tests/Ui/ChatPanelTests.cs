/*
 * Drives a real chat panel and its button on one simulated device, through typed text, key presses
 * and pointer clicks. The constructor builds both on a canvas, links the button to the panel and
 * collects outgoing lines from the OnSendMessage event in a list, so sending is checked without a
 * network. Incoming lines are fed in through Receive or AddNewMessage. xUnit creates a new
 * instance of the class for each test, so the badge count, lines and sent list start empty.
 */
using ZelmoBront.Engine;
using ZelmoBront.Engine.Input;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Ui.Chat;

namespace ZelmoBront.Game.Tests.Ui;

public class ChatPanelTests
{
    private readonly Device device = new();
    private readonly TableNotifications events = new();
    private readonly ManualClock clock;
    private readonly ChatPanel chat;
    private readonly ChatButton button;
    private readonly List<string> sent = [];

    public ChatPanelTests()
    {
        clock = new ManualClock(0.02, device);
        var canvas = device.Ui.CreateCanvas("table");
        var o = device.CreateObject("chat");
        button = o.AddComponent<ChatButton>();
        button.Build(canvas, new(1700, 40, 120, 120));
        chat = o.AddComponent<ChatPanel>();
        chat.Initialize(events, null);
        chat.Build(canvas, new(1200, 200, 700, 800));
        // The panel updates the unread badge through this reference, so it has to be set before
        // lines are received.
        chat.ChatButton = button;
        events.OnSendMessage.Subscribe(sent.Add);
    }

    /// <summary>
    /// White space decides only whether a line is sent; it is not trimmed away, so "  hi  " goes
    /// out with its spaces. A sent line empties the field, while a rejected one such as "   " stays
    /// in it.
    /// </summary>
    [Theory]
    [InlineData("   ", false)]
    [InlineData("", false)]
    [InlineData("  hi  ", true)]
    public void Only_lines_with_something_but_white_space_are_sent_and_exactly_as_typed(string typed, bool expectSent)
    {
        chat.Toggle();
        device.Input.TypeInto("ChatInput", typed);
        device.Input.Key(KeyCode.Enter);

        Assert.Equal(expectSent ? [typed] : Array.Empty<string>(), sent);
        Assert.Equal(expectSent ? "" : typed, chat.MessageInputField.Text);
    }

    [Fact]
    public void Leaving_the_input_without_return_does_not_send_but_the_send_button_does()
    {
        chat.Toggle();
        device.Input.TypeInto("ChatInput", "hello");
        // The point (10, 10) lies outside the panel and the button, so this click only takes the
        // focus away. The text must survive it, because the send button delivers it afterwards.
        device.Input.PointerDown(10, 10);
        device.Input.PointerUp(10, 10);
        Assert.Empty(sent);

        device.Input.Click("ChatSend");
        Assert.Equal(["hello"], sent);
    }

    /// <summary>
    /// Three lines while closed give a badge of 3. Opening hides the badge and resets the count,
    /// and a line received while open must not start it again.
    /// </summary>
    [Fact]
    public void Lines_arriving_while_closed_are_counted_on_the_badge_until_the_panel_opens()
    {
        for (var i = 0; i < 3; i++) chat.Receive($"m{i}", "Sam");
        Assert.True(button.Badge.Visible);
        Assert.Equal("3", button.BadgeCountText.Text);

        chat.Toggle();
        Assert.False(button.Badge.Visible);
        chat.Receive("open now", "Sam");
        Assert.False(button.Badge.Visible);
        Assert.Equal(0, button.BadgeNumber);
    }

    [Fact]
    public void The_fifty_first_line_reuses_the_oldest_item_and_keeps_the_order()
    {
        for (var i = 1; i <= 50; i++) chat.AddNewMessage($"line {i}", "Sam");
        // Kept before the next line arrives, so that the check below can prove the same item
        // object moved to the end instead of a new one being created.
        var first = chat.Content.Children[0];

        chat.AddNewMessage("line 51", "");

        Assert.Equal(50, chat.Content.Children.Count);
        Assert.Same(first, chat.Content.Children[^1]);
        Assert.Equal("Sam: line 2", chat.Lines.First());
        Assert.Equal(": line 51", chat.Lines.Last());
    }

    [Fact]
    public void A_line_arriving_while_open_scrolls_to_the_bottom_two_frames_later()
    {
        chat.Toggle();
        for (var i = 0; i < 30; i++) chat.Receive($"line {i}", "Sam");
        // Thirty lines overflow the view; without overflow the maximum offset would be 0 and the
        // scroll check would prove nothing. The offset lags at first and catches up only as frames
        // run.
        Assert.True(chat.Content.MaxOffset > 0);
        Assert.NotEqual(chat.Content.MaxOffset, chat.Content.ScrollOffset);

        clock.Advance(0.06);
        Assert.Equal(chat.Content.MaxOffset, chat.Content.ScrollOffset);
    }
}
