using ZelmoBront.Engine.Platform;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Tables;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game.SocialUi;

/// <summary>
/// What the share popup needs: the browser and clipboard, the addresses it names, the own name for the notices, where
/// the notices go, and the backend's reward for a share.
/// </summary>
/// <param name="PostOperationsNotice">Posts one line to the operators' chat.</param>
/// <param name="Rewards">Pays the coin-reward mode's 100 coins; none on a device without an account, whose shares pay nothing.</param>
public sealed record ShareParts(ISystemServices System, ShareSettings Settings, InventoryState Inventory, Action<string> PostOperationsNotice, CloudRewards? Rewards);

/// <summary>
/// Invites friends through WhatsApp, Messenger, Gmail or a Facebook post. On a desktop each goes through the
/// service's web share address in the browser, and the invitation is also put on the clipboard, ready to paste.
/// At a table it carries the table ID; standing in for a missing rewarded video, a share pays 100 coins once.
/// </summary>
public sealed class ShareWithFriendsPopup : TablePopup
{
    public const string InviteTitle = "Invite Friends";
    public const string InviteMessage = "Invite your friends and play with them";
    public const string RewardTitle = "INVITE FRIENDS TO EARN 100 COINS";
    public const string RewardMessage = "You have insufficient coins, please invite your friends and get 100 coins as a reward";
    public const string TableTitle = "Send Table ID to Friends";
    public const string TableMessage = "Send Table ID to Friends so they can play with you";
    public const string DownloadSubject = "Download Zelmo Bront. Its a fun game";
    public const string DownloadText = "Download Zelmo Bront. Its a fun game. Its url is ";
    public const string TableSubject = " is the table ID. You are invited to play Zelmo Bront Game";
    public const string PrivateTableText = " is the table ID. You are invited to play. Please go to Zelmo Bront Game -> JOIN PRIVATE TABLE and enter table ID there. Install game by going to ";
    public const string PublicTableText = " is the table ID. You are invited to play. Please go to Zelmo Bront Game, in ONLINE TABLES, find the table ID and click JOIN NOW. Install game by going to ";
    public const string MessengerNotice = " is inviting his friends in facebook messenger";
    public const string FacebookNotice = " is inviting his friends in facebook by posting";
    public const string WhatsappNotice = " is inviting his friends on Whatsapp";
    public const string GmailNotice = " is inviting his friends on Gmail";

    private ShareParts? parts;
    private Label preview = null!;

    public Label TitleText { get; private set; } = null!;

    public Label MessageText { get; private set; } = null!;

    public Button MessengerBtn { get; private set; } = null!;

    public Button FacebookBtn { get; private set; } = null!;

    public Button WhatsappBtn { get; private set; } = null!;

    public Button GoogleBtn { get; private set; } = null!;

    public string TextToSend { get; private set; } = "";

    public string SubjectToSend { get; private set; } = "";

    public string GameUrl { get; private set; } = "";

    public bool ShownInsteadOfRewardedVideo { get; private set; }

    public void Initialize(ShareParts shareParts)
    {
        ArgumentNullException.ThrowIfNull(shareParts);
        parts = shareParts;
    }

    private ShareParts Parts => this.Required(parts);

    /// <summary>Lays the popup out on <paramref name="parent"/> over a dimmed screen, hidden.</summary>
    public Panel Build(Widget parent, Rgba ink)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var panel = parent.Add(new Panel("ShareWithFriendsPopup", new Rect(0, 0, Canvas.Width, Canvas.Height)) { Sprite = "overlay-dim", Modal = true });
        const float Width = 1240;
        var box = panel.Add(new Panel("ShareWithFriendsBox", Rect.Centered(960, 540, Width, 800)) { Sprite = "panel-popup" });
        TitleText = box.Add(new Label("ShareWithFriendsPopupTitle", new Rect(110, 40, Width - 220, 80)) { FontSize = 52, Bold = true, Color = ink });
        var close = box.Add(new Button("ShareWithFriendsClose", new Rect(Width - 110, 20, 90, 90)) { Sprite = "icon-close" });
        MessageText = box.Add(new Label("ShareWithFriendsPopupMessage", new Rect(80, 126, Width - 160, 90)) { FontSize = 36, Wrap = true, Color = ink });
        var previewBox = box.Add(new Panel("ShareWithFriendsPreviewBox", new Rect(80, 226, Width - 160, 180)) { Background = ink.WithAlpha(22), CornerRadius = 28 });
        preview = previewBox.Add(new Label("ShareWithFriendsPreview", new Rect(34, 16, Width - 228, 148)) { FontSize = 29, Wrap = true, Align = TextAlign.Left, Color = ink });

