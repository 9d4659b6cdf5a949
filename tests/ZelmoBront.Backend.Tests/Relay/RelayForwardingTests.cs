/*
 * Checks what the relay does with frames once its peers are admitted, over real UDP sockets on
 * loopback. The constructor starts a relay and seats a host and two clients, then empties the
 * host's queue so that tests count frames from zero. Clients send bare table frames, which reach
 * the host wrapped with the sender's id; the host sends wrapped frames, which reach clients bare.
 * Two tests start a further relay of their own, with several shards or a very slow transport
 * update, and sign tickets with the same key.
 */
using System.Net;
using LiteNetLib;
using ZelmoBront.Backend.Relay;
using ZelmoBront.Contracts.Relay;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Backend.Tests.Relay;

[Collection(UdpCollection.Name)]
public sealed class RelayForwardingTests : IDisposable
{
    private const string MatchId = "lobby-of-asha";
    private readonly byte[] key = RelaySigningKey.Generate();
    private readonly RelayServer relay = new(new RelayOptions { BindAddress = IPAddress.Loopback.ToString() });
    private readonly List<RawPeer> peers = [];
    private readonly RawPeer host;
    private readonly RawPeer one;
    private readonly RawPeer two;

    /// <summary>
    /// The order matters: a client needs a host already in the match, and ids follow admission, so
    /// one has id 1 and two has id 2. The join notices must have arrived before the queue is
    /// cleared, or a late one would upset the counts in a test.
    /// </summary>
    public RelayForwardingTests()
    {
        LiteNetLibLog.Watch();
        relay.Start(0, key);
        host = Admit(RelayRole.Host);
        one = Admit(RelayRole.Client);
        two = Admit(RelayRole.Client);
        RawPeer.Sockets.WaitUntil("the host heard of both clients", () => host.Received.Count == 2);
        host.Received.Clear();
    }

    public void Dispose()
    {
        foreach (var p in peers) p.Dispose();
        relay.Stop();
        LiteNetLibLog.AssertClean();
    }

    [Fact]
    public void Frames_go_from_a_client_to_the_host_tagged_with_its_id_and_from_the_host_to_one_client_or_all()
    {
        one.Send([5, 1, 2]);
        two.Send([5, 3]);
        RawPeer.Sockets.WaitUntil("the host got both", () => host.Received.Count == 2);
        // Nothing orders frames from different clients, so both sides are sorted on byte 1, where
        // the client id starts.
        Assert.Equal(
            new[] { RelayFrame.Data(1, [5, 1, 2]), RelayFrame.Data(2, [5, 3]) }.OrderBy(f => f[1]),
            host.Received.OrderBy(f => f[1]));

        // Both frames leave the host on one ordered channel, so the second client must see the
        // addressed frame before the broadcast.
        host.Send(RelayFrame.Data(2, [6, 9]));
        host.Send(RelayFrame.Data(RelayFrame.EveryClient, [6, 7]));
        RawPeer.Sockets.WaitUntil("the clients got theirs", () => one.Received.Count == 1 && two.Received.Count == 2);
        Assert.Equal([[6, 7]], one.Received.ToArray());
        Assert.Equal([[6, 9], [6, 7]], two.Received.ToArray());
        // A broadcast counts once per receiver: 2 frames to the host, 1 to the second client and 2
        // from the broadcast make 5.
        Assert.Equal(5, relay.Counters.Forwarded);
        Assert.Equal(0, relay.Counters.DroppedTotal);
    }

    [Fact]
    public void Tables_on_every_shard_carry_their_own_frames_and_nothing_crosses_to_another_table()
    {
        using var sharded = new RelayServer(new RelayOptions { BindAddress = IPAddress.Loopback.ToString(), Shards = 3 });
        sharded.Start(0, key);
        Assert.Equal(3, sharded.Ports.Distinct().Count());
        // Match ids until every shard has a table, and one shard a second.
        var ids = Enumerable.Range(0, 1000).Select(i => $"table-{i}")
            .GroupBy(id => RelayServer.ShardOf(id, 3)).SelectMany((g, n) => g.Take(n == 0 ? 2 : 1)).ToArray();
        // Two ids from the first group and one from each of the other two make 4; a shard that no
        // id had reached would leave fewer.
        Assert.Equal(4, ids.Length);
        // Returns without waiting, so that peers of all tables connect at the same time.
        RawPeer Seat(string id, RelayRole role)
        {
            var peer = new RawPeer().Connect(sharded.PortFor(id), Ticket(role, id));
            peers.Add(peer);
            return peer;
        }
        var hosts = ids.Select(id => Seat(id, RelayRole.Host)).ToArray();
        // A client arriving before its host would be refused with NoSuchMatch, so all hosts are in
        // before any client connects.
        RawPeer.Sockets.WaitUntil("every host admitted", () => hosts.All(h => h.IsConnected || h.IsClosed));
        var clients = ids.Select(id => Seat(id, RelayRole.Client)).ToArray();
        RawPeer.Sockets.WaitUntil("every client admitted and announced", () => clients.All(c => c.IsConnected) && hosts.All(h => h.Received.Count == 1));
        foreach (var h in hosts) h.Received.Clear();
        var tables = ids.Select((id, t) => (Id: id, Host: hosts[t], Client: clients[t])).ToArray();

        // The second byte carries the table's index, so a frame that strayed to another table
        // would show up in the comparison below.
        for (var t = 0; t < tables.Length; t++)
        {
            tables[t].Client.Send([5, (byte)t]);
            tables[t].Host.Send(RelayFrame.Data(RelayFrame.EveryClient, [6, (byte)t]));
        }

        RawPeer.Sockets.WaitUntil("every table got its frames", () => tables.All(t => t.Host.Received.Count == 1 && t.Client.Received.Count == 1));
        for (var t = 0; t < tables.Length; t++)
        {
            // The client has id 1 at each table, because ids are counted per match and not per
            // relay.
            Assert.Equal([RelayFrame.Data(1, [5, (byte)t])], tables[t].Host.Received.ToArray());
            Assert.Equal([[6, (byte)t]], tables[t].Client.Received.ToArray());
            Assert.Equal(2, sharded.ConnectionsIn(tables[t].Id));
        }
        Assert.Equal(4, sharded.MatchCount);
        // Four tables each forward one frame up and one down, 8 in all; the join notices are not
        // counted.
        Assert.Equal(8, sharded.Counters.Forwarded);
        Assert.True(sharded.IsReceiving);
    }

