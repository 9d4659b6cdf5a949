/*
 * Seeds an in-memory cloud with one signed-in user, ten other players and their links, boots the
 * game on a simulated device and captures its social screens. DrawFrame is one script whose order
 * matters: photo server, seeded data, boot, then clicks that open one tab after another. Between
 * clicks, the local Run steps the manual clock until the awaited rows and pictures are there, and
 * only then is that shot taken. A wait that times out is reported through Fail and loses its own
 * picture, while the script goes on to the next click.
 */
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Scenes;
using ZelmoBront.Game.Social;
using ZelmoBront.Game.SocialUi;
using ZelmoBront.Game.Ui;
using ZelmoBront.Simulation;
using ZelmoBront.Simulation.Cloud;
using ZelmoBront.TestSupport;
using ZelmoBront.Tools;

namespace ZelmoBront.SocialShot;

/// <summary>
/// Builds a lobby over a scripted cloud whose friends, players online, friend requests and invitations are filled in,
/// with players' photos served from a local address, and draws the social popup's three tabs and the play-requests
/// panel with the window's renderer into PNG files.
/// Usage: dotnet run --project tools/SocialShot -- OUTPUT_FOLDER (needs a display; Xvfb will do).
/// </summary>
internal static class Program
{
    private static int Main(string[] args) => ShotWindow.RunInto(args, "social-shots", folder => new SocialShots(folder));
}

internal sealed class SocialShots(string folder) : ShotWindow(folder)
{
    /// <summary>
    /// The signed-in user's id. It keys the seeded profile, friends, requests and invitations, and
    /// CreateDevice gets the same id, so the booted game reads those records as its own.
    /// </summary>
    private const string Me = "uid-asha";

    /// <summary>
    /// Face picks the photo, and 0 means none, so Farah and Kiri have an empty PhotoUrl. The waits
    /// in DrawFrame leave rows without a photo address out of the picture check.
    /// </summary>
    private static readonly (string Id, string Name, int Face)[] Players =
    [
        ("uid-bilal", "Bilal", 1), ("uid-chen", "Chen Wei", 2), ("uid-dana", "Dana", 3), ("uid-emeka", "Emeka", 4),
        ("uid-farah", "Farah", 0), ("uid-gus", "Gus", 2), ("uid-hana", "Hana", 1), ("uid-ivan", "Ivan the Bold", 3),
        ("uid-jo", "Jo", 4), ("uid-kiri", "Kiri", 0),
    ];

