using System.Globalization;
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Social;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game.SocialUi;

/// <summary>What the profile's friendship button reads and writes: the user's friends and requests, and asking for a new one.</summary>
public sealed record FriendshipParts(FriendsState Friends, FriendRequests Requests);

/// <summary>
/// A player's profile: photo, name, level, coins, earnings and games, and one friendship button that shows how
/// the signed-in user stands with that player (none on the user's own profile).
/// </summary>
public sealed class PlayerProfilePanel : TablePopup
{
    public const string NoGamesWon = "0 / 0";
    public const string NoGamesPercentage = "100%";

    private InventoryState? inventory;
    private FriendshipParts? friendship;
    private bool initialized;
    private ImageData? defaultImage;
    // The address the picture shows (or is loading); none until a profile is shown.
    private string? photoUrl;
    private Routine? photoLoad;

    public Label PlayerName { get; private set; } = null!;

    public Label TotalEarnings { get; private set; } = null!;

    public Label CurrentCoins { get; private set; } = null!;

    public Label TotalGamesWon { get; private set; } = null!;

    public Label WinningPercentage { get; private set; } = null!;

    public Label Level { get; private set; } = null!;

    public Picture ProfileImage { get; private set; } = null!;

    /// <summary>The picture the photo has when the panel is built.</summary>
    public string? ProfileImageDefaultSprite { get; private set; }

    public Button AddFriendBtn { get; private set; } = null!;

    public Button RequestSentBtn { get; private set; } = null!;

    public Button RequestReceivedBtn { get; private set; } = null!;

    public Button FriendsBtn { get; private set; } = null!;

    /// <summary>The profile shown, or none before the first.</summary>
    public UserData? UserData { get; private set; }

    /// <summary>The download of the shown profile's photo while it runs.</summary>
    public bool IsLoadingPhoto => photoLoad is { IsRunning: true };

    /// <param name="ownProfile">The cached own profile: the user's own profile has no friendship button.</param>
    /// <param name="friendshipParts">
    /// The user's friends and requests; none on a device with no account (a table shown by a rig), whose panel
    /// then offers no friendship button.
    /// </param>
    public void Initialize(InventoryState ownProfile, FriendshipParts? friendshipParts)
    {
        ArgumentNullException.ThrowIfNull(ownProfile);
        inventory = ownProfile;
        friendship = friendshipParts;
        initialized = true;
    }

    protected override void Start()
    {
        this.Required(inventory);
        this.Required(Panel);
        if (Friendship is not { } parts) return;
        // A request answered or made elsewhere while the panel is open shows at once.
        foreach (var list in new[] { parts.Friends.Friends, parts.Friends.FriendRequestsSent, parts.Friends.FriendRequestsReceived })
            Subscribe(list.Changed, _ => RefreshFriendshipButton());
    }

    private void RefreshFriendshipButton()
    {
        if (IsShown) ChooseFriendshipButton();
    }

    /// <summary>Lays the panel out on <paramref name="parent"/> over a dimmed screen, hidden.</summary>
    public Panel Build(Widget parent, Rgba ink)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var panel = parent.Add(new Panel("PlayerProfilePanel", new Rect(0, 0, Canvas.Width, Canvas.Height)) { Sprite = "overlay-dim", Modal = true });
        var box = panel.Add(new Panel("PlayerProfileBox", Rect.Centered(960, 540, 1160, 720)) { Sprite = "panel-popup" });
        box.Add(new Label("PlayerProfileTitle", new Rect(0, 34, 1160, 76), "PLAYER PROFILE") { FontSize = 50, Bold = true, Color = ink });
        var close = box.Add(new Button("PlayerProfileClose", new Rect(1050, 20, 90, 90)) { Sprite = "icon-close" });

