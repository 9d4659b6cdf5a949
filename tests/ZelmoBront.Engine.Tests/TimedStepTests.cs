using ZelmoBront.Engine.Timing;

namespace ZelmoBront.Engine.Tests;

public class TimedStepTests
{
    private readonly Device device = new();
    private readonly ManualClock clock;

    public TimedStepTests() => clock = new ManualClock(0.02, device);

    [Fact]
    public void A_polled_wait_checks_at_once_then_every_tenth_and_ends_a_tenth_after_the_first_true_check()
    {
        var checks = new List<double>();
        var ready = false;
        double? finishedAt = null;
        IEnumerable<Wait> Body()
        {
            yield return Wait.Poll(() => { checks.Add(device.Time); return ready; });
            finishedAt = device.Time;
        }

        device.Scheduler.Start(Body());
        clock.Advance(0.3);
        ready = true;
        clock.Advance(0.5);

        Assert.Equal([0.0, 0.1, 0.2, 0.3, 0.4], checks.Select(t => Math.Round(t, 6)).Take(5));
        // The check at 0.4 s is the first to see the condition, so the wait ends at 0.5 s.
        Assert.Equal(0.5, finishedAt!.Value, 6);
        Assert.Equal(5, checks.Count);
    }

    [Fact]
    public void A_polled_wait_whose_condition_already_holds_still_lasts_one_interval()
    {
        double? finishedAt = null;
        IEnumerable<Wait> Body()
        {
            yield return Wait.Poll(() => true);
            finishedAt = device.Time;
        }

        device.Scheduler.Start(Body());
        clock.Advance(0.08);
        Assert.Null(finishedAt);
        clock.Advance(0.02);
        Assert.Equal(0.1, finishedAt!.Value, 6);
    }

    [Fact]
    public void Waits_for_seconds_frames_and_nested_steps_run_in_order()
    {
        var log = new List<string>();
        IEnumerable<Wait> Inner()
        {
            log.Add("inner");
            yield return Wait.Seconds(0.5);
            log.Add($"inner done {device.Time:0.00}");
        }
        IEnumerable<Wait> Outer()
        {
            log.Add("start");
            yield return Wait.NextFrame;
            log.Add($"frame {device.Clock.FrameCount}");
            yield return Wait.For(Inner());
            log.Add($"outer done {device.Time:0.00}");
        }

        device.Scheduler.Start(Outer());
        clock.Advance(1);

        Assert.Equal(["start", "frame 1", "inner", "inner done 0.52", "outer done 0.52"], log);
    }

    [Fact]
    public void A_scheduled_call_cancelled_by_name_never_runs_while_others_do()
    {
        var owner = new object();
        var ran = new List<string>();
        device.Scheduler.Schedule(owner, "kick", 1, () => ran.Add("kick"));
        device.Scheduler.Schedule(owner, "warn", 1, () => ran.Add("warn"));

        clock.Advance(0.5);
        Assert.True(device.Scheduler.IsScheduled(owner, "kick"));
        device.Scheduler.Cancel(owner, "kick");
        clock.Advance(1);

        Assert.Equal(["warn"], ran);
        Assert.False(device.Scheduler.IsScheduled(owner, "warn"));
    }

    [Fact]
    public void A_repeating_call_runs_at_every_interval_until_cancelled()
    {
        var owner = new object();
        var times = new List<double>();
        device.Scheduler.ScheduleRepeating(owner, "ping", 0, 1, () => times.Add(Math.Round(device.Time, 6)));

        clock.Advance(3.02);
        device.Scheduler.Cancel(owner, "ping");
        clock.Advance(3);

        Assert.Equal([0.02, 1.02, 2.02, 3.02], times);
    }

    [Fact]
    public void A_nested_step_that_cancels_its_own_routine_ends_it_quietly()
    {
        var owner = new object();
        var after = false;
        IEnumerable<Wait> Inner()
        {
            yield return Wait.Seconds(0.1);
            device.Scheduler.CancelAll(owner);
        }
        IEnumerable<Wait> Outer()
        {
            yield return Wait.For(Inner());
            after = true;
        }

        var routine = device.Scheduler.Start(Outer(), owner);
        clock.Advance(0.5);

        Assert.False(routine.IsRunning);
        Assert.False(after);
        Assert.DoesNotContain(device.Log.Recent, e => e.Message.StartsWith("unhandled", StringComparison.Ordinal));
    }

    [Fact]
    public void A_step_that_throws_is_ended_and_logged_and_the_device_runs_on()
    {
        var after = false;
        IEnumerable<Wait> Faulty()
        {
            yield return Wait.NextFrame;
            throw new InvalidOperationException("boom");
        }
        IEnumerable<Wait> Healthy()
        {
            yield return Wait.Seconds(0.1);
            after = true;
        }

        device.Scheduler.Start(Faulty());
        device.Scheduler.Start(Healthy());
        clock.Advance(0.2);

        Assert.True(after);
        Assert.True(device.Log.Contains("boom"));
        Assert.Equal(0, device.Scheduler.RunningCount);
    }
}
