/*
 * Drives the share popup over a scripted browser and clipboard, checking the texts shown, the
 * addresses opened, the copied text and the notices raised. Most tests start from Open, which
 * builds and shows a popup of its own; a button press then leaves its address in System.Opened,
 * where LastOpened reads it. One theory calls ShareAddresses directly, and the last test uses the
 * popup that the lobby scene brings along. xUnit makes a new instance for each case, so the
 * device, inventory and notices start fresh every time.
 */
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine;
using ZelmoBront.Engine.Platform;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.SocialUi;
using ZelmoBront.Game.Tables;
using ZelmoBront.Game.Tests.Scenes;
using ZelmoBront.Game.Ui.Lobby;

namespace ZelmoBront.Game.Tests.SocialUi;

/// <summary>The share popup pressed as a user presses it, over the scripted browser and clipboard.</summary>
public sealed class ShareWithFriendsPopupTests
{
    private const string Store = "https://zb.example/get?from=invite";
    /// <summary>
    /// Built from Store, so the expected text and the link configured in Open cannot drift apart.
    /// </summary>
    private const string DownloadText = "Download Zelmo Bront. Its a fun game. Its url is " + Store;

    private readonly Device device = new();
    private readonly ManualClock clock;
    private readonly InventoryState inventory = new();
    /// <summary>
    /// Filled through the notices.Add delegate given to the popup, so it keeps the notices in the
    /// order they were raised.
    /// </summary>
    private readonly List<string> notices = [];

    public ShareWithFriendsPopupTests() => clock = new ManualClock(0.05, device);

    /// <summary>
    /// The same object is handed to the popup in Open, so whatever the popup opens or copies can be
    /// read back here.
    /// </summary>
    private ScriptedSystemServices System => (ScriptedSystemServices)device.Platform.System;

    /// <summary>
    /// Returns a popup that is already shown, with no reward source behind it. Browser support is
    /// set before the popup is built, so it holds whether building or showing reads it.
    /// </summary>
    private ShareWithFriendsPopup Open(string facebookAppId = "1234567890", bool browser = true)
    {
        System.CanOpenUrls = browser;
        var canvas = device.Ui.CreateCanvas("Popups", 10, null);
        var popup = device.CreateObject("Share").AddComponent<ShareWithFriendsPopup>();
        popup.Initialize(new ShareParts(System, new ShareSettings(Store, facebookAppId), inventory, notices.Add, Rewards: null));
        popup.Build(canvas, Rgba.Black);
        clock.Frame();
        popup.Show();
        return popup;
    }

    /// <summary>
    /// Finds only widgets on show, so a hidden or missing label fails the test with a null
    /// reference instead of returning stale text.
    /// </summary>
    private string Text(string name) => ((Label)device.Ui.FindShown(name)!).Text;

    /// <summary>
    /// AbsoluteUri is the escaped form, which is what the strings from ShareAddresses have to be
    /// compared with.
    /// </summary>
    private string LastOpened => System.Opened[^1].AbsoluteUri;

    [Fact]
    public void Each_target_opens_its_web_share_address_with_the_download_invitation_and_copies_it()
    {
        // The quotes in the name show that the notices carry it through unchanged.
        inventory.MyUserData = new UserData { UserId = "uid-bilal", DisplayName = "Bilal \"B\" Khan" };
        var popup = Open();
        Assert.Equal("Invite Friends", Text("ShareWithFriendsPopupTitle"));
        Assert.Equal("Invite your friends and play with them", Text("ShareWithFriendsPopupMessage"));
        Assert.Equal(DownloadText, Text("ShareWithFriendsPreview"));

        Assert.True(device.Input.Click("ShareWhatsappBtn"));
        Assert.Equal(ShareAddresses.WhatsApp(DownloadText), LastOpened);
        Assert.Equal(DownloadText, System.ClipboardText);
        Assert.True(device.Input.Click("ShareGoogleBtn"));
        Assert.Equal(ShareAddresses.Gmail("Download Zelmo Bront. Its a fun game", DownloadText), LastOpened);
        Assert.True(device.Input.Click("ShareMessengerBtn"));
        // Messenger and Facebook receive the bare store link, while WhatsApp and Gmail receive the
        // whole invitation text.
        Assert.Equal(ShareAddresses.Messenger("1234567890", Store), LastOpened);
        Assert.True(device.Input.Click("ShareFacebookBtn"));
        Assert.Equal(ShareAddresses.Facebook(Store), LastOpened);

        // The popup has to stay open for the four presses in a row to work; in coin-reward mode
        // the first share would close it.
        Assert.True(popup.IsShown, "a plain invitation closed the popup");
        Assert.Equal(
        [
            "Bilal \"B\" Khan is inviting his friends on Whatsapp",
            "Bilal \"B\" Khan is inviting his friends on Gmail",
            "Bilal \"B\" Khan is inviting his friends in facebook messenger",
            "Bilal \"B\" Khan is inviting his friends in facebook by posting",
        ], notices);
    }

    [Theory]
    [InlineData("1234567890", true, true, true)]
    [InlineData("", true, false, true)]
    [InlineData("1234567890", false, false, false)]
    public void A_target_is_offered_when_the_browser_can_open_it_and_messenger_also_needs_the_app_id(
        string facebookAppId, bool browser, bool messenger, bool others)
    {
        Open(facebookAppId, browser);

        // Click returns false when the button cannot be pressed, so each expected flag doubles as
        // the expected result of the press.
        Assert.Equal(messenger, device.Input.Click("ShareMessengerBtn"));
        Assert.Equal(others, device.Input.Click("ShareWhatsappBtn"));
        Assert.Equal(others, device.Input.Click("ShareGoogleBtn"));
        // The Facebook button takes the press in all three cases, but without a browser the press
        // opens nothing.
        Assert.True(device.Input.Click("ShareFacebookBtn"));
        // The three cases open 1 + 2 + 1 = 4, 0 + 2 + 1 = 3 and 0 addresses.
        Assert.Equal((messenger ? 1 : 0) + (others ? 2 : 0) + (browser ? 1 : 0), System.Opened.Count);
    }

