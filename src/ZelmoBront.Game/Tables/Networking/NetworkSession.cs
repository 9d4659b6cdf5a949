/*
 * Runs one table at a time on this device, either as host or as client. StartHost or StartClient
 * opens a transport and hooks its events. Frames then enter through OnHostReceived or
 * OnClientReceived, which check the kind and pass messages on to the catalog's descriptors. A
 * connection receives nothing until its Ready frame, which makes the host spawn its player and
 * send it the objects present. The host and client fields tell every method which role is running,
 * and EndSession clears them before it tears anything down.
 */
using ZelmoBront.Engine;
using ZelmoBront.Engine.Notifications;
using ZelmoBront.Engine.Scenes;

namespace ZelmoBront.Game.Tables.Networking;

/// <summary>
/// A device's end of a table, over any transport: the host keeps the connections, spawns one player
/// object per ready connection, runs commands on the sender's copy and sends broadcasts; a client
/// mirrors the host's objects. Every frame, including the host's messages to its own copies, goes
/// through the table protocol's codec and is handled in the order the host sent it.
/// </summary>
public sealed class NetworkSession : INetworkLayer, IDisposable
{
    /// <summary>
    /// The owner number of the host's own player, which is spawned without a Ready frame.
    /// </summary>
    private const int HostConnection = 0;

    private readonly Device device;
    private readonly ITransportFactory transports;
    private readonly MessageCatalog catalog;
    private readonly Action<GameObject, NetworkIdentity> buildPlayer;
    /// <summary>
    /// In spawn order. Destroying an object removes its entry through NetworkIdentity.Removed, so
    /// loops that destroy players walk a copy made with ToArray.
    /// </summary>
    private readonly List<NetworkIdentity> players = [];
    /// <summary>
    /// False from connecting until the Ready frame arrives, true after that. Sends skip the false
    /// ones, which have not yet been told of any object.
    /// </summary>
    private readonly Dictionary<int, bool> readyConnections = [];
    // Every command and broadcast is encoded here and copied out by the transport.
    private readonly NetworkWriter outgoing = new();
    // The host's own copies of its broadcasts, in the order sent, each behind one post of handleOwnCopy.
    // An empty place is a copy dropped with its table.
    private readonly Queue<RentedFrame> ownCopies = new();
    private readonly Action handleOwnCopy;
    private readonly Action<Exception> reportFault;
    /// <summary>
    /// At most one of host and client is set, and both are null when no table runs; the start
    /// methods refuse to break this.
    /// </summary>
    private IHostTransport? host;
    private IClientTransport? client;
    /// <summary>
    /// Only counts up and is not reset when a table ends, so a later table on this session
    /// continues the numbering.
    /// </summary>
    private uint nextNetId = 1;
    private IDisposable? sceneWatch;

    public NetworkSession(Device device, ITransportFactory transports, MessageCatalog catalog, Action<GameObject, NetworkIdentity> buildPlayer)
    {
        this.device = device;
        this.transports = transports;
        this.catalog = catalog;
        this.buildPlayer = buildPlayer;
        reportFault = device.ReportFault;
        handleOwnCopy = HandleOwnCopy;
    }

    /// <summary>The scene loaded when a table starts; player objects spawn once it has loaded. None: at once.</summary>
    public string? OnlineScene { get; set; }

    /// <summary>The scene loaded when the session ends, or none.</summary>
    public string? OfflineScene { get; set; }

    /// <summary>Frames dropped because they were malformed or not allowed; for diagnostics and tests.</summary>
    public int DroppedFrames { get; private set; }

    public bool IsHostActive => host is not null;

    /// <summary>
    /// A host counts as connected because it runs its own commands and handles its own broadcast
    /// copies.
    /// </summary>
    public bool IsClientConnected => host is not null || client is { IsConnected: true };

    public NetworkIdentity? LocalPlayer => players.FirstOrDefault(p => p.IsLocalPlayer);

    /// <summary>
    /// This is the live list, not a snapshot: a caller that spawns or destroys players while
    /// enumerating it must copy it first.
    /// </summary>
    public IReadOnlyList<NetworkIdentity> Players => players;

    public Notification<int, int> ClientError { get; } = new();

