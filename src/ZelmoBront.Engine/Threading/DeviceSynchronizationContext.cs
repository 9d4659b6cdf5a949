namespace ZelmoBront.Engine.Threading;

/// <summary>Sends continuations of awaited work back to the device's main-thread queue.</summary>
internal sealed class DeviceSynchronizationContext(IMainThreadQueue queue) : SynchronizationContext
{
    public override void Post(SendOrPostCallback d, object? state) => queue.Post(() => d(state));

    public override void Send(SendOrPostCallback d, object? state) =>
        throw new NotSupportedException("A device never blocks on another thread");

    public override SynchronizationContext CreateCopy() => this;
}
