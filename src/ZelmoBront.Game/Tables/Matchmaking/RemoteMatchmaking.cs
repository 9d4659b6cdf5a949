using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Contracts.Matchmaking;
using ZelmoBront.Contracts.Relay;
using ZelmoBront.Engine.Threading;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Cloud.Remote;
using ZelmoBront.Game.Tables.Networking;

namespace ZelmoBront.Game.Tables.Matchmaking;

/// <summary>
/// The backend's matchmaker over HTTP, signed in with the device's cloud session. Every call completes on
/// the device's main thread and never throws: a refusal becomes a failed result carrying the service's
/// text, and a backend out of reach one whose text begins "Cannot resolve destination".
/// </summary>
public sealed class RemoteMatchmaking : IMatchmaking
{
    public const string UnreachableText = "Cannot resolve destination";

    private readonly CloudSession session;
    private readonly Uri backend;
    private readonly IMainThreadQueue queue;

    /// <param name="backend">The backend's address, the one the cloud services talk to.</param>
    /// <param name="cloud">The device's cloud services on that backend, whose sign-in the calls carry.</param>
    /// <param name="mainThread">Where completions run.</param>
    public RemoteMatchmaking(Uri backend, CloudServices cloud, IMainThreadQueue mainThread)
    {
        session = cloud.RemoteSession ?? throw new ArgumentException("Matchmaking over HTTP needs the cloud services of a real backend.", nameof(cloud));
        this.backend = backend;
        queue = mainThread;
    }

    public Task<MatchmakingResult<MatchInfo>> CreateMatchAsync(string name, int size, bool advertise, string password, int skill, int domain) =>
        Call(async ct =>
        {
            var description = await session.SendForAsync<MatchDescription>(
                () => Post(MatchmakingRoutes.Matches, new CreateMatchRequest(name, size, advertise, password, skill, domain, TableProtocol.Version)), ct).ConfigureAwait(false);
            return ToInfo(description);
        });

    public Task<MatchmakingResult<IReadOnlyList<MatchSummary>>> ListMatchesAsync(int page, int pageSize, string nameFilter, bool excludePrivate, int skill, int domain) =>
        Call<IReadOnlyList<MatchSummary>>(async ct =>
        {
            var query = string.Join('&',
                Param(MatchmakingRoutes.PageParam, page),
                Param(MatchmakingRoutes.PageSizeParam, pageSize),
                MatchmakingRoutes.NameParam + "=" + Uri.EscapeDataString(nameFilter),
                MatchmakingRoutes.ExcludePrivateParam + "=" + (excludePrivate ? "true" : "false"),
                Param(MatchmakingRoutes.SkillParam, skill),
                Param(MatchmakingRoutes.DomainParam, domain));
            var list = await session.SendForAsync<MatchListResponse>(
                () => new HttpRequestMessage(HttpMethod.Get, Address(MatchmakingRoutes.Matches + "?" + query)), ct).ConfigureAwait(false);
            return (list.Matches ?? []).Select(m => new MatchSummary(m.NetworkId, m.Name, m.MaxSize, m.CurrentSize)).ToList();
        });

    public Task<MatchmakingResult<MatchInfo>> JoinMatchAsync(string networkId, string password, int skill, int domain) =>
        Call(async ct =>
        {
            var description = await session.SendForAsync<MatchDescription>(
                () => Post(MatchmakingRoutes.Join(networkId), new JoinMatchRequest(password, skill, domain, TableProtocol.Version)), ct).ConfigureAwait(false);
            return ToInfo(description);
        });

    public Task<MatchmakingResult<bool>> SetMatchAttributesAsync(string networkId, bool listed, int domain) =>
        Call(async ct =>
        {
            var answer = await session.SendForAsync<MatchAttributesResponse>(
                () => Post(MatchmakingRoutes.Attributes(networkId), new MatchAttributesRequest(listed, domain)), ct).ConfigureAwait(false);
            return answer.Listed == listed;
        });

    private Task<MatchmakingResult<T>> Call<T>(Func<CancellationToken, Task<T>> work) => MainThreadTasks.Run(queue, async () =>
    {
        try
        {
            return MatchmakingResult<T>.Ok(await work(CancellationToken.None).ConfigureAwait(false));
        }
        catch (CloudException e) when (e.StatusCode == 0)
        {
            return MatchmakingResult<T>.Failed(Unreachable(e.Message));
        }
        catch (CloudException e)
        {
            return MatchmakingResult<T>.Failed(e.Message);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // The sign-in's refresh, or a call that ran out of time.
            return MatchmakingResult<T>.Failed(Unreachable(e.Message));
        }
        catch (JsonException e)
        {
            return MatchmakingResult<T>.Failed("The matchmaker sent an answer that could not be read: " + e.Message);
        }
    });

    private string Unreachable(string why) => $"{UnreachableText}: the matchmaker at {backend} could not be reached ({why})";

    private HttpRequestMessage Post<TBody>(string path, TBody body) =>
        new(HttpMethod.Post, Address(path)) { Content = JsonContent.Create(body, options: CloudJson.Options) };

    private Uri Address(string pathAndQuery) => new(backend, pathAndQuery);

    private static string Param(string name, int value) => name + "=" + value.ToString(CultureInfo.InvariantCulture);

    private MatchInfo ToInfo(MatchDescription d) => new(d.NetworkId, RelayHost(d.RelayAddress), d.RelayPort, d.Ticket);

    // A backend that does not know its own public name tells of its relay as on loopback; a device that
    // reached that backend from another machine finds the relay on the backend's host instead.
    private string RelayHost(string advertised)
    {
        if (!IPAddress.TryParse(advertised, out var address) || !IPAddress.IsLoopback(address)) return advertised;
        if (backend.IsLoopback) return advertised;
        return backend.HostNameType == UriHostNameType.IPv6 ? backend.Host.Trim('[', ']') : backend.Host;
    }
}