    public Notification<int, int> ServerError { get; } = new();

    public Notification<int, int> ClientDisconnected { get; } = new();

    public Notification Stopped { get; } = new();

    /// <summary>Raised on every device when a player object has been spawned there.</summary>
    public Notification<NetworkIdentity> PlayerSpawned { get; } = new();

    public void StartHost(MatchInfo match)
    {
        if (host is not null || client is not null) throw new InvalidOperationException("A table is already running on this device");
        host = transports.Host(match, device);
        host.Connected += c => readyConnections[c] = false;
        host.Disconnected += OnHostConnectionLost;
        host.Received += OnHostReceived;
        host.Error += (c, code) => ServerError.Raise(c, code);
        // The handlers are hooked first. Without an OnlineScene the host's player spawns inside
        // this call, so PlayerSpawned is raised before StartHost returns.
        WhenOnlineSceneReady(() => SpawnFor(HostConnection));
    }

    public void StartClient(MatchInfo match)
    {
        if (host is not null || client is not null) throw new InvalidOperationException("A table is already running on this device");
        var c = transports.Join(match, device);
        client = c;
        // Ready waits for the scene because the host answers it with Spawn frames, whose objects
        // should land in the loaded scene.
        c.Connected += () => WhenOnlineSceneReady(() => c.Send(TableFrame.Ready()));
        c.Received += OnClientReceived;
        c.Error += code => ClientError.Raise(-1, code);
        // EndSession clears the client field before disposing the transport, so a Disconnected
        // event from an earlier transport fails this test and cannot end a newer table.
        c.Disconnected += _ => { if (ReferenceEquals(client, c)) EndSession(); };
    }

    public void StopHost()
    {
        if (host is null) return;
        EndSession();
    }

    /// <summary>
    /// Only asks the transport to close; the session ends when its Disconnected event arrives.
    /// StopClient ends it at once.
    /// </summary>
    public void DisconnectClient() => client?.Disconnect();

    public void StopClient()
    {
        if (client is null) return;
        EndSession();
    }

    public void DisconnectConnection(int connectionId)
    {
        if (host is null || connectionId == HostConnection) return;
        host.Disconnect(connectionId);
    }

    public void SendCommand<T>(NetworkIdentity sender, MessageDescriptor<T> message, T payload) where T : ITableMessage<T>
    {
        if (!IsClientConnected)
        {
            device.Log.Error($"{message.Name} not sent: this device has no client connection");
            return;
        }
        if (!sender.IsLocalPlayer)
        {
            device.Log.Error($"{message.Name} not sent: only the owner of {sender} may send its commands");
            return;
        }
        // The payload goes straight to the handler here, so the command has finished when
        // SendCommand returns.
        if (host is not null)
        {
            // The host's own player runs the command's host work at once, without the network.
            RunLocalCommand(message, sender, payload);
            return;
        }
        TableFrame.Write(outgoing, message, sender.NetId, payload);
        // The client is set here: IsClientConnected was true and the host is null.
        client!.Send(outgoing.WrittenSpan);
    }

    public void SendBroadcast<T>(NetworkIdentity target, MessageDescriptor<T> message, T payload) where T : ITableMessage<T>
    {
        if (host is null)
        {
            device.Log.Error($"{message.Name} dropped: broadcasts are sent only by the host");
            return;
        }
        TableFrame.Write(outgoing, message, target.NetId, payload);
        // A view into the shared writer, not a copy, so the sends and the host's own copy must
        // take it before another message is encoded.
        var frame = outgoing.WrittenSpan;
        // Once every connection is ready, the table is one send: the transport fans it out.
        if (AllReady()) host.SendToAll(frame);
        else
            foreach (var (connection, ready) in readyConnections)
                if (ready) host.Send(connection, frame);
        // The host's own copy takes the same frame through the codec, queued behind what came before.
        ownCopies.Enqueue(RentedFrame.CopyOf(frame));
        device.MainThread.Post(handleOwnCopy);
    }

