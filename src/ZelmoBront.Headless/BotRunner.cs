using System.Diagnostics;
using ZelmoBront.Game.Bots;

namespace ZelmoBront.Headless;

/// <summary>Runs bot devices in real time: each loop ticks every device once, then yields the thread briefly.</summary>
internal sealed class BotRunner
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double last;

    public List<BotDevice> Bots { get; } = [];

    /// <summary>Game seconds per real second; above 1 plays the table's fixed waits faster (tests).</summary>
    public double Speed { get; init; } = 1;

    public double Elapsed => clock.Elapsed.TotalSeconds;

    /// <summary>Raised after every loop with the wall-clock time of that loop.</summary>
    public event Action<double>? Ticked;

    public void Tick()
    {
        var now = Elapsed;
        var dt = Math.Clamp(now - last, 0.001, 0.1) * Speed;
        last = now;
        foreach (var bot in Bots.ToArray())
            if (!bot.Device.IsDisposed) bot.Device.Tick(dt);
        Ticked?.Invoke(now);
    }

    /// <summary>Ticks until the condition holds; false when the time ran out first.</summary>
    public async Task<bool> RunUntilAsync(Func<bool> condition, double maxSeconds)
    {
        var until = Elapsed + maxSeconds;
        while (!condition())
        {
            if (Elapsed > until) return false;
            Tick();
            await Task.Delay(1);
        }
        return true;
    }

    /// <summary>Ticks while a task runs (its completion may need the devices' frames), and gives its result.</summary>
    public async Task<T> WhileAsync<T>(Task<T> task, double maxSeconds = 30)
    {
        await RunUntilAsync(() => task.IsCompleted, maxSeconds);
        return await task.WaitAsync(TimeSpan.FromSeconds(1));
    }
}
