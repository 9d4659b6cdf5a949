/*
 * Checks two steps of a provider sign-in without a browser or the real backend. The first builds a
 * profile from the account and its provider records, through a handler placed on a bare device.
 * The second runs the friends merge against an in-memory cloud, in the cases where it must write
 * nothing, and then looks at the stored JSON.
 */
using ZelmoBront.Engine;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.SignIn;
using ZelmoBront.Game.Social;
using ZelmoBront.Simulation.Cloud;
using ZelmoBront.TestSupport.Cloud;

namespace ZelmoBront.Game.Tests.SignIn;

/// <summary>The new account's profile from its provider records, and a merge with nothing to carry.</summary>
public sealed class NewUserDataTests
{
    private static readonly CloudProviderInfo Facebook = new("facebook.com", "Fb Name", "fb@example.test", "https://p/fb.jpg");
    private static readonly CloudProviderInfo Google = new("google.com", "G Name", "g@example.test", "https://p/g.jpg");
    private static readonly CloudProviderInfo SecondGoogle = new("google.com", "Other", "other@example.test", "https://p/other.jpg");
    private static readonly CloudProviderInfo GoogleWithoutPhoto = new("google.com", "G Name", "g@example.test", "");

    /// <summary>
    /// Each row gives the providers, then the expected name, email and photo. With Facebook, Google
    /// and SecondGoogle, the Google handler passes over the first and takes "G Name" from the
    /// second. An empty photo in a matching record stays empty; the account's own photo does not
    /// fill in.
    /// </summary>
    public static TheoryData<CloudProviderInfo[], string, string, string> Cases => new()
    {
        { [], "Account", "account@example.test", "https://p/account.jpg" },
        { [Facebook], "Account", "account@example.test", "https://p/account.jpg" },
        { [Facebook, Google, SecondGoogle], "G Name", "g@example.test", "https://p/g.jpg" },
        { [GoogleWithoutPhoto], "G Name", "g@example.test", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_first_provider_record_of_the_flow_gives_the_name_email_and_photo_and_without_one_the_account_s_own_stay(
        CloudProviderInfo[] providers, string name, string email, string photo)
    {
        using var device = new Device();
        var google = device.CreateObject("google").AddComponent<GoogleLoginHandler>();
        var user = new CloudUser("uid-new", "Account", "account@example.test", "https://p/account.jpg", providers);

        var data = google.MakeNewUserData(user);

        // Whichever record supplies the name, the id comes from the account, and a new profile
        // starts with 500 coins and no games played.
        Assert.Equal(("uid-new", name, email, photo, 500, 0), (data.UserId, data.DisplayName, data.Email, data.PhotoUrl, data.Coins, data.GamesPlayed));
    }

    [Fact]
    public async Task A_guest_with_no_friends_and_no_requests_has_nothing_carried_over_and_one_signed_in_as_itself_neither()
    {
        var cloud = new InMemoryCloud();
        var queue = new PumpedQueue();
        var services = cloud.CreateDevice(queue, "uid-new").Services;
        var friends = new FriendsState();
        var previous = new CloudUser("uid-guest", "Guest3", "", "", []);

        // The guest differs from the new account here, so it is the empty friends state that
        // leaves nothing to write.
        LoginHandlersHelper.MergePreviousAndNewUserFriendsEtc(previous, "uid-new", friends, services.Auth, services.Database);
        // Writes of a friendship with friend-a would be allowed: uid-new holds its request. None may be made when the
        // account signed in is the one it was.
        cloud.SeedJson("usersFriendRequestsReceived/uid-new/friend-a", "true");
        friends.Friends.Set(new Dictionary<string, object?> { ["friend-a"] = true });
        LoginHandlersHelper.MergePreviousAndNewUserFriendsEtc(new CloudUser("uid-new", "", "", "", []), "uid-new", friends, services.Auth, services.Database);
        // The merge is not awaited, so this read, issued after it, gives any writes it queued time
        // to reach the cloud before the checks.
        await queue.Scenario.ResultOf(services.Database.ReadAsync(["usersFriends", "uid-new"], null), "a read after the writes");

        Assert.Equal("null", cloud.PeekJson("usersFriends"));
        Assert.Equal("null", cloud.PeekJson("usersFriendRequestsSent"));
        // Only the seeded request is left: the merge neither accepted it nor removed it.
        Assert.Equal("""{"uid-new":{"friend-a":true}}""", cloud.PeekJson("usersFriendRequestsReceived"));
    }
}
