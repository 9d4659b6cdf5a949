/*
 * Checks that push messages for a disconnected device are kept, delivered in order at its next
 * connection and not delivered again. A device is started on a named profile folder, stopped, and
 * started on the same folder again, which brings back its user and its push token. The sender
 * needs only that token, so it can send while the receiver is gone. Waits run the manual clock
 * that drives the devices.
 */
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Cloud.Remote;
using ZelmoBront.Game.Tests.Cloud;
using ZelmoBront.Simulation;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Game.Tests.Social;

/// <summary>Push messages for a device that is away, on the real backend with the real client.</summary>
public sealed class OfflinePushTests : IAsyncLifetime
{
    private readonly ManualClock clock = new(0.05);
    private readonly Scenario scenario;
    /// <summary>
    /// Holds the clients that are still running, so DisposeAsync can close them before the backend
    /// even when a test fails halfway.
    /// </summary>
    private readonly List<CloudServices> clients = [];
    private RemoteCloud backend = null!;

    public OfflinePushTests() => scenario = Scenario.WithRealIo(clock, defaultSeconds: 150);

    public async Task InitializeAsync() => backend = await RemoteCloud.StartAsync();

    public async Task DisposeAsync()
    {
        foreach (var client in clients) await client.DisposeAsync();
        await backend.DisposeAsync();
    }

    /// <summary>
    /// Received is filled by the messaging event, so its order is the order of arrival.
    /// </summary>
    private sealed record Phone(Device Device, CloudServices Cloud, List<CloudMessage> Received)
    {
        /// <summary>
        /// Stays null until the token event comes, which is what StartAsync waits for.
        /// </summary>
        public string? Token { get; set; }
    }

    /// <summary>A signed-in device (the same folder again is the same installation) following its push token and messages.</summary>
    private async Task<Phone> StartAsync(string folder)
    {
        var device = new Device(new DeviceOptions { Name = folder });
        clock.Add(device);
        var cloud = CloudClient.Create(new CloudClientOptions { BaseAddress = backend.Host.Address, ProfileFolder = Path.Combine(backend.Folder, folder), MainThread = device.MainThread });
        clients.Add(cloud);
        // A folder used before still has its user. Signing in only when there is none keeps the
        // installation's identity.
        if (cloud.Auth.CurrentUser is null)
        {
            await scenario.Done(cloud.Auth.SignInAnonymouslyAsync(), "the sign-in of " + folder);
        }
        var phone = new Phone(device, cloud, []);
        // Both handlers are attached before the next wait, because kept messages may come as soon
        // as the device connects.
        cloud.Messaging.MessageReceived += phone.Received.Add;
        cloud.Messaging.TokenReceived += token => phone.Token = token;
        await scenario.WaitUntilAsync($"{folder} gets its push token", () => phone.Token is not null);
        return phone;
    }

    private async Task StopAsync(Phone phone)
    {
        // The device leaves the clock first, so no further frame runs on it while it is taken
        // down. The client leaves the list because it is disposed here, and DisposeAsync would
        // otherwise do it a second time.
        clock.Remove(phone.Device);
        clients.Remove(phone.Cloud);
        await phone.Cloud.DisposeAsync();
        phone.Device.Dispose();
    }

    private async Task SendAsync(Phone from, string token, string body)
    {
        var call = from.Cloud.Functions.CallAsync(CloudFunctionNames.SendPushNotificationWithBodyToUser,
            new Dictionary<string, string> { [CloudFunctionNames.ReceiverTokenId] = token, [CloudFunctionNames.Body] = body, [CloudFunctionNames.UserId] = "" });
        await scenario.Done(call, "the call");
    }

    [Fact]
    public async Task Messages_sent_while_the_receiver_is_offline_arrive_in_order_when_it_connects_and_only_once()
    {
        var sender = await StartAsync("sender");
        var away = await StartAsync("away");
        // Read before the stop, as the messages sent in the meantime are addressed to it.
        var token = away.Token!;
        await StopAsync(away);

        await SendAsync(sender, token, "first while away");
        await SendAsync(sender, token, "second while away");

        var back = await StartAsync("away");
        // The kept messages can only find this device if the token is unchanged.
        Assert.Equal(token, back.Token);
        await scenario.WaitUntilAsync("the kept messages arrive", () => back.Received.Count == 2);
        Assert.Equal(["first while away", "second while away"], back.Received.Select(m => m.Notification!.Body));

        await SendAsync(sender, token, "while online");
        await scenario.WaitUntilAsync("a message to an online device arrives", () => back.Received.Count == 3);
        // A third start on the same folder shows whether the three delivered messages were really
        // taken off the backend; if they were only marked on the running client, they would come
        // again here.
        await StopAsync(back);
        var again = await StartAsync("away");
        await scenario.WaitUntilAsync("the clock has run", () => clock.Elapsed > 0, 2.5);
        // Anything still kept for the device would have arrived by now.
        await Scenario.InRealTime().WaitAsync(0.3);
        // One more frame lets the device hand over whatever has reached it during the real-time
        // wait.
        clock.Frame();
        Assert.Empty(again.Received);
    }
}
