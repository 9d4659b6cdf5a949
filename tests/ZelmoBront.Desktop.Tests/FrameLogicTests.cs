using System.Diagnostics;
using ZelmoBront.Desktop.Rendering;
using ZelmoBront.Engine;
using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Desktop.Tests;

/// <summary>The window's frame logic on a clock of the test's own: when it sleeps, and when it draws.</summary>
public sealed class FrameLogicTests
{
    private static readonly TimeSpan Frame = TimeSpan.FromSeconds(1.0 / 60);

    /// <summary>A clock that only moves when the frame's work or the pacer's sleep moves it.</summary>
    private sealed class FakeTime
    {
        public long Now { get; private set; }

        public List<double> SleptMilliseconds { get; } = [];

        public void Work(double milliseconds) => Now += Ticks(milliseconds);

        public void Sleep(TimeSpan span)
        {
            SleptMilliseconds.Add(span.TotalMilliseconds);
            Now += Ticks(span.TotalMilliseconds);
        }

        private static long Ticks(double milliseconds) => (long)(milliseconds / 1000 * Stopwatch.Frequency);
    }

    [Theory]
    // work of each frame in ms; what each frame then sleeps, in ms
    [InlineData(new[] { 5.0, 5.0, 5.0 }, new[] { 16.67, 11.67, 11.67 })]
    // a frame 10 ms late is followed at once, and the next one makes up for it
    [InlineData(new[] { 5.0, 26.67, 1.0 }, new[] { 16.67, 0.0, 5.66 })]
    // a stall of 100 ms: on at once, then frames counted from the stall, not a burst to catch up
    [InlineData(new[] { 5.0, 100.0, 5.0, 5.0 }, new[] { 16.67, 0.0, 11.67, 11.67 })]
    public void The_pacer_sleeps_to_each_frames_deadline_and_never_races_to_catch_up(double[] work, double[] slept)
    {
        var time = new FakeTime();
        var pacer = new FramePacer(Frame, () => time.Now, time.Sleep);
        var sleeps = new List<double>();
        foreach (var ms in work)
        {
            time.Work(ms);
            var before = time.SleptMilliseconds.Count;
            pacer.WaitForNextFrame();
            sleeps.Add(time.SleptMilliseconds.Count > before ? time.SleptMilliseconds[^1] : 0);
        }
        Assert.Equal(slept, sleeps.Select(s => Math.Round(s, 2)));
    }

    [Fact]
    public void A_minute_of_idle_frames_is_sixty_frames_a_second()
    {
        var time = new FakeTime();
        var pacer = new FramePacer(Frame, () => time.Now, time.Sleep);
        for (var frame = 0; frame < 3600; frame++)
        {
            time.Work(0.3);
            pacer.WaitForNextFrame();
        }
        Assert.Equal(60.0, (double)time.Now / Stopwatch.Frequency, precision: 2);
    }

    [Theory]
    // tree version, caret phase, window lost its pixels -> the frame's work, in order from a fresh window
    [InlineData("1,-1,no Canvas; 1,-1,no Nothing; 1,-1,no Nothing")]
    [InlineData("1,-1,no Canvas; 1,-1,yes Present; 1,-1,no Nothing")]
    [InlineData("1,-1,no Canvas; 2,-1,no Canvas; 2,-1,yes Present; 3,-1,yes Canvas")]
    [InlineData("1,-1,no Canvas; 1,4,no Canvas; 1,4,no Nothing; 1,5,no Canvas; 1,-1,no Canvas")]
    public void A_frame_is_drawn_only_when_the_tree_or_the_caret_changed_or_the_window_lost_its_pixels(string frames)
    {
        var policy = new RedrawPolicy();
        foreach (var frame in frames.Split("; "))
        {
            var parts = frame.Split(' ', ',');
            var expected = Enum.Parse<FrameWork>(parts[3]);
            Assert.Equal(expected, policy.Next(long.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture),
                long.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), parts[2] == "yes"));
        }
    }

    [Fact]
    public void The_caret_phase_moves_every_half_second_only_while_a_shown_field_has_the_focus()
    {
        using var device = new Device();
        var canvas = device.Ui.CreateCanvas("main");
        var field = canvas.Add(new TextInput("name", new Rect(0, 0, 400, 100)));

        Assert.Equal(-1, WidgetRenderer.CaretPhase(device.Input, 3.2));
        Assert.True(device.Input.Click("name"));
        Assert.Equal([6, 6, 7, 8], new[] { 3.0, 3.49, 3.5, 4.2 }.Select(t => WidgetRenderer.CaretPhase(device.Input, t)));
        field.Hide();
        Assert.Equal(-1, WidgetRenderer.CaretPhase(device.Input, 4.2));
    }

    [Fact]
    public void The_frame_count_line_covers_about_a_second_and_starts_again_from_zero()
    {
        var now = 0L;
        var allocated = 1000L;
        var stats = new FrameStats(() => now, () => allocated, () => 42L * 1024 * 1024);
        var millisecond = Stopwatch.Frequency / 1000;
        for (var i = 0; i < 60; i++)
        {
            stats.Updated(2 * millisecond);
            if (i % 3 == 0) stats.Drawn(canvasDrawn: i % 2 == 0, 10 * millisecond);
            allocated += 2048;
            now = Stopwatch.Frequency * (i + 1) / 60;
            if (i < 59) Assert.Null(stats.Next());
        }
        Assert.Equal("frames seconds=1.00 updates=60 drawn=20 canvas=10 update_ms=2.0 draw_ms=10.0 alloc_kb=120 managed=42", stats.Next());
        now += Stopwatch.Frequency;
        Assert.Equal("frames seconds=1.00 updates=0 drawn=0 canvas=0 update_ms=0.0 draw_ms=0.0 alloc_kb=0 managed=42", stats.Next());
    }
}
