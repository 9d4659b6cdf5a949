using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine.Logging;

namespace ZelmoBront.Game.Cloud;

/// <summary>
/// The operations on the signed-in user's own profile node users/&lt;uid&gt;. Writers do not wait
/// for their write and report no outcome; the reads complete on the main thread. A failed check or
/// read logs its numbered line to the crash-report log and records an error with the same text.
/// </summary>
public sealed class UserPersistence
{
    public const string Users = DatabaseNames.Users;

    /// <summary>The epoch of LastPingReceived.</summary>
    public static readonly DateTimeOffset PingEpoch = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly ICloudAuth? auth;
    private readonly IRealtimeDatabase database;
    private readonly ICrashReportLog crashLog;
    private readonly TimeProvider time;
    private readonly UserHelper userHelper;

    public UserPersistence(ICloudAuth? auth, IRealtimeDatabase database, ICrashReportLog crashLog, TimeProvider time)
    {
        this.auth = auth;
        this.database = database;
        this.crashLog = crashLog;
        this.time = time;
        userHelper = new UserHelper(auth);
    }

    /// <summary>
    /// True when users/&lt;uid&gt; exists, reads as a profile whose UserId is the signed-in user's and
    /// whose DisplayName is not empty. A failed read logs code 23 and ends the task faulted.
    /// </summary>
    public async Task<bool> CheckIfUserExistsAndIsBugFreeInCloudDatabase()
    {
        var uid = auth?.CurrentUser?.UserId;
        if (string.IsNullOrEmpty(uid))
        {
            return false;
        }
        var user = await ReadOwnRecordAsync();
        return user is not null && user.UserId == uid && user.DisplayName.Length > 0;
    }

    /// <summary>
    /// The signed-in user's stored record as it stands, sound or not; none when absent or nobody is signed in.
    /// A failed read logs code 23 and ends the task faulted.
    /// </summary>
    public async Task<UserData?> ReadOwnRecordAsync()
    {
        var uid = auth?.CurrentUser?.UserId;
        if (string.IsNullOrEmpty(uid))
        {
            return null;
        }
        var snapshot = await ReadUserAsync(uid, "error 23: UserPersistence -> CheckIfUserExistsAndIsBugFreeInCloudDatabase -> task.IsFaulted");
        return snapshot.Exists ? UserDataJson.FromJson(snapshot.GetRawJsonValue()) : null;
    }

    /// <summary>The profile at users/&lt;userId&gt; (the signed-in user's when userId is null); null when absent (code 26).</summary>
    public async Task<UserData?> GetUserProfileFromDatabase(string? userId = null)
    {
        var id = userId ?? auth?.CurrentUser?.UserId;
        if (string.IsNullOrEmpty(id))
        {
            Log("error 26: UserPersistence -> GetUserProfileFromDatabase -> !snapshot.Exists");
            return null;
        }
        var snapshot = await ReadUserAsync(id, "error 25: UserPersistence -> GetUserProfileFromDatabase -> task.IsFaulted");
        if (!snapshot.Exists)
        {
            Log("error 26: UserPersistence -> GetUserProfileFromDatabase -> !snapshot.Exists");
            return null;
        }
        return UserDataJson.FromJson(snapshot.GetRawJsonValue()) ?? new UserData();
    }

    /// <summary>Reads users/&lt;uid&gt;; a failed read is reported with its numbered line and thrown.</summary>
    private async Task<DataSnapshot> ReadUserAsync(string uid, string faultLine)
    {
        try
        {
            return await database.GetReference(Users).Child(uid).GetValueAsync();
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            throw Report(faultLine, e);
        }
    }

    /// <summary>Replaces users/&lt;uid&gt; of the signed-in user by the record, whatever its UserId holds.</summary>
    public void WriteNewUserToDatabase(UserData userData)
    {
        var uid = auth?.CurrentUser?.UserId;
        if (string.IsNullOrEmpty(uid))
        {
            return;
        }
        MainThreadTasks.Forget(database.GetReference(Users).Child(uid).SetRawJsonValueAsync(UserDataJson.ToJson(userData)));
    }

    public void WriteUserNameToDatabase(string username) =>
        WriteKey(nameof(UserData.DisplayName), username, "error 27: UserPersistence -> WriteUserNameToDatabase -> auth.CurrentUser == null");

    public void WriteUserEmailToDatabase(string email) =>
        WriteKey(nameof(UserData.Email), email, "error 49: UserPersistence -> WriteUserEmailToDatabase -> auth.CurrentUser == null");

    public void WriteUserPhotoUrlToDatabase(string photoUrl) =>
        WriteKey(nameof(UserData.PhotoUrl), photoUrl, "error 50: UserPersistence -> WriteUserPhotoUrlToDatabase -> auth.CurrentUser == null");

    public void WriteUserIdToDatabase(string userId) =>
        WriteKey(nameof(UserData.UserId), userId, "error 65: UserPersistence -> WriteUserIdToDatabase -> auth.CurrentUser == null");

    public void WriteUserPushTokenToDatabase(string token) =>
        WriteKey(nameof(UserData.PushToken), token, "error 48: UserPersistence -> WriteUserPushTokenToDatabase -> auth.CurrentUser == null");

    /// <summary>Stamps users/&lt;uid&gt;/LastPingReceived with the seconds since 2020-01-01 UTC.</summary>
    public void WriteUserLastPingReceivedToDatabase()
    {
        var user = auth?.CurrentUser;
        if (user is null)
        {
            Log("error 65: UserPersistence -> WriteUserIdToDatabase -> auth.CurrentUser == null");
            return;
        }
        var seconds = SecondsSincePingEpoch(time.GetUtcNow());
        MainThreadTasks.Forget(database.GetReference(Users).Child(user.UserId).Child(DatabaseNames.LastPingReceived).SetValueAsync(seconds));
    }

    public static double SecondsSincePingEpoch(DateTimeOffset utcNow) => (utcNow - PingEpoch).TotalSeconds;

    private void WriteKey(string key, string value, string errorLine)
    {
        if (!userHelper.CurrentUserIsNotNull())
        {
            Log(errorLine);
            return;
        }
        MainThreadTasks.Forget(database.GetReference(Users).Child(auth!.CurrentUser!.UserId).Child(key).SetValueAsync(value));
    }

    private void Log(string line)
    {
        crashLog.Log(line);
        crashLog.RecordException(line);
    }

    private CloudOperationStoppedException Report(string line, Exception cause)
    {
        Log(line);
        return new CloudOperationStoppedException(line, cause);
    }
}

/// <summary>Ends an operation that logged its failure: the awaiting caller gets no result and stops there.</summary>
public sealed class CloudOperationStoppedException(string message, Exception? inner = null) : Exception(message, inner);
