using ZelmoBront.Engine.Scenes;

namespace ZelmoBront.Game.Cloud;

/// <summary>
/// Stamps the signed-in user's profile with the time of its latest sign of life, at once and then every 15 s, so that
/// other players can see who is online. One per device, kept across scenes, so it stamps at a table too.
/// </summary>
public sealed class UserHeartBeatPing : Component, IAccountListener
{
    /// <summary>The seconds between two stamps.</summary>
    public const double PingPeriod = 15;

    private const string PingName = "HeartBeatPing";

    private UserPersistence? users;

    public int StartOrder => LoginHandlersHelper.HeartbeatOrder;

    /// <param name="userRecords">Writes the stamp (and logs it when nobody is signed in).</param>
    public void Initialize(UserPersistence userRecords)
    {
        ArgumentNullException.ThrowIfNull(userRecords);
        users = userRecords;
    }

    // The device's game makes one and hands it to whoever needs it; it lives across scene changes.
    protected override void Awake() => GameObject.DontDestroyOnLoad();

    protected override void Start() => this.Required(users);

    void IAccountListener.StartListeners() => StartSendingHeartBeatPings();

    /// <summary>Stamps now and then every 15 s; a repeated start restarts the period instead of adding a second one.</summary>
    public void StartSendingHeartBeatPings()
    {
        var records = this.Required(users);
        CancelInvoke(PingName);
        records.WriteUserLastPingReceivedToDatabase();
        InvokeRepeating(PingName, PingPeriod, PingPeriod, records.WriteUserLastPingReceivedToDatabase);
    }
}