    protected override bool DrawFrame()
    {
        var media = Path.Combine(GameAssetsFolder.Find(), "seed", "media");
        // The one character after "/face-" names the image: "/face-3.jpg" gives "3" and serves
        // image-task-3.jpg from the media folder. Other paths, or a missing image, return null.
        // The start is blocked on because the photo addresses are needed for the profiles seeded
        // below.
        var photos = StaticHttpServer.StartAsync(path =>
            path.StartsWith("/face-", StringComparison.Ordinal) && File.Exists(Path.Combine(media, "image-task-" + path[6..7] + ".jpg"))
                ? (File.ReadAllBytes(Path.Combine(media, "image-task-" + path[6..7] + ".jpg")), "image/jpeg") : null).GetAwaiter().GetResult();
        string Photo(int face) => face == 0 ? "" : photos.Url("/face-" + face + ".jpg");

        // The lists are stored as the other players' games would have written them; the booted game's own listeners read them.
        var store = InMemoryCloud.Scripted();
        var now = UserPersistence.SecondsSincePingEpoch(DateTimeOffset.UtcNow);
        // These six get a ping time and cut across the other lists: Bilal, Dana and Gus are
        // friends, Hana has been sent a request, and Ivan and Kiri have sent one.
        string[] onlineIds = ["uid-bilal", "uid-dana", "uid-hana", "uid-ivan", "uid-kiri", "uid-gus"];
        store.SeedJson("users/" + Me, UserDataJson.ToJson(new UserData(UserId: Me, DisplayName: "Asha", PhotoUrl: Photo(4), Email: "asha@example.org", Coins: 1250, Experience: 2300)));
        foreach (var (id, name, face) in Players)
        {
            store.SeedJson("users/" + id, UserDataJson.ToJson(new UserData(UserId: id, DisplayName: name, PhotoUrl: Photo(face), Coins: 500)));
            // The number is written in the invariant culture so that the stored JSON doesn't
            // change with the machine's locale.
            if (onlineIds.Contains(id)) store.SeedJson($"users/{id}/{DatabaseNames.LastPingReceived}", now.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        // Six friends here and three received requests below must match the row counts the waits
        // check, 6 and 3. Change them together.
        foreach (var id in new[] { "uid-bilal", "uid-chen", "uid-dana", "uid-emeka", "uid-farah", "uid-gus" }) store.SeedJson($"{DatabaseNames.UsersFriends}/{Me}/{id}", "true");
        store.SeedJson($"{DatabaseNames.UsersFriendRequestsSent}/{Me}/uid-hana", "true");
        foreach (var id in new[] { "uid-ivan", "uid-jo", "uid-kiri" }) store.SeedJson($"{DatabaseNames.UsersFriendRequestsReceived}/{Me}/{id}", "true");

        var device = new Device();
        var clock = new ManualClock(0.05, device);
        var cloud = store.CreateDevice(device.MainThread, Me).Services;
        var services = GameApp.Boot(device, new GameEnvironment(cloud, new InMemoryTableNetwork(), () => new RecordingMatchmaking()));
        clock.Frame();
        clock.Advance(3);
        device.Input.Click("DemoSkip");
        // The limit is real time, not game time, because the photos come over HTTP while the clock
        // moves only when Frame is called. The 5 ms sleep gives those loads time, so a 10 s wait
        // runs at most about 2,000 frames. The condition is tested once more after the deadline,
        // to count what the last frame brought.
        bool Run(string label, Func<bool> condition, double realSeconds)
        {
            var until = DateTime.UtcNow.AddSeconds(realSeconds);
            while (DateTime.UtcNow < until)
            {
                if (condition()) return true;
                clock.Frame();
                Thread.Sleep(5);
            }
            if (condition()) return true;
            Fail("never came: " + label);
            return false;
        }

        // Needs "this." to reach the inherited Shot, since the local function hides that name.
        void Shot(string name) => this.Shot(device.Ui, clock.Elapsed, name);

        var lobby = device.Objects.FindObjectOfType<ZelmoBront.Game.Ui.Lobby.LobbyUIManager>()!.LobbyManagerData;
        var social = lobby.ViewFriendRequestsPopup;

        device.Input.Click("FriendsBtn");
        // The count is tested first because All is true for an empty list and would let the shot
        // be taken too early. Farah, the one friend without a photo, is filtered out.
        if (Run("the friends with their photos", () => social.FriendsListPanel.Items.Count == 6 && social.FriendsListPanel.Items.Where(r => r.FriendUserData?.PhotoUrl.Length > 0).All(r => r.PictureIsSet), 10)) Shot("social-friends");
        device.Input.Click("OnlinePlayersTabBtn");
        // Waits for at least seven rows, one more than the six seeded pings.
        if (Run("the players online with their photos", () => social.OnlinePlayersListPanel.Items.Count > onlineIds.Length && social.OnlinePlayersListPanel.Items.Where(r => r.PlayerPhotoUrl.Length > 0).All(r => r.PictureIsSet), 10)) Shot("social-online");
        device.Input.Click("FriendRequestsTabBtn");
        if (Run("the friend requests with their photos", () => social.FriendRequestsListPanel.Items.Count == 3 && social.FriendRequestsListPanel.Items.Where(r => r.FriendRequestUserData?.PhotoUrl.Length > 0).All(r => r.PictureIsSet), 10)) Shot("social-requests");
        device.Input.Click("ViewFriendRequestsPopupClose");

        // Stored while the game is already running, so these invitations reach it as live changes.
        // In the $$ string only the doubled braces are filled in; the single ones are the JSON's
        // own. The three senders have photos, so the wait below can demand a picture on every row.
        foreach (var (id, table) in new[] { ("uid-bilal", "0472"), ("uid-dana", "1881"), ("uid-chen", "3305") })
            store.SeedJson($"{DatabaseNames.FriendsPlayRequestsReceived}/{Me}/{id}", $$"""{"tableId":"{{table}}","tableTypeInteger":1,"timeStamp":"18:42:07"}""");
        var playRequests = lobby.PlayRequestsListPanel;
        if (Run("the invitations with their photos", () => playRequests.Items.Count == 3 && playRequests.Items.All(r => r.PictureIsSet), 10)) Shot("play-requests");
        device.Input.Click("PlayRequestsListPopupClose");
        // A returning player's lobby: the first-run card has been answered.
        device.Input.Click("FirstTimeSignUpClose");
        Shot("lobby-social-buttons");
        // The device goes before the photo server, so the server is still there for as long as the
        // game may ask it for a picture.
        device.Dispose();
        photos.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return true;
    }
}
