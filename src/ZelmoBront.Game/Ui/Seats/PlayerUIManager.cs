using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Round;

namespace ZelmoBront.Game.Ui.Seats;

/// <summary>
/// One seat of the table: the player it shows, the claimed label, the countdown ring and the hand.
/// A seat never changes the game; the round engine and the player objects drive it.
/// </summary>
public sealed class PlayerUIManager : Component
{
    /// <summary>The length of a seat's countdown ring in seconds.</summary>
    public const float CountdownSeconds = 8f;

    public const string SelectString = CommonData.SelectText;

    /// <summary>The name a seat shows while nobody sits there.</summary>
    public const string WaitingText = "WAITING";

    private HandTemplates hands = HandTemplates.Default;

    public PlayerUIData PlayerUIData { get; } = new();

    /// <summary>The seat's widgets; a seat without widgets keeps its state all the same.</summary>
    public Panel? Root { get; private set; }

    public Label? NameText { get; private set; }

    public Label? ZelmoBrontText { get; private set; }

    public Picture? WaitingForPlayerImage { get; private set; }

    public Picture? TimeIndicatorImage { get; private set; }

    public Panel? HandSpawnTransform { get; private set; }

    public Picture? PlayerUIActiveBg { get; private set; }

    public Picture? PlayerUIWinBg { get; private set; }

    public Picture? TickForPoogerImage { get; private set; }

    public Label? DashBetweenNameAndZelmo { get; private set; }

    public Picture? PlayerPicture { get; private set; }

    public Picture? PlayerPictureBg { get; private set; }

    public Widget? SittingPlayer { get; private set; }

    /// <summary>The seat's own visibility: false once disabled.</summary>
    public bool IsSeatShown { get; private set; } = true;

    public bool IsSittingPlayerShown { get; private set; } = true;

    /// <summary>The safe tick and safe background are shown.</summary>
    public bool HasSafeLook { get; private set; }

    /// <summary>The arrow is on one of this seat's fingers.</summary>
    public bool IsHighlighted { get; private set; }

    /// <summary>The name and label texts are white (highlighted or safe) rather than their remembered colours.</summary>
    public bool TextsAreWhite { get; private set; }

    /// <summary>The waiting look is shown: the waiting picture, "WAITING" and the default photo.</summary>
    public bool IsWaitingLook { get; private set; } = true;

    public string NameTextValue { get; private set; } = WaitingText;

    /// <summary>The seat's position in its row's layer (x to the right, y up), as laid out and now.</summary>
    public (float X, float Y) DefaultAnchoredPosition { get; private set; }

    public (float X, float Y) AnchoredPosition { get; private set; }

    public float Scale { get; private set; } = 1;

    /// <summary>The seat's own width, and the horizontal offset of its photo group (negative: on the left).</summary>
    public float SeatWidth { get; private set; } = 300;

    public float PhotoGroupOffsetX { get; private set; } = 100;

    /// <summary>The layer's size when the seat is not on a canvas.</summary>
    public (float Width, float Height) RootLayerSize { get; set; } = (Canvas.Width, Canvas.Height);

    public PlayerAnimation PlayerAnimation { get; }

    private Rect? defaultBounds;
    private Routine? slide;
    private Rgba nameColor = Rgba.White;
    private Rgba zelmoColor = Rgba.White;
    private Rgba dashColor = Rgba.White;
    private ImageData? defaultPhoto;
    private string? defaultPhotoSprite;

    public PlayerUIManager() => PlayerAnimation = new PlayerAnimation(this);

    /// <summary>Whether the seat's countdown ring is running.</summary>
    public bool IsTimeIndicatorRunning => IsInvoking("countdown");

