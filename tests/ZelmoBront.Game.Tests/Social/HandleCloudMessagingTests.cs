/*
 * Feeds push tokens and messages into HandleCloudMessaging through a played messaging service and
 * checks what comes out: the raised message, the feedback sound and the token written to the
 * database. Start wires the handler to an in-memory cloud, a sound manager and an empty lobby
 * slot, and returns them together as Parts. The handler hears nothing until StartListener has
 * subscribed it, so each test runs a frame and starts the listener before it plays anything.
 */
using ZelmoBront.Engine;
using ZelmoBront.Engine.Audio;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Ui;
using ZelmoBront.Game.Ui.Lobby;
using ZelmoBront.Simulation;
using ZelmoBront.Simulation.Cloud;
using ZelmoBront.TestSupport;

namespace ZelmoBront.Game.Tests.Social;

public sealed class HandleCloudMessagingTests
{
    /// <summary>Push messaging the test plays: the token and the messages it hands over.</summary>
    private sealed class PlayedMessaging : ICloudMessaging
    {
        public event Action<string>? TokenReceived;

        public event Action<CloudMessage>? MessageReceived;

        /// <summary>
        /// An event without subscribers is null, which counts as 0 here; the number shows whether a
        /// repeated start has subscribed twice.
        /// </summary>
        public int TokenSubscribers => TokenReceived?.GetInvocationList().Length ?? 0;

        /// <summary>
        /// The handlers run inside this call, so a test can look at their direct effects as soon as
        /// it returns. Without a subscriber the token is simply lost.
        /// </summary>
        public void Token(string token) => TokenReceived?.Invoke(token);

        public void Message(CloudMessage message) => MessageReceived?.Invoke(message);
    }

    /// <summary>
    /// The pieces a test drives or inspects. Raised fills up as the handler publishes messages, so
    /// it can be read at any point.
    /// </summary>
    private sealed record Parts(Device Device, ManualClock Clock, PlayedMessaging Messaging, HandleCloudMessaging Handler, List<ReceivedPushMessage> Raised,
        SoundManager Sound, LobbyScreenSlot Lobby, InMemoryDevice Cloud);

    /// <summary>
    /// Builds the handler with its surroundings but leaves the listener off. Passing null for
    /// signedIn gives a device with no current user, as the token test needs.
    /// </summary>
    private static Parts Start(string? signedIn = "uid-me")
    {
        var device = new Device();
        var clock = new ManualClock(0.05, device);
        var cloud = new InMemoryCloud().CreateDevice(device.MainThread, signedIn);
        var messaging = new PlayedMessaging();
        var sound = new SoundManager();
        device.CreateObject("sound").AddComponent(sound);
        sound.Initialize(cloud.Services.Database);
        // Only this slot gets a clip from the test, so that a check by reference can tell that the
        // join sound was the one played.
        sound.ButtonFeedbackAudioClips[(int)FeedbackSoundType.PlayerJoin] = AudioClip.Silence("join", 0.2);
        var lobby = new LobbyScreenSlot();
        var messages = new ReceivedPushMessages();
        var raised = new List<ReceivedPushMessage>();
        // Subscribed before the handler exists, so no message it publishes can be missed.
        messages.OnPushMessageReceived.Subscribe(raised.Add);
        var handler = device.CreateObject("messaging").AddComponent<HandleCloudMessaging>();
        handler.Initialize(messaging, cloud.Services.Auth, new UserPersistence(cloud.Services.Auth, cloud.Services.Database, device.CrashLog, TimeProvider.System),
            messages, lobby, sound);
        return new Parts(device, clock, messaging, handler, raised, sound, lobby, cloud);
    }

    /// <summary>
    /// Leaves the notification out only when title and body are both null. If just one is null it
    /// becomes empty text, so a message without a notification and one with an empty title stay two
    /// different cases.
    /// </summary>
    private static CloudMessage Message(string? type, string? title, string? body, params (string Key, string Value)[] data) =>
        new(type, title is null && body is null ? null : new CloudNotification(title ?? "", body ?? ""), data.ToDictionary(d => d.Key, d => d.Value));

