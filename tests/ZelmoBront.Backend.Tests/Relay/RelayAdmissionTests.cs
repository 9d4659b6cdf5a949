/*
 * Checks whom the relay lets in, using real UDP sockets on loopback. Each test starts its own
 * RelayServer with four shards, and RawPeer endpoints connect to it with ticket bytes as their
 * connection request. The refusal cases first seat a host and one client, then send one bad
 * request and check the refusal code, the counters and that the seated peers noticed nothing.
 * Admit, Connect and Ticket share the relay, the key and the list of peers, and the host has to be
 * the first peer admitted.
 */
using System.Net;
using LiteNetLib;
using ZelmoBront.Backend.Relay;
using ZelmoBront.Contracts.Relay;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Backend.Tests.Relay;

[Collection(UdpCollection.Name)]
public sealed class RelayAdmissionTests : IDisposable
{
    private const string MatchId = "7310";
    /// <summary>
    /// The host takes one of these seats, so a host and two clients fill the match.
    /// </summary>
    private const int Seats = 3;
    private readonly byte[] key = RelaySigningKey.Generate();
    // Several shards, whatever the machine: a ticket is good only at its match's shard.
    private readonly RelayServer relay = new(new RelayOptions { BindAddress = IPAddress.Loopback.ToString(), Shards = 4 });
    /// <summary>
    /// Holds every peer for Dispose. Admit also relies on its order: index 0 must be the host.
    /// </summary>
    private readonly List<RawPeer> peers = [];

    /// <summary>
    /// xUnit builds a new instance for each case, so the relay's counters start at zero and a
    /// single refusal can be asserted as exactly 1.
    /// </summary>
    public RelayAdmissionTests()
    {
        LiteNetLibLog.Watch();
        relay.Start(0, key);
    }

    public void Dispose()
    {
        // The log is checked last, because a failed check throws and would otherwise leave the
        // peers and the relay running.
        foreach (var p in peers) p.Dispose();
        relay.Stop();
        LiteNetLibLog.AssertClean();
    }

    /// <summary>
    /// The descriptions double as keys of the switches in The_relay_turns_away. A new row needs an
    /// arm in the request switch, which throws on an unknown text, and one in the port switch only
    /// if it must not go to the match's own port.
    /// </summary>
    public static TheoryData<string, RelayRefusal> TurnedAway => new()
    {
        { "no ticket at all", RelayRefusal.Malformed },
        { "bytes that are not a ticket", RelayRefusal.Malformed },
        { "a ticket signed with another key", RelayRefusal.BadSignature },
        { "a ticket whose seat count was raised after signing", RelayRefusal.BadSignature },
        { "an expired ticket", RelayRefusal.Expired },
        { "a ticket already used by an admitted client", RelayRefusal.Reused },
        { "a fourth ticket for a three-seat match", RelayRefusal.MatchFull },
        { "a client ticket for a match with no host", RelayRefusal.NoSuchMatch },
        { "a second host ticket for the match", RelayRefusal.HostTaken },
        { "a client ticket with another seat count", RelayRefusal.SeatCountMismatch },
        { "a client ticket of another table protocol than the host's", RelayRefusal.ProtocolMismatch },
        { "a client ticket at another shard's port than its match's", RelayRefusal.WrongPort },
    };