    /// <summary>Binds the seat to its widgets and hand data.</summary>
    public void Bind(Panel root, Label nameText, Label zelmoBrontText, Picture waitingForPlayerImage, Picture timeIndicatorImage,
        Panel handSpawnTransform, HandTemplates handTemplates)
    {
        Root = root;
        NameText = nameText;
        ZelmoBrontText = zelmoBrontText;
        WaitingForPlayerImage = waitingForPlayerImage;
        TimeIndicatorImage = timeIndicatorImage;
        HandSpawnTransform = handSpawnTransform;
        hands = handTemplates;
        nameColor = nameText.Color;
        zelmoColor = zelmoBrontText.Color;
        nameText.Text = NameTextValue;
        zelmoBrontText.Text = PlayerUIData.ZelmoBrontString;
    }

    /// <summary>Binds the seat's highlight, safe look, separator, photo and seated figure, where the scene has them.</summary>
    public void BindLooks(Picture? playerUIActiveBg, Picture? playerUIWinBg, Picture? tickForPoogerImage, Label? dashBetweenNameAndZelmo,
        Picture? playerPicture, Picture? playerPictureBg, Widget? sittingPlayer)
    {
        PlayerUIActiveBg = playerUIActiveBg;
        PlayerUIWinBg = playerUIWinBg;
        TickForPoogerImage = tickForPoogerImage;
        DashBetweenNameAndZelmo = dashBetweenNameAndZelmo;
        PlayerPicture = playerPicture;
        PlayerPictureBg = playerPictureBg;
        SittingPlayer = sittingPlayer;
        if (dashBetweenNameAndZelmo is not null) dashColor = dashBetweenNameAndZelmo.Color;
        defaultPhoto = playerPicture?.Image;
        defaultPhotoSprite = playerPicture?.Sprite;
        ApplyLooks();
    }

    /// <summary>Where the scene laid the seat out, its width and its photo group's offset.</summary>
    public void SetLayout(float x, float y, float seatWidth, float photoGroupOffsetX)
    {
        DefaultAnchoredPosition = (x, y);
        SeatWidth = seatWidth;
        PhotoGroupOffsetX = photoGroupOffsetX;
        defaultBounds = Root?.Bounds;
        SetAnchoredPosition(x, y);
    }

    public void SetAnchoredPosition(float x, float y)
    {
        AnchoredPosition = (x, y);
        if (Root is { } root && defaultBounds is { } laidOut)
            root.Bounds = laidOut with { X = laidOut.X + (x - DefaultAnchoredPosition.X), Y = laidOut.Y - (y - DefaultAnchoredPosition.Y) };
    }

    public void SetScale(float scale)
    {
        Scale = scale;
        if (Root is not null) Root.Scale = scale;
    }

    /// <summary>Puts the photo group on the right side (a positive offset) or the left side (negative).</summary>
    public void SetPhotoGroupSide(bool right)
    {
        if (right == PhotoGroupOffsetX >= 0) return;
        PhotoGroupOffsetX = -PhotoGroupOffsetX;
    }

    /// <summary>Starts a slide of this seat, replacing the one it was making.</summary>
    public Routine StartSlide(IEnumerable<Wait> slideSteps)
    {
        slide?.Cancel();
        slide = StartRoutine(slideSteps);
        return slide;
    }

    public IEnumerable<Wait> AnimatePlayerDown(float destination) => PlayerAnimation.AnimatePlayerDown(destination);

    /// <summary>
    /// The winner's slide: back to its own column, then in from the right edge at 0.9 of its size, stacked by
    /// win position.
    /// </summary>
    public IEnumerable<Wait> PlayerWonUIAnimation(int winPosition, float distanceToMoveUp)
    {
        const float NewScale = 0.9f;
        var target = PlayerAnimation.RootWidth - NewScale * SeatWidth;
        yield return Wait.For(PlayerAnimation.AnimateMoveLeft(DefaultAnchoredPosition.X));
        SetPhotoGroupSide(right: false);
        PlayerAnimation.DecreaseSizeAndChangePositionToRightSideStartTransform(winPosition, distanceToMoveUp, NewScale);
        yield return Wait.For(PlayerAnimation.AnimateMoveLeft(target));
    }

    private TableNotifications? events;

    /// <param name="tableEvents">the counting arrow's landings, which highlight the seat whose finger it is on</param>
    public void Initialize(TableNotifications tableEvents)
    {
        events = tableEvents;
        Subscribe(events.OnArrowFingerChanged, HandleArrowFingerChanged);
        Subscribe(events.OnRoundCompleted, ClearHighlight);
    }