    private void HandleOwnCopy()
    {
        // Relies on one queue entry for each post of this method. Adding or removing either alone
        // would pair later posts with the wrong frames.
        var copy = ownCopies.Dequeue();
        if (!copy.HoldsFrame)
        {
            Drop("broadcast dropped: its table ended before it ran");
            return;
        }
        try
        {
            HandleBroadcastFrame(copy.Span);
        }
        finally
        {
            // Gives the rented buffer back even when handling throws.
            copy.Return();
        }
    }

    // The posts for them still come, and find an empty place each.
    private void DropOwnCopies()
    {
        // Takes each entry from the front and puts an empty one at the back, so the count stays
        // the same. With three copies waiting when a table ends, a new table's first broadcast
        // becomes the fourth entry: the three old posts meet empty places and the fourth finds its
        // frame.
        for (var i = ownCopies.Count; i > 0; i--)
        {
            ownCopies.Dequeue().Return();
            ownCopies.Enqueue(default);
        }
    }

    internal void SetSyncBool(NetworkIdentity target, bool value)
    {
        if (host is null)
        {
            device.Log.Error("synchronised boolean not set: only the host writes it");
            return;
        }
        // An unchanged value raises no event here, but the frame is still sent, and a client that
        // already holds the value ignores it too.
        target.ApplySyncBool(value);
        var frame = TableFrame.SyncBool(target.NetId, value);
        // A connection skipped here misses nothing, since the Spawn frames it gets on becoming
        // ready carry the current value.
        foreach (var (connection, ready) in readyConnections)
            if (ready) host.Send(connection, frame);
    }

    private bool AllReady()
    {
        // True as well when there are no connections at all, as on a host that is alone.
        foreach (var ready in readyConnections.Values)
            if (!ready) return false;
        return true;
    }

    private void WhenOnlineSceneReady(Action then)
    {
        if (OnlineScene is null)
        {
            then();
            return;
        }
        // Only one wait is kept, so a new one replaces an unfinished one. Ending the session
        // disposes it too, and the action then does not run.
        sceneWatch?.Dispose();
        // Subscribed before the load is requested, so that a load that finishes quickly is not
        // missed. Other scenes are ignored, and the subscription ends before the action runs, so
        // it runs once.
        sceneWatch = device.Scenes.SceneLoaded.Subscribe(name =>
        {
            if (name != OnlineScene) return;
            sceneWatch?.Dispose();
            sceneWatch = null;
            then();
        });
        device.Scenes.LoadScene(OnlineScene);
    }

    private void OnHostReceived(int connection, ReadOnlySpan<byte> frame)
    {
        if (!TryKind(frame, out var kind)) return;
        switch (kind)
        {
            // Matches only the first Ready of a known connection. A repeat or an unknown
            // connection falls through to the default case, so a connection cannot spawn a second
            // player.
            case FrameKind.Ready when readyConnections.TryGetValue(connection, out var ready) && !ready:
                // Must come before SpawnFor, which sends only to ready connections; otherwise the
                // newcomer would receive no objects.
                readyConnections[connection] = true;
                SpawnFor(connection);
                break;
            case FrameKind.Command:
                HandleCommandFrame(connection, frame);
                break;
            default:
                Drop($"host got an unexpected {kind} frame from connection {connection}");
                break;
        }
    }

    private void HandleCommandFrame(int connection, ReadOnlySpan<byte> frame)
    {
        var r = new NetworkReader(frame);
        if (!TryReadHeader(ref r, out var message, out var netId)) return;
        var target = FindPlayer(netId);
        if (target is null)
        {
            Drop($"{message.Name} dropped: no object {netId}");
            return;
        }
        // The object id is whatever the sender wrote, so it is checked against the connection the
        // frame came in on: connection 2 naming an object of connection 1 is dropped here.
        if (target.ConnectionId != connection)
        {
            Drop($"{message.Name} dropped: connection {connection} does not own {target}");
            return;
        }
        if (!IsRunnableCommand(message)) return;
        ReadAndHandle(ref r, message, target);
    }

    private void RunLocalCommand<T>(MessageDescriptor<T> message, NetworkIdentity target, T payload) where T : ITableMessage<T>
    {
        if (!IsRunnableCommand(message)) return;
        try
        {
            message.Handle(target.GameObject, payload);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A failing handler is reported, not thrown at the caller of SendCommand, just as for
            // a command that arrives in a frame.
            device.ReportFault(e);
        }
    }

