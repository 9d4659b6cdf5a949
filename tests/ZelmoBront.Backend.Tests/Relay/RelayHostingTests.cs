/*
 * Runs the relay inside a plain generic host, without a web server, and checks that it starts and
 * stops with that host. The test takes a ticket from the container's own JoinTicketIssuer, decodes
 * its text to bytes and connects a raw peer with them to the port the relay names for the network
 * id. xUnit builds and disposes the class around the test, which puts the log watch before it and
 * the log check after it.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using ZelmoBront.Backend.Relay;
using ZelmoBront.Contracts.Relay;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Backend.Tests.Relay;

[Collection(UdpCollection.Name)]
public sealed class RelayHostingTests : IDisposable
{
    public RelayHostingTests() => LiteNetLibLog.Watch();

    public void Dispose() => LiteNetLibLog.AssertClean();

    [Fact]
    public async Task Added_to_an_application_the_relay_runs_with_it_and_admits_tickets_from_its_issuer()
    {
        var key = Convert.ToBase64String(RelaySigningKey.Generate());
        using var app = Host.CreateDefaultBuilder().ConfigureServices(s => s.AddRelay(o =>
        {
            o.Key = key;
            o.BindAddress = IPAddress.Loopback.ToString();
        })).Build();

        await app.StartAsync();
        var relay = app.Services.GetRequiredService<RelayServer>();
        var ticket = app.Services.GetRequiredService<JoinTicketIssuer>().Issue("0047", RelayRole.Host, 4);
        Assert.True(JoinTicket.TryDecodeText(ticket, out var bytes));
        using var host = new RawPeer().Connect(relay.PortFor("0047"), bytes);
        // A refusal also ends the wait, so it fails at the assertion below and not as a timeout.
        RawPeer.Sockets.WaitUntil("admitted", () => host.IsConnected || host.IsClosed);
        Assert.True(host.IsConnected);
        Assert.Equal(1, relay.ConnectionsIn("0047"));

        await app.StopAsync();
        Assert.False(relay.IsRunning);
    }
}