    protected override void Start() => this.Required(events);

    /// <summary>The download of the photo of the profile shown last, or none.</summary>
    public Routine? SetProfilePictureRoutine { get; private set; }

    private string? downloadingPhotoUrl;

    /// <summary>Shows the player's name and starts downloading the player's photo into the seat's picture.</summary>
    public void HandleSetUserProfile(UserData myUserData)
    {
        PlayerUIData.UserData = myUserData;
        IsWaitingLook = false;
        SetName(myUserData.DisplayName);
        if (PlayerPicture is not { } photo) return;
        var url = myUserData.PhotoUrl;
        // The same profile arrives again and again (every change of its counters): the running download of its photo goes on.
        if (SetProfilePictureRoutine is { IsRunning: true } && url == downloadingPhotoUrl) return;
        // The latest profile's photo wins: an earlier download still running would put an old photo back.
        SetProfilePictureRoutine?.Cancel();
        SetProfilePictureRoutine = null;
        if (string.IsNullOrWhiteSpace(url))
        {
            ShowDefaultPhoto(photo);
            return;
        }
        // A failed download leaves the picture as it was. The wait list and the profile card copy this picture, so they show the photo too.
        downloadingPhotoUrl = url;
        SetProfilePictureRoutine = StartRoutine(OtherHelper.SetImage(Device, url, photo));
    }

    private void ShowDefaultPhoto(Picture photo)
    {
        photo.Image = defaultPhoto;
        photo.Sprite = defaultPhotoSprite;
    }

    /// <summary>The start look of a new game: shown, no label, no safe look, no highlight.</summary>
    public void ResetPlayerUI()
    {
        IsSeatShown = true;
        IsSittingPlayerShown = true;
        SetZelmoBrontTextAndIndex(SelectString, CommonData.NoLabel);
        slide?.Cancel();
        SetAnchoredPosition(DefaultAnchoredPosition.X, DefaultAnchoredPosition.Y);
        SetPhotoGroupSide(right: true);
        SetScale(1);
        HasSafeLook = false;
        ClearHighlight();
        ApplyLooks();
        StartSlide(PlayerAnimation.AnimateMoveRight(0));
    }

    /// <summary>The waiting look: the waiting picture, "WAITING" and the default photo.</summary>
    public void ResetPlayerNameAndImageToInitialState()
    {
        IsWaitingLook = true;
        SetProfilePictureRoutine?.Cancel();
        SetProfilePictureRoutine = null;
        ShowWaitingForPlayerImage();
        SetName(WaitingText);
        if (PlayerPicture is { } photo) ShowDefaultPhoto(photo);
    }

    /// <summary>The safe look: tick and safe background, white name and label.</summary>
    public void SetPlayerWonUI()
    {
        HasSafeLook = true;
        TextsAreWhite = true;
        ApplyLooks();
    }

    /// <summary>Removes the hand and hides the seated figure and the seat, for the rest of the table.</summary>
    public void DisablePlayerUIManager()
    {
        DestroyHandObjectIfExists();
        IsSittingPlayerShown = false;
        IsSeatShown = false;
        ApplyLooks();
    }

    /// <summary>Highlights the seat whose hand holds the finger point reached; every other seat drops its highlight.</summary>
    public void HandleArrowFingerChanged(Widget point)
    {
        if (PlayerUIData.Hand is { } hand && ReferenceEquals(point.Parent, hand))
        {
            IsHighlighted = true;
            TextsAreWhite = true;
            ApplyLooks();
            return;
        }
        ClearHighlight();
    }

    /// <summary>Drops the highlight; a safe seat keeps its white texts.</summary>
    public void ClearHighlight()
    {
        IsHighlighted = false;
        if (!HasSafeLook) TextsAreWhite = false;
        ApplyLooks();
    }

    public Picture? GetPlayerImage() => PlayerPicture;

    public Picture? GetPlayerImageBackground() => PlayerPictureBg;