    private bool IsRunnableCommand(MessageDescriptor message)
    {
        if (host is null)
        {
            Drop($"{message.Name} dropped: this device is not hosting");
            return false;
        }
        if (message.Kind != MessageKind.Command)
        {
            Drop($"{message.Name} is not a command");
            return false;
        }
        return true;
    }

    private void OnClientReceived(ReadOnlySpan<byte> frame)
    {
        if (!TryKind(frame, out var kind)) return;
        try
        {
            var r = new NetworkReader(frame);
            r.ReadByte();
            switch (kind)
            {
                case FrameKind.Spawn:
                {
                    var netId = r.ReadUInt32Packed();
                    var isYours = r.ReadBool();
                    var sync = r.ReadBool();
                    // Each case reads all its fields and checks for the end before it acts, so a
                    // malformed frame changes nothing.
                    r.ExpectEnd();
                    if (players.Any(p => p.NetId == netId)) throw new ProtocolException($"object {netId} spawned twice");
                    // Clients are not told connection numbers, hence -1.
                    Spawn(netId, isYours, -1, sync);
                    break;
                }
                case FrameKind.Despawn:
                {
                    var netId = r.ReadUInt32Packed();
                    r.ExpectEnd();
                    // Destroying the object also takes it out of players through Removed. An id
                    // not on this device is ignored.
                    players.FirstOrDefault(p => p.NetId == netId)?.GameObject.Destroy();
                    break;
                }
                case FrameKind.SyncBool:
                {
                    var netId = r.ReadUInt32Packed();
                    var value = r.ReadBool();
                    r.ExpectEnd();
                    players.FirstOrDefault(p => p.NetId == netId)?.ApplySyncBool(value);
                    break;
                }
                case FrameKind.Broadcast:
                    // The whole frame is passed on, because that method starts its own reader and
                    // this one has already gone past the kind byte.
                    HandleBroadcastFrame(frame);
                    break;
                case FrameKind.Command:
                    Drop("a command arrived on a device that is not hosting");
                    break;
                default:
                    Drop($"client got an unexpected {kind} frame");
                    break;
            }
        }
        catch (ProtocolException e)
        {
            Drop($"malformed frame from the host: {e.Message}");
        }
    }

    private void HandleBroadcastFrame(ReadOnlySpan<byte> frame)
    {
        if (!IsClientConnected)
        {
            Drop("broadcast dropped: this device has no client connection");
            return;
        }
        var r = new NetworkReader(frame);
        if (!TryReadHeader(ref r, out var message, out var netId)) return;
        if (message.Kind != MessageKind.Broadcast)
        {
            Drop($"{message.Name} is not a broadcast");
            return;
        }
        var target = FindPlayer(netId);
        if (target is null)
        {
            // The object may already be gone on this device (a leaver destroyed locally); the frame is still checked whole.
            try
            {
                message.SkipPayload(ref r);
            }
            catch (ProtocolException e)
            {
                Drop($"malformed message frame: {e.Message}");
                return;
            }
            // Logged as information and not counted in DroppedFrames, since the frame itself was
            // well formed.
            device.Log.Info($"{message.Name} for object {netId} ignored: not on this device");
            return;
        }
        ReadAndHandle(ref r, message, target);
    }

    private void ReadAndHandle(ref NetworkReader reader, MessageDescriptor message, NetworkIdentity target)
    {
        try
        {
            // What the handler throws is caught inside this call and goes to reportFault, so the
            // catch below is for arguments that failed to decode, before the handler ran.
            message.ReadAndHandle(ref reader, target.GameObject, reportFault);
        }
        catch (ProtocolException e)
        {
            Drop($"malformed message frame: {e.Message}");
        }
    }

    private NetworkIdentity? FindPlayer(uint netId)
    {
        foreach (var p in players)
            if (p.NetId == netId) return p;
        return null;
    }

