using ZelmoBront.Engine.Audio;
using ZelmoBront.Engine.Input;
using ZelmoBront.Engine.Logging;
using ZelmoBront.Engine.Platform;
using ZelmoBront.Engine.Preferences;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Threading;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Engine;

/// <summary>
/// The running game of one player: its clock, timed steps, scenes, widgets, input, audio, preferences,
/// logs and per-device state. Several devices run side by side in one process; nothing is shared
/// between them except what they pass over the network or the backend.
/// </summary>
public sealed class Device : IDisposable
{
    private readonly DeviceSynchronizationContext synchronizationContext;
    private readonly List<IDisposable> disposedAtEnd = [];

    public Device(DeviceOptions? options = null)
    {
        options ??= new DeviceOptions();
        Name = options.Name;
        Clock = new Clock();
        var engineLog = new EngineLog(Name, () => Clock.Time, options.LogFile);
        Log = engineLog;
        CrashLog = new CrashReportLog(engineLog);
        MainThread = new MainThreadQueue(ReportFault);
        synchronizationContext = new DeviceSynchronizationContext(MainThread);
        Scheduler = new Scheduler(Clock, ReportFault);
        Objects = new ObjectRegistry();
        Scenes = new SceneManager(this);
        Ui = new UiRoot(Scheduler, Clock);
        Input = new InputRouter(Ui, RunOnDevice);
        Audio = new AudioSystem();
        Preferences = options.Preferences ?? new MemoryPreferences();
        Random = options.RandomSeed is { } seed ? new Random(seed) : new Random();
        DataFolder = options.DataFolder ?? Path.Combine(Path.GetTempPath(), "zelmobront", Name);
        // Last: the platform's stand-ins may use any part of the device.
        Platform = (options.Platform ?? DevicePlatform.Scripted)(this);
    }

    public string Name { get; }

    public Clock Clock { get; }

    public EngineLog Log { get; }

    public CrashReportLog CrashLog { get; }

    public MainThreadQueue MainThread { get; }

    public Scheduler Scheduler { get; }

    public ObjectRegistry Objects { get; }

    public SceneManager Scenes { get; }

    public UiRoot Ui { get; }

    public InputRouter Input { get; }

    public AudioSystem Audio { get; }

    public IPreferences Preferences { get; }

    /// <summary>Microphone, camera, permissions and system services: real ones on a desktop, scripted elsewhere.</summary>
    public DevicePlatform Platform { get; }

    /// <summary>The device's source of uniform random numbers (seeded in tests).</summary>
    public Random Random { get; }

    /// <summary>The app's private data folder of this device.</summary>
    public string DataFolder { get; }

    /// <summary>Per-device state: what a single-player runtime would keep in static fields.</summary>
    public StateRegistry State { get; } = new();

    /// <summary>The current instance of each single-instance component.</summary>
    public StateRegistry Singletons { get; } = new();

    /// <summary>Engine time in seconds since the device started.</summary>
    public double Time => Clock.Time;

    public bool IsDisposed { get; private set; }

    public GameObject CreateObject(string name)
    {
        var o = new GameObject(this, name, Scenes.Current);
        Objects.Add(o);
        return o;
    }

    /// <summary>
    /// One frame: time advances, posted completions run, a requested scene loads, due timed steps run,
    /// then every component updates and audio positions advance.
    /// </summary>
    public void Tick(double deltaSeconds)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        RunOnDevice(() =>
        {
            Clock.Advance(deltaSeconds);
            MainThread.Drain();
            Scenes.ApplyPending();
            Scheduler.Update();
            Objects.UpdateAll();
            Audio.Advance(deltaSeconds);
        });
    }

    /// <summary>Runs an action as part of this device's thread, so awaits inside it resume on the device.</summary>
    public void RunOnDevice(Action action)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(synchronizationContext);
        try { action(); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    /// <summary>
    /// Hands the device a resource it holds for its whole run (a connection, a file): the device's end
    /// disposes it once, after its objects are destroyed, the last handed first.
    /// </summary>
    public void DisposeAtEnd(IDisposable resource)
    {
        ArgumentNullException.ThrowIfNull(resource);
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        disposedAtEnd.Add(resource);
    }

    /// <summary>Logs a fault of game code; the frame goes on.</summary>
    public void ReportFault(Exception e) => Log.Error($"unhandled {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    public void Dispose()
    {
        if (IsDisposed) return;
        RunOnDevice(Objects.DestroyAll);
        RunOnDevice(DisposeHeldResources);
        RunOnDevice(State.DisposeAll);
        foreach (var canvas in Ui.Canvases.ToArray()) canvas.Dispose();
        IsDisposed = true;
    }

    private void DisposeHeldResources()
    {
        for (var i = disposedAtEnd.Count - 1; i >= 0; i--) disposedAtEnd[i].Dispose();
        disposedAtEnd.Clear();
    }

    public override string ToString() => Name;
}
