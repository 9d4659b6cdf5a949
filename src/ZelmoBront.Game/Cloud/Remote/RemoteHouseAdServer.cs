using System.Net.Http.Json;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine.Threading;
using ZelmoBront.Game.Ads;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game.Cloud.Remote;

/// <summary>The house ads of a real backend, asked for with the device's sign-in.</summary>
public sealed class RemoteHouseAdServer : IHouseAdServer
{
    private readonly CloudSession session;
    private readonly IMainThreadQueue queue;

    /// <param name="cloud">The device's cloud services on a real backend.</param>
    /// <param name="mainThread">Where completions run.</param>
    public RemoteHouseAdServer(CloudServices cloud, IMainThreadQueue mainThread)
    {
        ArgumentNullException.ThrowIfNull(cloud);
        session = cloud.RemoteSession ?? throw new ArgumentException("House ads come from the cloud services of a real backend.", nameof(cloud));
        queue = mainThread;
    }

    public Task<AdCreative> ServeAsync(string unitId) => MainThreadTasks.Run(queue, () =>
        session.SendForAsync<AdCreative>(() => new HttpRequestMessage(HttpMethod.Post, AdRoutes.Serve)
        {
            Content = JsonContent.Create(new AdServeRequest(unitId), options: CloudJson.Options),
        }, CancellationToken.None));

    public Task<AdViewCompletedResponse> CompleteAsync(string viewId) => MainThreadTasks.Run(queue, () =>
        session.SendForAsync<AdViewCompletedResponse>(() => new HttpRequestMessage(HttpMethod.Post, AdRoutes.Complete(viewId)), CancellationToken.None));

    public Task<byte[]> DownloadAsync(string imageUrl) => MainThreadTasks.Run(queue, async () =>
    {
        var (body, error) = await GameHttp.GetAsync(imageUrl).ConfigureAwait(false);
        return body ?? throw new CloudException(error ?? "the picture could not be downloaded");
    });
}
