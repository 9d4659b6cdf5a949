using ZelmoBront.Engine.Notifications;
using ZelmoBront.Engine.Timing;

namespace ZelmoBront.Engine.Scenes;

/// <summary>
/// Behaviour attached to a game object. Timed steps, scheduled calls and subscriptions made through
/// the helpers here belong to the component and end when it is destroyed.
/// </summary>
public abstract class Component
{
    private readonly List<IDisposable> subscriptions = [];
    private GameObject? gameObject;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("Component is not attached");

    public Device Device => GameObject.Device;

    public bool IsDestroyed { get; private set; }

    internal bool HasStarted { get; set; }

    internal void Attach(GameObject owner) => gameObject = owner;

    /// <summary>Runs when the component is added.</summary>
    protected virtual void Awake() { }

    /// <summary>Runs before the component's first update.</summary>
    protected virtual void Start() { }

    /// <summary>Runs once per frame after the timed steps.</summary>
    protected virtual void Update() { }

    /// <summary>Runs when the component or its object is destroyed, before its subscriptions end.</summary>
    protected virtual void OnDestroy() { }

    public Routine StartRoutine(IEnumerable<Wait> routine) => Device.Scheduler.Start(routine, this);

    public void StopAllRoutines() => Device.Scheduler.CancelAll(this);

    /// <summary>A single scheduled call owned by this component, cancellable by name.</summary>
    public void Invoke(string name, double delaySeconds, Action action) => Device.Scheduler.Schedule(this, name, delaySeconds, action);

    public void InvokeRepeating(string name, double delaySeconds, double intervalSeconds, Action action) =>
        Device.Scheduler.ScheduleRepeating(this, name, delaySeconds, intervalSeconds, action);

    public void CancelInvoke(string name) => Device.Scheduler.Cancel(this, name);

    public bool IsInvoking(string name) => Device.Scheduler.IsScheduled(this, name);

    /// <summary>Keeps a subscription (or any disposable) until the component is destroyed.</summary>
    protected void Own(IDisposable subscription) => subscriptions.Add(subscription);

    protected void Subscribe(Notification notification, Action handler) => Own(notification.Subscribe(handler));

    protected void Subscribe<T>(Notification<T> notification, Action<T> handler) => Own(notification.Subscribe(handler));

    protected void Subscribe<T1, T2>(Notification<T1, T2> notification, Action<T1, T2> handler) => Own(notification.Subscribe(handler));

    protected void Subscribe<T1, T2, T3>(Notification<T1, T2, T3> notification, Action<T1, T2, T3> handler) =>
        Own(notification.Subscribe(handler));

    public void Destroy()
    {
        if (IsDestroyed) return;
        RunDestroy();
    }

    internal void RunAwake() => Guard(Awake);

    internal void RunStart()
    {
        HasStarted = true;
        Guard(Start);
    }

    internal void RunUpdate() => Guard(Update);

    internal void RunDestroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Guard(OnDestroy);
        StopAllRoutines();
        foreach (var s in subscriptions) s.Dispose();
        subscriptions.Clear();
    }

    // A fault in one component is logged and must not stop the device's frame.
    private void Guard(Action step)
    {
        try { step(); }
        catch (Exception e) { Device.ReportFault(e); }
    }
}
