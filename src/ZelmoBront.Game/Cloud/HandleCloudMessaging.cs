using ZelmoBront.Engine.Scenes;
using ZelmoBront.Game.Ui;
using ZelmoBront.Game.Ui.Lobby;

namespace ZelmoBront.Game.Cloud;

/// <summary>
/// The receiving side of push messaging: keeps the device's registration token in the signed-in user's profile, so that
/// others can address it, and hands every message worth showing to the screens with the feedback sound. The token is
/// never written to a log: whoever holds it can send this player messages. One per device, kept across scenes.
/// </summary>
public sealed class HandleCloudMessaging : Component, IAccountListener
{
    /// <summary>The seconds between two tests of whether the token can be written yet.</summary>
    public const double TokenWriteRetrySeconds = 1;

    /// <summary>Message types the push service uses for its own reports, never shown.</summary>
    public static readonly IReadOnlyList<string> IgnoredMessageTypes = ["send_event", "send_error", "deleted_messages"];

    private const string WriteTokenName = "WriteTokenWhenSignedIn";

    private ICloudMessaging? messaging;
    private ICloudAuth? auth;
    private UserPersistence? users;
    private ReceivedPushMessages? received;
    private LobbyScreenSlot? lobby;
    private SoundManager? sound;
    private bool subscribed;

    /// <summary>The last registration token received; empty at first.</summary>
    public string TokenString { get; private set; } = "";

    public int StartOrder => LoginHandlersHelper.CloudMessagingOrder;

    /// <param name="pushMessaging">Brings the token and the messages.</param>
    /// <param name="cloudAuth">Says when a user is signed in whose profile can take the token.</param>
    /// <param name="userRecords">Writes the token to the profile.</param>
    /// <param name="messages">Where the messages are raised for the screens.</param>
    /// <param name="lobbyScreen">Tells whether a message arrived in the lobby or at a table.</param>
    /// <param name="sounds">Plays the feedback sound of a message.</param>
    public void Initialize(ICloudMessaging pushMessaging, ICloudAuth cloudAuth, UserPersistence userRecords, ReceivedPushMessages messages,
        LobbyScreenSlot lobbyScreen, SoundManager sounds)
    {
        ArgumentNullException.ThrowIfNull(pushMessaging);
        ArgumentNullException.ThrowIfNull(cloudAuth);
        ArgumentNullException.ThrowIfNull(userRecords);
        ArgumentNullException.ThrowIfNull(messages);
        ArgumentNullException.ThrowIfNull(lobbyScreen);
        ArgumentNullException.ThrowIfNull(sounds);
        messaging = pushMessaging;
        auth = cloudAuth;
        users = userRecords;
        received = messages;
        lobby = lobbyScreen;
        sound = sounds;
    }

    // The device's game makes one and hands it to whoever needs it; it lives across scene changes.
    protected override void Awake() => GameObject.DontDestroyOnLoad();

    protected override void Start() => this.Required(messaging);

    void IAccountListener.StartListeners() => StartListener();

    /// <summary>
    /// Follows the token and the messages. A repeated start (a newly signed-in account) subscribes again rather than
    /// twice; the messaging hands a known token to a new subscriber, so the new account's profile gets it too.
    /// </summary>
    public void StartListener()
    {
        var push = this.Required(messaging);
        Unsubscribe(push);
        push.TokenReceived += HandleTokenReceived;
        push.MessageReceived += HandleMessageReceived;
        subscribed = true;
    }

    private void HandleTokenReceived(string token)
    {
        TokenString = token;
        CancelInvoke(WriteTokenName);
        if (!TryWriteToken()) InvokeRepeating(WriteTokenName, TokenWriteRetrySeconds, TokenWriteRetrySeconds, () => TryWriteToken());
    }

    private bool TryWriteToken()
    {
        if (!new UserHelper(this.Required(auth)).CurrentUserIsNotNull()) return false;
        CancelInvoke(WriteTokenName);
        this.Required(users).WriteUserPushTokenToDatabase(TokenString);
        return true;
    }

    private void HandleMessageReceived(CloudMessage message)
    {
        if (message.Notification is not { Title.Length: > 0, Body.Length: > 0 } notification) return;
        if (string.IsNullOrEmpty(message.MessageType) || IgnoredMessageTypes.Contains(message.MessageType)) return;
        var senderId = message.Data.TryGetValue(Contracts.Cloud.CloudFunctionNames.UserId, out var id) ? id : "";
        var atTable = this.Required(lobby).Current is null;
        this.Required(received).OnPushMessageReceived.Raise(new ReceivedPushMessage(notification.Title, notification.Body, senderId, atTable));
        this.Required(sound).PlayButtonFeedbackSound(FeedbackSoundType.PlayerJoin);
    }

    private void Unsubscribe(ICloudMessaging push)
    {
        if (!subscribed) return;
        push.TokenReceived -= HandleTokenReceived;
        push.MessageReceived -= HandleMessageReceived;
        subscribed = false;
    }

    protected override void OnDestroy()
    {
        if (messaging is not null) Unsubscribe(messaging);
    }
}