    private void SetName(string name)
    {
        NameTextValue = name;
        if (NameText is not null) NameText.Text = name;
    }

    private void ApplyLooks()
    {
        Root?.SetVisible(IsSeatShown);
        SittingPlayer?.SetVisible(IsSittingPlayerShown);
        TickForPoogerImage?.SetVisible(HasSafeLook);
        PlayerUIWinBg?.SetVisible(HasSafeLook);
        PlayerUIActiveBg?.SetVisible(IsHighlighted);
        if (NameText is not null) NameText.Color = TextsAreWhite ? Rgba.White : nameColor;
        if (ZelmoBrontText is not null) ZelmoBrontText.Color = TextsAreWhite ? Rgba.White : zelmoColor;
        if (DashBetweenNameAndZelmo is not null) DashBetweenNameAndZelmo.Color = dashColor;
    }

    public void ShowWaitingForPlayerImage() => WaitingForPlayerImage?.Show();

    public void HideWaitingForPlayerImage() => WaitingForPlayerImage?.Hide();

    public void SetZelmoBrontTextAndIndex(string zelmoText, int zelmoIndex)
    {
        PlayerUIData.ZelmoBrontString = zelmoText;
        PlayerUIData.ZelmoBrontIndex = zelmoIndex;
        if (ZelmoBrontText is not null) ZelmoBrontText.Text = zelmoText;
    }

    /// <summary>Starts the countdown ring and returns its length.</summary>
    public float HandleStartTimeIndicator()
    {
        CancelInvoke("countdown");
        if (TimeIndicatorImage is { } ring)
        {
            ring.FillAmount = 1;
            ring.Show();
        }
        InvokeRepeating("countdown", 0, 0.05, () =>
        {
            if (TimeIndicatorImage is { } r) r.FillAmount = Math.Max(0, r.FillAmount - 0.05f / CountdownSeconds);
        });
        Invoke("countdownEnd", CountdownSeconds, HandleStopTimeIndicator);
        return CountdownSeconds;
    }

    public void HandleStopTimeIndicator()
    {
        CancelInvoke("countdown");
        CancelInvoke("countdownEnd");
        TimeIndicatorImage?.Hide();
    }

    /// <summary>Shows the hand for 1..5 fingers, replacing any hand; 0 or less shows none.</summary>
    public void InstantiateHand(int numberOfFingers)
    {
        DestroyHandObjectIfExists();
        if (numberOfFingers is < 1 or > 5) return;
        var hand = new Panel("Hand", new Rect(0, 0, hands.Width, hands.Height)) { Sprite = $"hand-{numberOfFingers}" };
        var i = 0;
        foreach (var (x, y) in hands.FingerTips[numberOfFingers - 1])
            hand.Add(new Panel($"FingerPoint{i++}", Rect.Centered(x, y, 4, 4)));
        HandSpawnTransform?.Add(hand);
        PlayerUIData.Hand = hand;
    }

    /// <summary>The points of the shown hand in the order the arrow visits them, or none without a hand.</summary>
    public IReadOnlyList<Widget>? GetFingersPoints() => PlayerUIData.Hand?.Children.ToList();

    public void DestroyHandObjectIfExists()
    {
        if (PlayerUIData.Hand is not { } hand) return;
        hand.Parent?.Remove(hand);
        PlayerUIData.Hand = null;
    }

    public void SetApplicationPausedStatus(bool pause) => PlayerUIData.ApplicationPaused = pause;

    public bool GetApplicationPausedStatus() => PlayerUIData.ApplicationPaused;

    public string GetPlayerName() => PlayerUIData.UserData?.DisplayName ?? "";

    public string GetPlayerImageUrl() => PlayerUIData.UserData?.PhotoUrl ?? "";

    public string GetPlayerPushToken() => PlayerUIData.UserData?.PushToken ?? "";

    public string GetPlayerZelmoBrontString() => PlayerUIData.ZelmoBrontString;

    public int GetPlayerZelmoBrontIndex() => PlayerUIData.ZelmoBrontIndex;
}