    [Theory]
    [InlineData(TableType.PrivateTable, "0042 is the table ID. You are invited to play. Please go to Zelmo Bront Game -> JOIN PRIVATE TABLE and enter table ID there. Install game by going to ")]
    [InlineData(TableType.PublicTable, "0042 is the table ID. You are invited to play. Please go to Zelmo Bront Game, in ONLINE TABLES, find the table ID and click JOIN NOW. Install game by going to ")]
    public void At_a_table_the_invitation_carries_the_table_id(TableType tableType, string text)
    {
        var popup = Open();
        // Setup has to follow the Show inside Open, because showing the popup puts the download
        // invitation back and would wipe out the table text.
        popup.Setup("0042", tableType, false);

        Assert.Equal("Send Table ID to Friends", Text("ShareWithFriendsPopupTitle"));
        Assert.Equal("Send Table ID to Friends so they can play with you", Text("ShareWithFriendsPopupMessage"));
        Assert.True(device.Input.Click("ShareGoogleBtn"));
        // The subject is the same for both table types; only the body tells the friend where to
        // use the ID.
        Assert.Equal(ShareAddresses.Gmail("0042 is the table ID. You are invited to play Zelmo Bront Game", text + Store), LastOpened);
        Assert.Equal(text + Store, System.ClipboardText);
    }

    [Fact]
    public void Shown_again_after_a_table_setup_the_popup_is_back_to_the_download_invitation()
    {
        var popup = Open();
        popup.Setup("0042", TableType.PrivateTable, false);
        popup.Hide();

        // This second Show does the reset; Hide alone is not what the test relies on.
        popup.Show();

        Assert.Equal("Invite Friends", Text("ShareWithFriendsPopupTitle"));
        Assert.Equal(DownloadText, popup.TextToSend);
        Assert.Equal("Download Zelmo Bront. Its a fun game", popup.SubjectToSend);
    }

    /// <summary>
    /// A space becomes %20 and not a plus, a real plus becomes %2B, and é becomes its two UTF-8
    /// bytes, C3 and A9.
    /// </summary>
    [Theory]
    [InlineData("a b&c#d=e?f", "a%20b%26c%23d%3De%3Ff")]
    [InlineData("é -> 100%", "%C3%A9%20-%3E%20100%25")]
    [InlineData("line\nbreak+plus", "line%0Abreak%2Bplus")]
    public void Share_addresses_escape_every_value_and_pass_the_browser_check(string value, string escaped)
    {
        // The same value goes into every argument, so a single escaped string checks each slot,
        // and a slot left raw would show up.
        string[] addresses =
        [
            ShareAddresses.WhatsApp(value),
            ShareAddresses.Gmail(value, value),
            ShareAddresses.Messenger(value, value),
            ShareAddresses.Facebook(value),
        ];
        Assert.Equal("https://wa.me/?text=" + escaped, addresses[0]);
        Assert.Equal("https://mail.google.com/mail/?view=cm&fs=1&su=" + escaped + "&body=" + escaped, addresses[1]);
        // Messenger takes two values but fills three parameters, as redirect_uri is filled as
        // well.
        Assert.Equal("https://www.facebook.com/dialog/send?app_id=" + escaped + "&link=" + escaped + "&redirect_uri=" + escaped, addresses[2]);
        Assert.Equal("https://www.facebook.com/sharer/sharer.php?u=" + escaped, addresses[3]);
        Assert.All(addresses, a => Assert.True(WebAddress.TryParse(a, out _), a));
    }

    [Fact]
    public void The_lobby_opens_the_popup_from_its_share_button_and_in_the_coin_reward_mode_a_share_closes_it()
    {
        LobbySceneTests.LoadLobbyAlone(device);
        clock.Frame();
        // Three seconds take the lobby past its splash to the demo film, which must be skipped
        // before the share button is pressed.
        clock.Advance(3);
        Assert.True(device.Input.Click("DemoSkip"));
        var lobby = device.Objects.FindObjectOfType<LobbyUIManager>()!;

        Assert.True(device.Input.Click("ShareWithFriendsBtn"));
        Assert.Equal("Invite Friends", Text("ShareWithFriendsPopupTitle"));
        Assert.True(device.Input.Click("ShareWithFriendsClose"));

        lobby.ShowShareWithFriendsPopup(true);
        Assert.Equal("INVITE FRIENDS TO EARN 100 COINS", Text("ShareWithFriendsPopupTitle"));
        Assert.Equal("You have insufficient coins, please invite your friends and get 100 coins as a reward", Text("ShareWithFriendsPopupMessage"));
        // Only the start is compared, because the link here comes from the lobby's own settings
        // and not from Store.
        Assert.StartsWith("Download Zelmo Bront. Its a fun game. Its url is ", Text("ShareWithFriendsPreview"), StringComparison.Ordinal);
        // No app id is set here, so Messenger cannot be pressed; pressed all the same, it counts as a share.
        lobby.LobbyManagerData.ShareWithFriendsPopup.ShareOnMessenger();

        Assert.Null(device.Ui.FindShown("ShareWithFriendsPopup"));
    }
}
