using Xunit.Sdk;
using ZelmoBront.Engine.Timing;

namespace ZelmoBront.TestSupport;

/// <summary>
/// A test written as a script on the manual clock: named steps, waits that give up after a number of
/// seconds and say which step never came true, and named assertions.
/// </summary>
public sealed class Scenario(ManualClock clock)
{
    public ManualClock Clock { get; } = clock;

    public Scenario Step(string label, Action action)
    {
        try { action(); }
        catch (Exception e) when (e is not XunitException) { throw new XunitException($"step '{label}' threw: {e}"); }
        return this;
    }

    public Scenario WaitUntil(string label, Func<bool> condition, double maxSeconds = 30)
    {
        if (!Clock.RunUntil(condition, maxSeconds))
            throw new XunitException($"'{label}' did not come true within {maxSeconds} s of game time");
        return this;
    }

    public Scenario Wait(double seconds)
    {
        Clock.Advance(seconds);
        return this;
    }

    public Scenario Assert(string label, Func<bool> condition)
    {
        if (!condition()) throw new XunitException($"assertion '{label}' failed");
        return this;
    }
}