        var frame = box.Add(new Picture("PlayerProfilePhotoFrame", new Rect(70, 140, 270, 270), "photo-frame"));
        ProfileImageDefaultSprite = "avatar-default";
        ProfileImage = frame.Add(new Picture("PlayerProfilePhoto", new Rect(32, 30, 206, 206), ProfileImageDefaultSprite));
        defaultImage = ProfileImage.Image;
        PlayerName = box.Add(new Label("PlayerProfileName", new Rect(380, 140, 720, 84)) { FontSize = 56, Bold = true, Align = TextAlign.Left, Color = ink });
        box.Add(new Picture("PlayerProfileLevelIcon", new Rect(380, 240, 70, 70), "icon-star"));
        box.Add(new Label("PlayerProfileLevelCaption", new Rect(462, 240, 130, 70), "LEVEL") { FontSize = 36, Bold = true, Align = TextAlign.Left, Color = ink.WithAlpha(170) });
        Level = box.Add(new Label("PlayerProfileLevel", new Rect(592, 240, 200, 70)) { FontSize = 44, Bold = true, Align = TextAlign.Left, Color = ink });

        AddFriendBtn = FriendshipButton(box, "PlayerProfileAddFriendBtn", "ADD FRIEND", "button-green", clickable: true);
        RequestSentBtn = FriendshipButton(box, "PlayerProfileRequestSentBtn", "REQUEST SENT", "button-violet", clickable: false);
        RequestReceivedBtn = FriendshipButton(box, "PlayerProfileRequestReceivedBtn", "ASKED YOU", "button-pink", clickable: false);
        FriendsBtn = FriendshipButton(box, "PlayerProfileFriendsBtn", "FRIENDS", "button-teal", clickable: false);
        HideFriendshipButtons();

        TotalGamesWon = StatTile(box, 0, "PlayerProfileGamesWon", "GAMES WON", ink);
        WinningPercentage = StatTile(box, 1, "PlayerProfileWinningPercentage", "WIN RATE", ink);
        CurrentCoins = StatTile(box, 2, "PlayerProfileCoins", "COINS", ink);
        TotalEarnings = StatTile(box, 3, "PlayerProfileTotalEarnings", "EARNINGS", ink);
        TotalGamesWon.Text = NoGamesWon;
        WinningPercentage.Text = NoGamesPercentage;