    private void SpawnFor(int connection)
    {
        // Spawned here first, so that the newcomer's own object is in players when the list is
        // sent. With objects 1 and 2 present, a joining connection gets object 3 and receives
        // Spawn frames for 1, 2 and 3, only 3 marked as its own; the other ready connections
        // receive just 3.
        var identity = Spawn(nextNetId++, connection == HostConnection, connection, syncBool: false);
        // Code run during the spawn, such as a PlayerSpawned listener, may have ended the session.
        if (host is null) return;
        foreach (var (c, ready) in readyConnections)
        {
            if (!ready) continue;
            if (c == connection)
            {
                // A newcomer learns every object, its own marked as its own.
                foreach (var p in players)
                    host.Send(c, TableFrame.Spawn(p.NetId, p.ConnectionId == c, p.SyncBool));
            }
            else
            {
                host.Send(c, TableFrame.Spawn(identity.NetId, false, identity.SyncBool));
            }
        }
    }

    private NetworkIdentity Spawn(uint netId, bool isLocal, int connection, bool syncBool)
    {
        var o = device.CreateObject($"Player {netId}");
        // Keeps the player when another scene loads.
        o.DontDestroyOnLoad();
        var identity = o.AddComponent(new NetworkIdentity(this, netId, isLocal, connection, syncBool));
        identity.Removed = () => players.Remove(identity);
        // Listed before buildPlayer and PlayerSpawned run, so code called from them already finds
        // it in Players or LocalPlayer.
        players.Add(identity);
        buildPlayer(o, identity);
        PlayerSpawned.Raise(identity);
        return identity;
    }

    private void OnHostConnectionLost(int connection, int error)
    {
        // False for a connection already forgotten, for instance once EndSession has cleared the
        // table; such a loss is not announced.
        if (!readyConnections.Remove(connection)) return;
        // Raised before the leaver's objects are destroyed, so listeners can still look them up.
        ClientDisconnected.Raise(connection, error);
        foreach (var p in players.Where(p => p.ConnectionId == connection).ToArray())
        {
            var frame = TableFrame.Despawn(p.NetId);
            p.GameObject.Destroy();
            foreach (var (c, ready) in readyConnections)
                if (ready) host?.Send(c, frame);
        }
    }

    private void EndSession()
    {
        sceneWatch?.Dispose();
        sceneWatch = null;
        // Both fields are cleared before anything is destroyed or disposed, so callbacks set off
        // below see no running table and cannot enter the teardown again.
        var (h, c) = (host, client);
        host = null;
        client = null;
        readyConnections.Clear();
        DropOwnCopies();
        foreach (var p in players.ToArray()) p.GameObject.Destroy();
        players.Clear();
        h?.Dispose();
        c?.Dispose();
        // Raised after the teardown, so listeners find no players and no transport.
        Stopped.Raise();
        if (OfflineScene is not null) device.Scenes.LoadScene(OfflineScene);
    }

    /// <summary>The device ends: its table connection closes without the session's own goodbye.</summary>
    public void Dispose()
    {
        // Unlike EndSession, this destroys no objects, raises no Stopped and loads no scene.
        sceneWatch?.Dispose();
        var (h, c) = (host, client);
        host = null;
        client = null;
        readyConnections.Clear();
        DropOwnCopies();
        players.Clear();
        h?.Dispose();
        c?.Dispose();
    }

    private bool TryKind(ReadOnlySpan<byte> frame, out FrameKind kind)
    {
        kind = default;
        // The length is tested first, so an empty frame is rejected before its first byte is read.
        if (frame.Length == 0 || frame.Length > TableFrame.MaxFrameBytes || !Enum.IsDefined((FrameKind)frame[0]))
        {
            Drop($"frame of {frame.Length} bytes is not a table frame");
            return false;
        }
        kind = (FrameKind)frame[0];
        return true;
    }

    private bool TryReadHeader(ref NetworkReader reader, out MessageDescriptor message, out uint netId)
    {
        try
        {
            // Leaves the reader at the first argument, where the descriptor goes on reading.
            message = TableFrame.ReadHeader(catalog, ref reader, out netId);
            return true;
        }
        catch (ProtocolException e)
        {
            Drop($"malformed message frame: {e.Message}");
            (message, netId) = (null!, 0);
            return false;
        }
    }

    private void Drop(string why)
    {
        // A drop is only counted and logged; the connection stays open and later frames are still
        // handled.
        DroppedFrames++;
        device.Log.Error(why);
    }
}
