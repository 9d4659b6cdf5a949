using System.Net.Http.Json;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine.Threading;
using ZelmoBront.Game.Ads;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game.Cloud.Remote;

/// <summary>
/// The house ads of a real backend, asked for with the device's sign-in. An ad asked for before the game has
/// signed in (the lobby's ads start with it) waits for the sign-in, as a network's ad would not need one.
/// </summary>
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

    /// <summary>How long an ad waits for the game to sign in before it fails to load.</summary>
    public static readonly TimeSpan SignInWait = TimeSpan.FromMinutes(2);

    public Task<AdCreative> ServeAsync(string unitId) => MainThreadTasks.Run(queue, async () =>
    {
        await SignedInAsync().ConfigureAwait(false);
        return await session.SendForAsync<AdCreative>(() => new HttpRequestMessage(HttpMethod.Post, AdRoutes.Serve)
        {
            Content = JsonContent.Create(new AdServeRequest(unitId), options: CloudJson.Options),
        }, CancellationToken.None).ConfigureAwait(false);
    });

    private async Task SignedInAsync()
    {
        if (session.User is not null) return;
        var signedIn = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void Changed()
        {
            if (session.User is not null) signedIn.TrySetResult();
        }
        session.UserChanged += Changed;
        try
        {
            Changed();
            if (await Task.WhenAny(signedIn.Task, Task.Delay(SignInWait)).ConfigureAwait(false) != signedIn.Task)
                throw new CloudException("No ad without a sign-in: the game has not signed in.");
        }
        finally
        {
            session.UserChanged -= Changed;
        }
    }

    public Task<AdViewCompletedResponse> CompleteAsync(string viewId) => MainThreadTasks.Run(queue, () =>
        session.SendForAsync<AdViewCompletedResponse>(() => new HttpRequestMessage(HttpMethod.Post, AdRoutes.Complete(viewId)), CancellationToken.None));

    public Task<byte[]> DownloadAsync(string imageUrl) => MainThreadTasks.Run(queue, async () =>
    {
        var (body, error) = await GameHttp.GetAsync(imageUrl).ConfigureAwait(false);
        return body ?? throw new CloudException(error ?? "the picture could not be downloaded");
    });
}