    [Fact]
    public void Every_frame_and_notice_goes_out_as_soon_as_it_is_forwarded_without_waiting_for_the_transport_s_update()
    {
        // The transport's own update of every peer is a minute away: whatever arrives came from the relay's flush.
        using var slow = new RelayServer(new RelayOptions { BindAddress = IPAddress.Loopback.ToString(), Shards = 1, UpdateTimeMs = 60_000 });
        // The waits on RawPeer.Sockets give up after 10 seconds, well before the first 60-second
        // update could deliver anything.
        slow.Start(0, key);
        // Waits for each peer before returning, so the first client gets id 1 and the second id 2.
        RawPeer Seat(RelayRole role)
        {
            var peer = new RawPeer().Connect(slow.Port, Ticket(role));
            peers.Add(peer);
            RawPeer.Sockets.WaitUntil($"{role} admitted", () => peer.IsConnected || peer.IsClosed);
            return peer;
        }
        var tableHost = Seat(RelayRole.Host);
        var first = Seat(RelayRole.Client);
        var second = Seat(RelayRole.Client);
        RawPeer.Sockets.WaitUntil("the host heard of both clients", () => tableHost.Received.Count == 2);

        for (var round = 0; round < 3; round++)
        {
            first.Send([5, (byte)round]);
            tableHost.Send(RelayFrame.Data(RelayFrame.EveryClient, [6, (byte)round]));
        }
        // The host holds 2 join notices and 3 data frames; each client holds the 3 broadcasts.
        RawPeer.Sockets.WaitUntil("every frame arrived", () => tableHost.Received.Count == 5 && first.Received.Count == 3 && second.Received.Count == 3);
        Assert.Equal([RelayFrame.Data(1, [5, 0]), RelayFrame.Data(1, [5, 1]), RelayFrame.Data(1, [5, 2])], tableHost.Received.Skip(2).ToArray());
        Assert.All([first, second], c => Assert.Equal([[6, 0], [6, 1], [6, 2]], c.Received.ToArray()));

        second.Close();
        RawPeer.Sockets.WaitUntil("the host heard of the leaver", () => tableHost.Received.Count == 6);
        Assert.Equal(RelayFrame.ClientLeft(2, RelayErrorCodes.Clean), tableHost.Received.Last());
        tableHost.Send(RelayFrame.Kick(1));
        RawPeer.Sockets.WaitUntil("the kicked client was closed", () => first.IsClosed);
        Assert.Equal([(byte)RelayClose.Kicked], first.CloseData);
        // Three frames up and three broadcasts to two clients make 3 + 6 = 9. The join and leave
        // notices and the kick add nothing.
        Assert.Equal(9, slow.Counters.Forwarded);
    }