    [Theory]
    [MemberData(nameof(TurnedAway))]
    public void The_relay_turns_away(string what, RelayRefusal expected)
    {
        // With the host and this client seated, two of the three seats are taken before any case
        // begins.
        var host = Admit(Ticket(RelayRole.Host));
        var first = Admit(Ticket(RelayRole.Client));
        byte[] request = what switch
        {
            "no ticket at all" => [],
            "bytes that are not a ticket" => [1, 2, 3, 4, 5, 6, 7, 8, 9],
            "a ticket signed with another key" => Ticket(RelayRole.Client, signingKey: RelaySigningKey.Generate()),
            "a ticket whose seat count was raised after signing" => Raised(Ticket(RelayRole.Client)),
            "an expired ticket" => Ticket(RelayRole.Client, expiresAt: DateTimeOffset.UtcNow.AddSeconds(-1)),
            "a ticket already used by an admitted client" => first.Ticket,
            "a fourth ticket for a three-seat match" => AdmitThen(Ticket(RelayRole.Client), Ticket(RelayRole.Client)),
            "a client ticket for a match with no host" => Ticket(RelayRole.Client, matchId: "7311"),
            "a second host ticket for the match" => Ticket(RelayRole.Host),
            "a client ticket with another seat count" => Ticket(RelayRole.Client, seats: Seats + 2),
            "a client ticket of another table protocol than the host's" => Ticket(RelayRole.Client, protocol: TableProtocol.Version),
            "a client ticket at another shard's port than its match's" => Ticket(RelayRole.Client),
            _ => throw new ArgumentOutOfRangeException(nameof(what)),
        };
        // Match 7311 is tried at its own shard's port, since elsewhere the answer could be
        // WrongPort instead of NoSuchMatch.
        var port = what switch
        {
            "a client ticket for a match with no host" => relay.PortFor("7311"),
            "a client ticket at another shard's port than its match's" => relay.Ports.First(p => p != relay.PortFor(MatchId)),
            _ => relay.PortFor(MatchId),
        };
        // Read only after the request is built, because the fourth-ticket case admits another
        // client while building it: the count is then 3 instead of 2.
        var admittedBefore = relay.Counters.Admitted;
        var framesBefore = host.Peer.Received.Count;

        var refused = Connect(request, port);

        RawPeer.Sockets.WaitUntil("the relay answered", () => refused.IsClosed);
        Assert.Equal(DisconnectReason.ConnectionRejected, refused.CloseReason);
        // The reason travels as a single byte in the rejection's data.
        Assert.Equal([(byte)expected], refused.CloseData);
        Assert.Equal(1, relay.Counters.Refused(expected));
        Assert.Equal(1, relay.Counters.RefusedTotal);
        Assert.Equal(admittedBefore, relay.Counters.Admitted);
        Assert.Equal(framesBefore, host.Peer.Received.Count);
        Assert.True(host.Peer.IsConnected && first.Peer.IsConnected);
    }

    [Fact]
    public void A_match_admits_its_host_then_clients_up_to_its_seat_count_each_announced_to_the_host_with_its_own_id()
    {
        var host = Admit(Ticket(RelayRole.Host));
        Admit(Ticket(RelayRole.Client));
        Admit(Ticket(RelayRole.Client));

        RawPeer.Sockets.WaitUntil("the host heard of both", () => host.Peer.Received.Count == 2);
        Assert.Equal([RelayFrame.ClientJoined(1), RelayFrame.ClientJoined(2)], host.Peer.Received.ToArray());
        Assert.Equal(3, relay.ConnectionsIn(MatchId));
        Assert.Equal(3, relay.Counters.Admitted);
    }

    private (RawPeer Peer, byte[] Ticket) Admit(byte[] ticket)
    {
        var peer = Connect(ticket);
        // Waiting for either outcome makes a refusal fail at once with its code, instead of
        // running into the timeout.
        RawPeer.Sockets.WaitUntil("admitted", () => peer.IsConnected || peer.IsClosed);
        Assert.True(peer.IsConnected, $"refused: {peer.CloseReason} {string.Join(",", peer.CloseData)}");
        // The host is not announced to itself. After the second client, 3 connections give 2
        // clients, and the host must hold 2 frames. This works only while the host's queue is
        // never cleared and receives nothing but join notices.
        var clients = relay.ConnectionsIn(MatchId) - 1;
        if (clients > 0) RawPeer.Sockets.WaitUntil("the host heard of every client", () => peers[0].Received.Count == clients);
        return (peer, ticket);
    }

    /// <summary>
    /// Both tickets exist before the call; admitting the first is the side effect that fills the
    /// last seat.
    /// </summary>
    private byte[] AdmitThen(byte[] admitted, byte[] next)
    {
        Admit(admitted);
        return next;
    }

    private RawPeer Connect(byte[] request, int? port = null)
    {
        var peer = new RawPeer();
        peers.Add(peer);
        return peer.Connect(port ?? relay.PortFor(MatchId), request);
    }

    /// <summary>
    /// Each call draws a new ticket id, so reuse can be tested only by sending the same bytes
    /// again. The default protocol 0 is also the host's, which is why passing TableProtocol.Version
    /// produces a mismatch.
    /// </summary>
    private byte[] Ticket(RelayRole role, string matchId = MatchId, int seats = Seats, DateTimeOffset? expiresAt = null, byte[]? signingKey = null, int protocol = 0) =>
        new JoinTicket(matchId, role, seats, Guid.NewGuid(), (expiresAt ?? DateTimeOffset.UtcNow.AddMinutes(1)).ToUnixTimeSeconds(), protocol)
            .ToSignedBytes(signingKey ?? key);

    /// <summary>
    /// Changes the array in place and leaves the signature as it was, so the two no longer match.
    /// </summary>
    private static byte[] Raised(byte[] ticket)
    {
        ticket[2]++;
        return ticket;
    }
}
