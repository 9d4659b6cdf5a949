/*
 * Follows push messages from a sender's function call to a device that speaks the SignalR hub
 * protocol by hand over long polling. The device takes one message without acknowledging it and
 * goes away, five more are sent meanwhile, and a second connection with the same registration must
 * get all six in the order sent. Only after the acknowledgements may the store be empty. Send goes
 * through the HTTP function, while Connection posts invocations, polls for answers and queues what
 * a poll brought.
 */
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using ZelmoBront.Contracts.Cloud;

namespace ZelmoBront.Backend.Tests;

/// <summary>A push message stays kept until the device acknowledges it, and messages arrive in the order they were sent.</summary>
public sealed class PushDeliveryTests(TestBackend backend) : IClassFixture<TestBackend>
{
    /// <summary>
    /// Ends each hub message. It is appended when sending and split on when reading, since one poll
    /// may return several messages.
    /// </summary>
    private const char End = RealtimeOwnershipTests.End;

    [Fact]
    public async Task A_message_sent_to_a_connection_that_went_away_unacknowledged_reaches_the_next_one_before_later_messages()
    {
        using var sender = await backend.SignInAsync();
        using var device = await backend.SignInAsync();

        var first = new Connection(device, await RealtimeOwnershipTests.OpenLongPolling(device));
        // Null because the device has no registration yet; the answer carries the one that the
        // second connection hands back.
        await first.Invoke("1", HubMethods.RegisterPush, [null]);
        // Type 3 is a completion in the hub protocol. Its invocation id is not compared, which is
        // enough while a single call is outstanding.
        var registration = (await first.Receive(m => (int?)m["type"] == 3))["result"].Deserialize<PushRegistration>(CloudJson.Options)!;

        await Send(sender, registration.Token, "taken but never acknowledged");
        var lost = await first.ReceivePush();
        Assert.Equal("taken but never acknowledged", lost.Message.Body);
        // Closing without AckPush is the point of the test: the message was received, but the
        // backend must go on keeping it.
        await first.Close();

        // Sent one after another while the device is away, faster than the clock's millisecond may move.
        string[] away = ["away 1", "away 2", "away 3", "away 4", "away 5"];
        // Each send is awaited before the next, so the order is fixed even where two messages
        // share a millisecond.
        foreach (var body in away)
        {
            await Send(sender, registration.Token, body);
        }

        var second = new Connection(device, await RealtimeOwnershipTests.OpenLongPolling(device));
        // The same registration brings the same token, and kept messages belong to the token, not
        // to the connection.
        await second.Invoke("1", HubMethods.RegisterPush, [registration]);
        var arrived = new List<PushDelivery>();
        // One lost message and five sent while away make six. A missing one ends in ReceivePush's
        // exception, and a repeated one takes a place and fails the comparison below.
        while (arrived.Count < 1 + away.Length)
        {
            arrived.Add(await second.ReceivePush());
        }
        Assert.Equal(["taken but never acknowledged", .. away], arrived.Select(d => d.Message.Body));
        // The same id shows that the kept message was delivered again, not a new copy of it.
        Assert.Equal(lost.Id, arrived[0].Id);

        foreach (var delivery in arrived)
        {
            await second.Invoke("ack " + delivery.Id, HubMethods.AckPush, [delivery.Id]);
        }
        // Invoke returns once the post is accepted, which may be before AckPush has run, so the
        // store is asked until it is empty. The 0 leaves out no message for its age.
        await Simulation.Scenario.InRealTime(defaultSeconds: 10).WaitUntilAsync("the acknowledged messages are no longer kept",
            () => backend.Host.PushDevices.PeekKeptPushesAsync(registration.Token, 0).Result.Count == 0);
        await second.Close();
    }

    private static async Task Send(Api sender, string token, string body)
    {
        var data = new Dictionary<string, string> { [CloudFunctionNames.ReceiverTokenId] = token, [CloudFunctionNames.Body] = body, [CloudFunctionNames.UserId] = "" };
        using var response = await sender.Http.PostAsJsonAsync(CloudRoutes.Functions + "/" + CloudFunctionNames.SendPushNotificationWithBodyToUser, new FunctionCallRequest(data), CloudJson.Options);
        Assert.True(response.IsSuccessStatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>A long-polling hub connection spoken by hand, so that the test decides what is acknowledged.</summary>
    private sealed class Connection(Api user, string id)
    {
        /// <summary>
        /// Outlives a single Receive: when a poll brings three pushes, the first call returns one
        /// and the next two are served from here without polling.
        /// </summary>
        private readonly Queue<JsonObject> pending = new();

        /// <summary>
        /// Type 1 is an invocation. Only the post itself is checked here; the result comes later
        /// through a poll and has to be fetched with Receive.
        /// </summary>
        public async Task Invoke(string invocationId, string target, object?[] arguments)
        {
            var message = JsonSerializer.Serialize(new { type = 1, invocationId, target, arguments }, CloudJson.Options);
            using var sent = await user.Http.PostAsync(CloudRoutes.Realtime + "?id=" + id, new StringContent(message + End, Encoding.UTF8, "text/plain"));
            Assert.True(sent.IsSuccessStatusCode, $"{target}: {(int)sent.StatusCode}");
        }

        /// <summary>
        /// Returns the first message that fits and drops those before it for good, so waiting for a
        /// completion loses any push that came earlier. Queued messages are tried before a new
        /// poll. An empty poll uses up one of the 50 tries, after which it throws.
        /// </summary>
        public async Task<JsonObject> Receive(Func<JsonObject, bool> wanted)
        {
            for (var polls = 0; polls < 50; polls++)
            {
                while (pending.TryDequeue(out var message))
                {
                    if (wanted(message))
                    {
                        return message;
                    }
                }
                using var poll = await user.Http.GetAsync(CloudRoutes.Realtime + "?id=" + id);
                Assert.True(poll.IsSuccessStatusCode, $"poll: {(int)poll.StatusCode}");
                foreach (var frame in (await poll.Content.ReadAsStringAsync()).Split(End, StringSplitOptions.RemoveEmptyEntries))
                {
                    pending.Enqueue(JsonNode.Parse(frame)!.AsObject());
                }
            }
            throw new Xunit.Sdk.XunitException("the wanted hub message never came");
        }

        public async Task<PushDelivery> ReceivePush()
        {
            // The server calls the client with type 1 as well, so the target tells a push from
            // other calls; the delivery is the first argument.
            var message = await Receive(m => (int?)m["type"] == 1 && (string?)m["target"] == HubMethods.Push);
            return message["arguments"]![0].Deserialize<PushDelivery>(CloudJson.Options)!;
        }

        /// <summary>
        /// A DELETE ends a long-polling connection at once, so the backend need not wait for a
        /// timeout to see the device gone.
        /// </summary>
        public async Task Close()
        {
            using var closed = await user.Http.DeleteAsync(CloudRoutes.Realtime + "?id=" + id);
            Assert.True(closed.IsSuccessStatusCode, $"close: {(int)closed.StatusCode}");
        }
    }
}
