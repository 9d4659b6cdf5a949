using ZelmoBront.Engine.Input;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Engine.Tests;

public class WidgetAndInputTests
{
    private readonly Device device = new();
    private readonly ManualClock clock;
    private readonly Canvas canvas;

    public WidgetAndInputTests()
    {
        clock = new ManualClock(0.02, device);
        canvas = device.Ui.CreateCanvas("main");
    }

    [Fact]
    public void Hiding_a_panel_cancels_the_steps_and_calls_owned_by_it_and_its_children()
    {
        var panel = canvas.Add(new Panel("popup", new Rect(100, 100, 400, 300)));
        var child = panel.Add(new Label("timer", new Rect(0, 0, 100, 50)));
        var fired = new List<string>();
        panel.Invoke("close", 1, () => fired.Add("close"));
        child.StartRoutine(Countdown());
        IEnumerable<Wait> Countdown()
        {
            yield return Wait.Seconds(1);
            fired.Add("countdown");
        }

        clock.Advance(0.5);
        panel.Hide();
        clock.Advance(1);

        Assert.Empty(fired);
        Assert.Equal(0, device.Scheduler.RunningCount);
    }

    [Fact]
    public void A_click_by_name_reaches_only_a_shown_clickable_button_on_top()
    {
        var clicks = 0;
        var button = canvas.Add(new Button("play", new Rect(800, 500, 300, 100), "PLAY"));
        button.Clicked.Subscribe(() => clicks++);

        Assert.True(device.Input.Click("play"));
        button.Clickable = false;
        Assert.False(device.Input.Click("play"));
        button.Clickable = true;
        var cover = device.Ui.CreateCanvas("popups", sortOrder: 10);
        var blocker = cover.Add(new Panel("modal", new Rect(0, 0, 1920, 1080)) { BlocksInput = true });
        Assert.False(device.Input.Click("play"));
        blocker.Hide();
        Assert.True(device.Input.Click("play"));
        canvas.Find("play")!.Hide();
        Assert.False(device.Input.Click("play"));

        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_press_released_outside_the_button_is_a_release_but_not_a_click()
    {
        var events = new List<string>();
        var button = canvas.Add(new Button("record", new Rect(0, 0, 200, 200)));
        button.Pressed.Subscribe(() => events.Add("pressed"));
        button.Released.Subscribe(() => events.Add("released"));
        button.Clicked.Subscribe(() => events.Add("clicked"));

        device.Input.PointerDown(100, 100);
        device.Input.PointerUp(900, 900);

        Assert.Equal(["pressed", "released"], events);
    }

    [Fact]
    public void Typed_text_goes_to_the_focused_field_and_integer_fields_keep_only_digits()
    {
        var input = canvas.Add(new TextInput("tableId", new Rect(0, 0, 400, 80)) { Content = TextContent.Integer, MaxLength = 4 });
        string? submitted = null;
        input.Submitted.Subscribe(t => submitted = t);

        device.Input.Text("12");
        Assert.Equal("", input.Text);
        Assert.True(device.Input.TypeInto("tableId", "4a5b67890"));
        device.Input.Key(KeyCode.Backspace);
        device.Input.Key(KeyCode.Enter);

        Assert.Equal("456", input.Text);
        Assert.Equal("456", submitted);
    }

    [Fact]
    public void A_toggle_clicked_flips_and_reports_its_value()
    {
        var toggle = canvas.Add(new Toggle("music", new Rect(0, 0, 100, 50)));
        var values = new List<bool>();
        toggle.Changed.Subscribe(values.Add);

        device.Input.Click("music");
        device.Input.Click("music");
        toggle.SetIsOnWithoutNotify(true);

        Assert.Equal([true, false], values);
        Assert.True(toggle.IsOn);
    }

    [Fact]
    public void A_scroll_list_lays_items_out_and_clamps_its_offset()
    {
        var list = canvas.Add(new ScrollList("chat", new Rect(0, 0, 400, 250)) { Spacing = 0 });
        for (var i = 0; i < 5; i++) list.Add(new Label($"line{i}", new Rect(0, 0, 400, 100)));

        list.ScrollToBottom();
        Assert.Equal(250, list.ScrollOffset);
        Assert.Equal(-150, list.Children[1].Bounds.Y);
        list.ScrollBy(-1000);
        Assert.Equal(0, list.ScrollOffset);
        Assert.Equal(100, list.Children[1].Bounds.Y);
    }

    [Fact]
    public void A_drag_over_a_list_scrolls_it_without_clicking_the_row_it_started_on_and_the_wheel_scrolls_it_too()
    {
        var list = canvas.Add(new ScrollList("rows", new Rect(100, 100, 400, 250)) { Spacing = 0 });
        var clicks = 0;
        for (var i = 0; i < 5; i++) list.Add(new Button($"row{i}", new Rect(0, 0, 400, 100))).Clicked.Subscribe(() => clicks++);
        list.Layout();
        var scrolls = 0;
        list.Scrolled.Subscribe(() => scrolls++);

        device.Input.PointerDown(300, 150);
        device.Input.PointerMove(300, 145);
        Assert.Equal(0, list.ScrollOffset);
        device.Input.PointerMove(300, 90);
        device.Input.PointerMove(300, 30);
        device.Input.PointerUp(300, 30);

        Assert.Equal(120, list.ScrollOffset);
        Assert.Equal(0, clicks);
        Assert.Equal(2, scrolls);
        Assert.Equal(1 - 120 / 250f, list.VerticalNormalizedPosition, 3);

        device.Input.Scroll(300, 200, 1000);
        Assert.Equal(250, list.ScrollOffset);
        Assert.Equal(0, list.VerticalNormalizedPosition);
        Assert.True(device.Input.Click("row4"));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_press_that_barely_moves_still_clicks_and_a_widget_sent_to_the_back_comes_first_in_its_list()
    {
        var list = canvas.Add(new ScrollList("rows", new Rect(100, 100, 400, 250)) { Spacing = 0 });
        var a = list.Add(new Button("a", new Rect(0, 0, 400, 100)));
        var b = list.Add(new Button("b", new Rect(0, 0, 400, 100)));
        var clicked = false;
        b.Clicked.Subscribe(() => clicked = true);

        b.SendToBack();
        list.Layout();
        Assert.Equal([b, a], list.Children);
        device.Input.PointerDown(300, 150);
        device.Input.PointerMove(300, 150 + InputRouter.DragThreshold - 1);
        device.Input.PointerUp(300, 150 + InputRouter.DragThreshold - 1);

        Assert.True(clicked);
        Assert.Equal(0, list.ScrollOffset);
    }
}