        WhatsappBtn = Target(box, 0, "ShareWhatsappBtn", "share-whatsapp", "WhatsApp", ink);
        MessengerBtn = Target(box, 1, "ShareMessengerBtn", "share-messenger", "Messenger", ink);
        GoogleBtn = Target(box, 2, "ShareGoogleBtn", "share-gmail", "Gmail", ink);
        FacebookBtn = Target(box, 3, "ShareFacebookBtn", "share-facebook", "Facebook", ink);
        box.Add(new Label("ShareWithFriendsClipboardHint", new Rect(80, 712, Width - 160, 50), "The invitation is copied too, ready to paste anywhere.")
            { FontSize = 28, Color = ink.WithAlpha(170) });

        MessengerBtn.Clicked.Subscribe(ShareOnMessenger);
        FacebookBtn.Clicked.Subscribe(ShareOnFacebook);
        WhatsappBtn.Clicked.Subscribe(ShareOnWhatsapp);
        GoogleBtn.Clicked.Subscribe(ShareOnGmail);
        close.Clicked.Subscribe(Hide);
        panel.CancelButton = close;
        // Whoever hides or shows the widget itself (a screen closing every popup) moves the popup's state with it.
        panel.Hidden.Subscribe(Hide);
        panel.Shown.Subscribe(Show);
        BindPanel(panel);
        return panel;
    }

    protected override void Start()
    {
        this.Required(Panel);
        // A service counts as there when the browser can open its address; Messenger's dialog also needs the app id.
        var browser = Parts.System.CanOpenUrls;
        MessengerBtn.Clickable = MessengerAvailable;
        GoogleBtn.Clickable = browser;
        WhatsappBtn.Clickable = browser;
        FacebookBtn.Clickable = true;
    }

    protected override void OnShown()
    {
        TitleText.Text = InviteTitle;
        MessageText.Text = InviteMessage;
        ShownInsteadOfRewardedVideo = false;
        GameUrl = Parts.Settings.StorePageUrl;
        SubjectToSend = DownloadSubject;
        SetTextToSend(DownloadText + GameUrl);
    }

    /// <summary>Sets the popup up for a table's ID, or (with the flag) for the coin reward that stands in for a rewarded video.</summary>
    public void Setup(string tableID, TableType myTableType, bool shownInsteadOfRewardedVideo)
    {
        if (shownInsteadOfRewardedVideo)
        {
            TitleText.Text = RewardTitle;
            MessageText.Text = RewardMessage;
            // The backend pays, never this device: it is asked for the offer this showing may claim.
            if (!ShownInsteadOfRewardedVideo) Parts.Rewards?.OfferShareReward();
            ShownInsteadOfRewardedVideo = true;
            return;
        }
        TitleText.Text = TableTitle;
        MessageText.Text = TableMessage;
        SubjectToSend = tableID + TableSubject;
        SetTextToSend(tableID + (myTableType == TableType.PrivateTable ? PrivateTableText : PublicTableText) + GameUrl);
    }

    /// <summary>Messenger's send dialog takes a link, not a text: the link goes there, the text is on the clipboard.</summary>
    public void ShareOnMessenger() =>
        Share(MessengerNotice, MessengerAvailable ? ShareAddresses.Messenger(Parts.Settings.FacebookAppId, GameUrl) : null);

    /// <summary>A post of the game's address on the user's feed.</summary>
    public void ShareOnFacebook() => Share(FacebookNotice, ShareAddresses.Facebook(GameUrl));

    public void ShareOnWhatsapp() => Share(WhatsappNotice, Parts.System.CanOpenUrls ? ShareAddresses.WhatsApp(TextToSend) : null);

    public void ShareOnGmail() => Share(GmailNotice, Parts.System.CanOpenUrls ? ShareAddresses.Gmail(SubjectToSend, TextToSend) : null);

    private bool MessengerAvailable => Parts.System.CanOpenUrls && !string.IsNullOrWhiteSpace(Parts.Settings.FacebookAppId);

    private void Share(string notice, string? address)
    {
        var shareParts = Parts;
        if (shareParts.Inventory.MyUserData is { } me) shareParts.PostOperationsNotice(me.DisplayName + notice);
        shareParts.System.SetClipboardText(TextToSend);
        if (address is not null) shareParts.System.OpenUrl(address);
        if (!ShownInsteadOfRewardedVideo) return;
        // The coins reach the cached profile through its listener; the popup closes, so one showing pays once.
        if (shareParts.Rewards is { } rewards) _ = rewards.ClaimShareReward();
        Hide();
    }

    private void SetTextToSend(string text)
    {
        TextToSend = text;
        preview.Text = text;
    }

    /// <summary>One share target: its round picture with the service's name under it.</summary>
    private static Button Target(Widget box, int index, string name, string sprite, string caption, Rgba ink)
    {
        var x = 95 + index * 280;
        var button = box.Add(new Button(name, new Rect(x + 20, 440, 170, 170)) { Sprite = sprite });
        box.Add(new Label(name + "Caption", new Rect(x - 20, 620, 250, 60), caption) { FontSize = 34, Bold = true, Color = ink });
        return button;
    }
}