    /// <summary>
    /// Each row holds a message, whether it is shown, and the expected sender, kind and table id.
    /// The first three rows have the same type and title, so their kinds can only come from the
    /// body: the text starting with 0042 gives an invitation to table 0042. The fourth row has no
    /// userId entry and so an empty sender. In the rows that are not shown, the last three values
    /// are not checked.
    /// </summary>
    public static TheoryData<CloudMessage, bool, string, PushMessageKind, string> Messages => new()
    {
        { Message("notification", "Zelmo Bront", "Asha has sent you a friend request in Zelmo Bront Game", ("userId", "uid-asha")), true, "uid-asha", PushMessageKind.FriendRequest, "" },
        { Message("notification", "Zelmo Bront", "0042 is the table ID. Your friend Asha invited you to play in the private table", ("userId", "uid-asha")), true, "uid-asha", PushMessageKind.TableInvitation, "0042" },
        { Message("notification", "Zelmo Bront", "Asha has accepted your friend request in Zelmo Bront Game. You can now play with each other", ("userId", "")), true, "", PushMessageKind.Plain, "" },
        { Message("notification", "Zelmo Bront", "You have been removed from table for being in background for too long"), true, "", PushMessageKind.Plain, "" },
        { Message("deleted_messages", "Zelmo Bront", "gone"), false, "", PushMessageKind.Plain, "" },
        { Message("send_event", "Zelmo Bront", "sent"), false, "", PushMessageKind.Plain, "" },
        { Message("send_error", "Zelmo Bront", "failed"), false, "", PushMessageKind.Plain, "" },
        { Message(null, "Zelmo Bront", "no type"), false, "", PushMessageKind.Plain, "" },
        { Message("notification", "", "no title"), false, "", PushMessageKind.Plain, "" },
        { Message("notification", "Zelmo Bront", ""), false, "", PushMessageKind.Plain, "" },
        { Message("notification", null, null, ("userId", "uid-asha")), false, "", PushMessageKind.Plain, "" },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_message_is_raised_with_its_sender_and_kind_and_a_sound_only_when_it_has_a_title_a_body_and_a_shown_type(
        CloudMessage message, bool shown, string senderId, PushMessageKind kind, string tableId)
    {
        var parts = Start();
        parts.Clock.Frame();
        parts.Handler.StartListener();

        parts.Messaging.Message(message);

        // A message that is not shown must leave no trace: nothing raised, and no clip ever set on
        // the feedback channel.
        if (!shown)
        {
            Assert.Empty(parts.Raised);
            Assert.Null(parts.Sound.FeedbackChannel.Clip);
            return;
        }
        // Single also fails on a second raise, so one message cannot be published twice. The
        // notification is present in each row that gets this far.
        var raised = Assert.Single(parts.Raised);
        Assert.Equal((message.Notification!.Title, message.Notification.Body, senderId, kind, tableId), (raised.Title, raised.Body, raised.SenderId, raised.Kind, raised.TableId));
        Assert.True(raised.AtTable, "no lobby is shown, so the message is for the table's popup");
        Assert.Same(parts.Sound.ButtonFeedbackAudioClips[(int)FeedbackSoundType.PlayerJoin], parts.Sound.FeedbackChannel.Clip);
    }

    [Fact]
    public void A_message_in_the_lobby_is_marked_as_not_at_a_table()
    {
        var parts = Start();
        // Filling the lobby slot is the only difference from the theory's setup, where the slot
        // stays empty and the same kind of message is marked as being at a table.
        parts.Lobby.Show(parts.Device.CreateObject("lobby").AddComponent<RecordingLobbyScreen>());
        parts.Clock.Frame();
        parts.Handler.StartListener();

        parts.Messaging.Message(Message("notification", "Zelmo Bront", "hello"));

        Assert.False(Assert.Single(parts.Raised).AtTable);
    }

    [Fact]
    public async Task A_token_that_comes_before_a_sign_in_is_written_at_the_first_test_after_it_and_never_logged()
    {
        var parts = Start(signedIn: null);
        parts.Clock.Frame();
        parts.Handler.StartListener();
        // The second start is deliberate: it must not add another subscription, or each token and
        // message would be handled twice.
        parts.Handler.StartListener();
        Assert.Equal(1, parts.Messaging.TokenSubscribers);

        parts.Messaging.Token("secret-token-1");
        // Three seconds of game time pass with nobody signed in. The token has to outlast them in
        // the handler, because the messaging service does not hand it over again.
        parts.Clock.Advance(3);
        Assert.Equal("secret-token-1", parts.Handler.TokenString);

        // The in-memory cloud completes its calls through the thread pool: frames with real time between them.
        var scenario = Scenario.WithRealIo(parts.Clock);
        await scenario.Done(parts.Cloud.Services.Auth.SignInAnonymouslyAsync(), "the sign-in");
        var uid = parts.Cloud.Services.Auth.CurrentUser!.UserId;
        // No new token is played after the sign-in, so the write must come from the handler trying
        // again by itself. PeekJson returns JSON text, which is why the expected value has quotes
        // inside it.
        await scenario.WaitUntilAsync("the token is written once a user is signed in",
            () => parts.Cloud.Cloud.PeekJson($"users/{uid}/PushToken") == "\"secret-token-1\"", 5);

        // The search is for the beginning of the token, so a line that holds only a shortened form
        // with that beginning fails as well. The device log and the crash log are separate and
        // both are searched.
        Assert.DoesNotContain(parts.Device.Log.Recent, e => e.Message.Contains("secret-token", StringComparison.Ordinal));
        Assert.DoesNotContain(parts.Device.CrashLog.Lines, l => l.Contains("secret-token", StringComparison.Ordinal));
    }
}
