using System.Net.Http.Json;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine.Threading;

namespace ZelmoBront.Game.Cloud.Remote;

/// <summary>Operations notices through the backend, signed in with the device's cloud session.</summary>
public sealed class RemoteOperationsNotices : IOperationsNotices
{
    private readonly CloudSession session;
    private readonly IMainThreadQueue queue;

    /// <param name="cloud">The device's cloud services on a real backend, whose sign-in the notices carry.</param>
    /// <param name="mainThread">Where completions run.</param>
    public RemoteOperationsNotices(CloudServices cloud, IMainThreadQueue mainThread)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        session = cloud.RemoteSession ?? throw new ArgumentException("Notices go through the cloud services of a real backend.", nameof(cloud));
        queue = mainThread;
    }

    public Task PostAsync(string text) => MainThreadTasks.Run(queue, async () =>
    {
        using var _ = await session.SendAsync(() => new HttpRequestMessage(HttpMethod.Post, AdRoutes.Notices)
        {
            Content = JsonContent.Create(new OperationsNoticeRequest(text), options: CloudJson.Options),
        }, CancellationToken.None).ConfigureAwait(false);
    });
}
