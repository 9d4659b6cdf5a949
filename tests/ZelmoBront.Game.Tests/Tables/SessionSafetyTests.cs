/*
 * Checks what a table does when a client misbehaves, sends too much or disappears, and when the
 * host stops, all over in-memory transports. The first test builds its sessions by hand through
 * ForgingFactory, because it needs a client's transport to send frames its session would not
 * produce; the others use a ready SimulatedTable. Each acts, steps the simulated time and then
 * compares the state on several devices.
 */
using ZelmoBront.Engine;
using ZelmoBront.Game.Player;
using ZelmoBront.Game.Tables.Networking;
using ZelmoBront.Simulation;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Game.Tests.Tables;

public class SessionSafetyTests
{
    /// <summary>Hands out the in-memory transports and keeps the client ends, so a test can send raw frames.</summary>
    private sealed class ForgingFactory(InMemoryTableNetwork inner) : ITransportFactory
    {
        public Dictionary<Device, IClientTransport> Clients { get; } = [];

        public IHostTransport Host(MatchInfo match, Device device) => inner.Host(match, device);

        /// <summary>
        /// The assignment stores the transport and also returns it, so the session and the test
        /// share one client end. Frames sent on it reach the host as that device's own.
        /// </summary>
        public IClientTransport Join(MatchInfo match, Device device) => Clients[device] = inner.Join(match, device);
    }

    [Fact]
    public void The_host_runs_a_command_only_from_the_owner_of_the_object_and_survives_garbage()
    {
        var network = new InMemoryTableNetwork();
        var factory = new ForgingFactory(network);
        var clock = new Engine.Timing.ManualClock(0.02);
        var devices = Enumerable.Range(0, 3).Select(i => new Device(new DeviceOptions { Name = $"d{i}" })).ToList();
        var sessions = devices.Select(d =>
        {
            clock.Add(d);
            return new NetworkSession(d, factory, PlayerProtocol.Catalog, PlayerObjectBuilder.Build);
        }).ToList();
        sessions[0].StartHost(new MatchInfo("m"));
        sessions[1].StartClient(new MatchInfo("m"));
        sessions[2].StartClient(new MatchInfo("m"));
        var scenario = new Scenario(clock).WaitUntil("every session holds three players", () => sessions.All(s => s.Players.Count == 3), 2);
        var victim = sessions[2].LocalPlayer!.NetId;
        var forger = factory.Clients[devices[1]];

        // Four frames the host must drop, one count each: a well-formed choice of 5 for another
        // player's object, a frame of meaningless bytes, a command whose identifier breaks off
        // after 0x80, a byte that promises another, and a choice for net id 999, which no player
        // has.
        forger.Send(TableFrame.Message(PlayerProtocol.NumberOfFingersSelected.Command, victim, [0, 0, 5]));
        forger.Send([0xEE, 1, 2, 3]);
        forger.Send([(byte)FrameKind.Command, 0x80]);
        forger.Send(TableFrame.Message(PlayerProtocol.NumberOfFingersSelected.Command, 999, [0, 0, 5]));
        // Ten frames of 0.02, time for a wrongly accepted command to spread to the copies before
        // they are checked.
        clock.Advance(0.2);

        Assert.Equal(4, sessions[0].DroppedFrames);
        Assert.All(sessions, s => Assert.All(s.Players, p => Assert.Equal(0, p.GameObject.RequireComponent<PlayerData>().NumberOfFingers)));
        Assert.True(devices[0].Log.Contains($"does not own net {victim}"));

        // The counterpart to the first forged frame: same message, same sender, but its own
        // object. That it succeeds shows that ownership decided the matter and that the garbage
        // did not cost the sender its connection.
        forger.Send(TableFrame.Message(PlayerProtocol.NumberOfFingersSelected.Command, sessions[1].LocalPlayer!.NetId, [0, 0, 2]));
        scenario.WaitUntil("the owner's own command reaches every copy", () => sessions.All(s =>
            s.Players.Single(p => p.NetId == sessions[1].LocalPlayer!.NetId).GameObject.RequireComponent<PlayerData>().NumberOfFingers == 2), 1);
    }

    [Fact]
    public void Frames_over_the_size_limit_are_refused_by_the_transport()
    {
        var table = SimulatedTable.Start(players: 2);
        // The text alone is as long as a whole frame may be, so with its header the frame must
        // exceed the limit.
        var huge = new string('x', TableFrame.MaxFrameBytes);

        table.Devices[1].Local.PlayerCommand.CmdSendMessageToAll(huge, "Asha");
        table.Scenario.Wait(0.1);

        Assert.Equal(1, table.Network.RefusedFrames);
        Assert.Empty(table.Host.Screen.Calls);
    }

    [Fact]
    public void A_client_whose_connection_is_cut_is_removed_from_every_other_device()
    {
        var table = SimulatedTable.Start(players: 3);
        var gone = table.Devices[2];
        var goneId = gone.Local.Identity.NetId;

        // The connection is cut without the client saying goodbye, so the others can learn of it
        // only through the host noticing.
        table.Network.Sever(gone.Device);
        table.Scenario.WaitUntil("the others dropped the player", () =>
            table.Devices.Take(2).All(d => d.Session.Players.All(p => p.NetId != goneId)), 1);

        Assert.All(table.Devices.Take(2), d => Assert.Equal(2, d.Session.Players.Count));
    }

    [Fact]
    public void The_host_stopping_ends_the_table_on_every_device()
    {
        var table = SimulatedTable.Start(players: 3);
        var stopped = 0;
        foreach (var d in table.Devices) d.Session.Stopped.Subscribe(() => stopped++);

        table.Host.Session.StopHost();
        table.Scenario.Wait(0.1);

        // A counter after a fixed wait, instead of a wait for three, also catches a device that
        // reports its stop twice.
        Assert.Equal(3, stopped);
        Assert.All(table.Devices, d =>
        {
            Assert.False(d.Session.IsClientConnected);
            Assert.Empty(d.Session.Players);
        });
    }
}