    [Fact]
    public void Oversized_unparsable_misdirected_and_unadmitted_frames_are_counted_and_never_forwarded()
    {
        // One byte over the limit, sent here by a client and below by the host inside a data
        // frame; both count as Oversized.
        one.Send(new byte[RelayFrame.MaxTableFrameBytes + 1]);
        // The content is fine and only the delivery method is wrong.
        one.Send([5, 1], DeliveryMethod.Unreliable);
        host.Send(RelayFrame.Data(1, new byte[RelayFrame.MaxTableFrameBytes + 1]));
        // The first of four malformed host frames: an unknown kind, a client id cut short, a data
        // frame with no payload, and a join notice, which only the relay may send.
        host.Send([0xEE, 1, 0, 0, 0, 6]);
        host.Send([(byte)RelayFrameKind.Data, 1, 0]);
        host.Send(RelayFrame.Data(1, []));
        host.Send(RelayFrame.ClientJoined(1));
        // No client has id 99, so this frame and the kick after it count as UnknownTarget.
        host.Send(RelayFrame.Data(99, [6, 1]));
        host.Send(RelayFrame.Kick(99));
        var stranger = new RawPeer();
        peers.Add(stranger);
        stranger.SendUnconnected([6, 6, 6], relay.Port);
        // Arrives after the garbage on the same ordered channels.
        one.Send([5, 42]);
        host.Send(RelayFrame.Data(1, [6, 42]));

        // The markers alone don't prove the end, since the unreliable frame and the unconnected
        // message travel outside the ordered channels. The total is 2 + 4 + 2 + 1 + 1 = 10.
        RawPeer.Sockets.WaitUntil("every drop was counted and the markers arrived", () =>
            relay.Counters.DroppedTotal == 10 && host.Received.Count == 1 && one.Received.Count == 1);
        Assert.Equal(2, relay.Counters.Dropped(RelayDrop.Oversized));
        Assert.Equal(4, relay.Counters.Dropped(RelayDrop.Malformed));
        Assert.Equal(2, relay.Counters.Dropped(RelayDrop.UnknownTarget));
        Assert.Equal(1, relay.Counters.Dropped(RelayDrop.WrongDelivery));
        Assert.Equal(1, relay.Counters.Dropped(RelayDrop.Unadmitted));
        Assert.Equal([RelayFrame.Data(1, [5, 42])], host.Received.ToArray());
        Assert.Equal([[6, 42]], one.Received.ToArray());
        Assert.Empty(two.Received);
        Assert.Equal(2, relay.Counters.Forwarded);
        Assert.True(one.IsConnected && two.IsConnected && host.IsConnected);
    }

    [Fact]
    public void A_client_leaving_or_kicked_goes_alone_and_the_host_hears_of_a_leaver()
    {
        one.Close();
        RawPeer.Sockets.WaitUntil("the host heard", () => host.Received.Count == 1);
        Assert.Equal([RelayFrame.ClientLeft(1, RelayErrorCodes.Clean)], host.Received.ToArray());

        host.Send(RelayFrame.Kick(2));
        RawPeer.Sockets.WaitUntil("the kicked client was closed", () => two.IsClosed);
        Assert.Equal(DisconnectReason.RemoteConnectionClose, two.CloseReason);
        Assert.Equal([(byte)RelayClose.Kicked], two.CloseData);
        // Only the host is left.
        Assert.Equal(1, relay.ConnectionsIn(MatchId));

        var three = Admit(RelayRole.Client);
        // The second frame is the newcomer's join, after the first client's leave: the host gets
        // no leave notice for a client it kicked itself.
        RawPeer.Sockets.WaitUntil("the host heard of the newcomer", () => host.Received.Count == 2);
        // Ids are not reused: the newcomer gets 3 although 1 and 2 are gone.
        Assert.Equal(RelayFrame.ClientJoined(3), host.Received.Last());
        Assert.True(host.IsConnected && three.IsConnected);
    }

    [Fact]
    public void The_host_leaving_closes_the_match_for_every_client()
    {
        var closed = new List<string>();
        // The event may be raised on another thread than the test's, so the list is locked here
        // and in the wait below.
        relay.MatchClosed += id => { lock (closed) closed.Add(id); };

        host.Close();

        RawPeer.Sockets.WaitUntil("both clients were closed", () => one.IsClosed && two.IsClosed);
        Assert.All([one, two], c => Assert.Equal([(byte)RelayClose.HostLeft], c.CloseData));
        // The clients hear of the close before the relay has finished forgetting the match.
        RawPeer.Sockets.WaitUntil("the match was dropped", () =>
        {
            lock (closed) return relay.MatchCount == 0 && closed.Count == 1;
        });
        Assert.Equal(0, relay.MatchCount);
        Assert.Equal([MatchId], closed);
        var late = new RawPeer();
        peers.Add(late);
        // The ticket itself is valid, but a client cannot bring a closed match back.
        late.Connect(relay.PortFor(MatchId), Ticket(RelayRole.Client));
        RawPeer.Sockets.WaitUntil("the late client was answered", () => late.IsClosed);
        Assert.Equal([(byte)RelayRefusal.NoSuchMatch], late.CloseData);
    }

    /// <summary>
    /// Returns only after admission, so successive calls fix the order of the client ids.
    /// </summary>
    private RawPeer Admit(RelayRole role)
    {
        var peer = new RawPeer();
        peers.Add(peer);
        peer.Connect(relay.PortFor(MatchId), Ticket(role));
        RawPeer.Sockets.WaitUntil($"{role} admitted", () => peer.IsConnected || peer.IsClosed);
        Assert.True(peer.IsConnected);
        return peer;
    }

    /// <summary>
    /// Four seats leave room for the host and three clients at once.
    /// </summary>
    private byte[] Ticket(RelayRole role, string matchId = MatchId) =>
        new JoinTicket(matchId, role, 4, Guid.NewGuid(), DateTimeOffset.UtcNow.AddMinutes(1).ToUnixTimeSeconds()).ToSignedBytes(key);
}