        AddFriendBtn.Clicked.Subscribe(SendFriendRequest);
        close.Clicked.Subscribe(Hide);
        panel.CancelButton = close;
        // Whoever hides or shows the widget itself (a screen closing every popup) moves the panel's state with it.
        panel.Hidden.Subscribe(Hide);
        panel.Shown.Subscribe(Show);
        BindPanel(panel);
        return panel;
    }

    /// <summary>Fills the panel with <paramref name="userData"/>; nothing happens for none.</summary>
    public void SetPlayerProfile(UserData? userData) => SetPlayerProfile(userData, null);

    /// <summary>
    /// Fills the panel with <paramref name="userData"/>, taking the photo from <paramref name="loadedPhoto"/> when
    /// that already holds it (a seat's picture of the same player) instead of downloading it again.
    /// </summary>
    public void SetPlayerProfile(UserData? userData, Picture? loadedPhoto)
    {
        if (userData is null) return;
        SetPhoto(userData.PhotoUrl, loadedPhoto);
        UserData = userData;
        PlayerName.Text = userData.DisplayName;
        TotalEarnings.Text = userData.TotalEarnings.ToString(CultureInfo.InvariantCulture);
        CurrentCoins.Text = userData.Coins.ToString(CultureInfo.InvariantCulture);
        if (userData.GamesPlayed != 0)
        {
            TotalGamesWon.Text = userData.GamesWon.ToString(CultureInfo.InvariantCulture) + " / " + userData.GamesPlayed.ToString(CultureInfo.InvariantCulture);
            var percentage = (int)(userData.GamesWon * 100.0 / userData.GamesPlayed);
            WinningPercentage.Text = percentage.ToString(CultureInfo.InvariantCulture) + "%";
        }
        Level.Text = LevelRule.Level(userData.Experience).ToString(CultureInfo.InvariantCulture);
        ChooseFriendshipButton();
    }

    /// <summary>Asks the shown player to be a friend; bound to the add-friend button.</summary>
    public void SendFriendRequest()
    {
        AddFriendBtn.Hide();
        if (UserData is not { UserId.Length: > 0 } shown) return;
        RequestSentBtn.Show();
        // Writes both halves and sends the push message with the own name and id, when a user is signed in.
        Friendship?.Requests.SendFriendRequest(shown.UserId);
    }

    protected override void OnShown() => ChooseFriendshipButton();

    protected override void OnHidden()
    {
        TotalGamesWon.Text = NoGamesWon;
        WinningPercentage.Text = NoGamesPercentage;
        // Hiding stops a download still running (or one that failed left the default picture): the next showing
        // of the same profile tries again.
        photoLoad = null;
        if (ProfileImage.Image == defaultImage) photoUrl = null;
    }

    private FriendshipParts? Friendship => this.Optional(initialized, friendship);

    private void SetPhoto(string? newUrl, Picture? loadedPhoto)
    {
        if (loadedPhoto?.Image is { } image)
        {
            // The table's own view of this player: the panel shows what the seat shows.
            StopPhotoLoad();
            ProfileImage.Sprite = loadedPhoto.Sprite;
            ProfileImage.Image = image;
            photoUrl = newUrl;
            return;
        }
        if (string.IsNullOrEmpty(newUrl))
        {
            StopPhotoLoad();
            ShowDefaultPicture();
            photoUrl = newUrl;
            return;
        }
        if (newUrl == photoUrl) return;
        StopPhotoLoad();
        photoUrl = newUrl;
        ShowDefaultPicture();
        photoLoad = StartRoutine(OtherHelper.SetImage(Device, newUrl, ProfileImage));
    }

    private void StopPhotoLoad()
    {
        photoLoad?.Cancel();
        photoLoad = null;
    }

    private void ShowDefaultPicture()
    {
        ProfileImage.Sprite = ProfileImageDefaultSprite;
        ProfileImage.Image = defaultImage;
    }

    private void ChooseFriendshipButton()
    {
        if (UserData is not { UserId.Length: > 0 } shown) return;
        HideFriendshipButtons();
        if (shown.UserId == this.Required(inventory).MyUserData?.UserId || Friendship is not { } parts) return;
        var friends = parts.Friends;
        var button = friends.DictOfFriendsIds?.ContainsKey(shown.UserId) == true ? FriendsBtn
            : friends.DictOfFriendRequestsSentIds?.ContainsKey(shown.UserId) == true ? RequestSentBtn
            : friends.DictOfFriendRequestsReceivedIds?.ContainsKey(shown.UserId) == true ? RequestReceivedBtn
            : AddFriendBtn;
        button.Show();
    }

    private void HideFriendshipButtons()
    {
        AddFriendBtn.Hide();
        RequestSentBtn.Hide();
        RequestReceivedBtn.Hide();
        FriendsBtn.Hide();
    }

    private static Button FriendshipButton(Widget box, string name, string text, string sprite, bool clickable) =>
        box.Add(new Button(name, new Rect(380, 326, 440, 100), text) { Sprite = sprite, FontSize = 38, Clickable = clickable });

    /// <summary>One of the four figures under the photo: a caption over a value, on a tinted tile.</summary>
    private static Label StatTile(Widget box, int index, string name, string caption, Rgba ink)
    {
        var tile = box.Add(new Panel(name + "Tile", new Rect(70 + index * 260, 460, 240, 200)) { Background = ink.WithAlpha(22), CornerRadius = 28 });
        tile.Add(new Label(name + "Caption", new Rect(0, 22, 240, 50), caption) { FontSize = 30, Bold = true, Color = ink.WithAlpha(170) });
        return tile.Add(new Label(name, new Rect(0, 84, 240, 90)) { FontSize = 52, Bold = true, Color = ink });
    }
}
