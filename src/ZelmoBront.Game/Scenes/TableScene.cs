/*
 * Builds the table screen and joins it to the components that run the round. One Build overload
 * collects a device's services into TableParts and passes them to the other, which does the work
 * and can also be called directly. That one creates layers and seats, then managers, menus and
 * popups, and initializes PlayersManagerDataMultiPlayer and UIManager late, because they take
 * parts made on the way. TableNotifications is the event hub shared by many of these parts, and
 * scene.Own ties subscriptions on longer-lived objects to the scene. The private helpers lay out
 * single panels.
 */
using System.Globalization;
using ZelmoBront.Engine;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Ads;
using ZelmoBront.Game.Player;
using ZelmoBront.Game.Punishment;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Social;
using ZelmoBront.Game.SocialUi;
using ZelmoBront.Game.Tables;
using ZelmoBront.Game.Ui;
using ZelmoBront.Game.Ui.Chat;
using ZelmoBront.Game.Ui.Popups;
using ZelmoBront.Game.Ui.Seats;

namespace ZelmoBront.Game.Scenes;

/// <summary>
/// Lays out the table: the felt with five seats around it, the hands and the counting arrow, the menus of
/// the round, the round engine, and every popup of the table screen.
/// </summary>
public static class TableScene
{
    public const string Name = "Table";

    /// <summary>The hands are drawn at this size of their pictures.</summary>
    public const float HandScale = 0.7f;

    public static readonly Rgba Ink = LobbyScene.Ink;
    public static readonly Rgba Sun = LobbyScene.Sun;
    public static readonly Rgba Cream = Rgba.Parse("#FFF7E8");

    /// <summary>
    /// Each call gives the centre of the plate and then that of the hand, which lies nearer the
    /// middle of the table. The two bottom seats set inFront, because their figures belong over the
    /// table picture; the other three sit behind it.
    /// </summary>
    private static readonly SeatPlacement BottomLeft = Place(380, 905, 640, 700, inFront: true);
    private static readonly SeatPlacement Left = Place(235, 420, 520, 480, inFront: false);
    private static readonly SeatPlacement Top = Place(960, 200, 960, 395, inFront: false);
    private static readonly SeatPlacement Right = Place(1685, 420, 1400, 480, inFront: false);
    private static readonly SeatPlacement BottomRight = Place(1540, 905, 1280, 700, inFront: true);

    /// <summary>
    /// The five seats for a table of that many players: the seats in use come first and run clockwise from
    /// the bottom left, which is the order the arrow counts in; the seats a smaller table leaves empty follow.
    /// </summary>
    public static IReadOnlyList<SeatPlacement> Seats(int tableSize) => tableSize switch
    {
        2 => [Left, Right, BottomLeft, Top, BottomRight],
        3 => [BottomLeft, Top, BottomRight, Left, Right],
        4 => [BottomLeft, Left, Right, BottomRight, Top],
        _ => [BottomLeft, Left, Top, Right, BottomRight],
    };

    /// <summary>Builds the table of a device's game from the device's long-lived parts.</summary>
    public static void Build(GameServices services, Scene scene)
    {
        // Parts the device lacks stay null, and the other overload checks for them or passes them
        // on as null. Audio is a function, so the assets are fetched when the table is built and
        // not while the parts are being gathered.
        var parts = new TableParts
        {
            Device = services.Device,
            Session = services.Session,
            Network = services.Network,
            Events = services.TableNotifications,
            Labels = services.Labels,
            Inventory = services.Inventory,
            Counters = services.Counters,
            TaskDraw = services.TaskDraw,
            Microphone = services.Microphone,
            Audio = () => services.Audio,
            Cloud = services.Cloud,
            PushSender = services.PushSender,
            // The lobby makes it; a table shown without one plays no music or clicks.
            Sounds = services.SoundIfMade,
            CommonSounds = services.CommonSounds,
            PlayRequests = services.PlayRequestsListenerIfMade,
            PushMessages = services.PushMessages,
            PushAnswers = services.PushAnswers,
            Friendship = new FriendshipParts(services.Friends, services.FriendRequests),
            // Its rows only invite: a friend's profile is opened from the lobby.
            Social = services.HasLobbyComponents ? SocialPanelParts.From(services, openProfile: null) : null,
            Share = services.ShareParts,
            Interstitial = services.Interstitial,
            Banner = services.Ads is { } ads ? TableBanner(services, ads) : null,
        };
        Build(parts, scene);
        // Build may have just made the label voices and stored them in this parts object, which is
        // dropped afterwards. Copying them back lets the next table's parts start with them;
        // without this line each table would make another component.
        services.CommonSounds = parts.CommonSounds;
    }

    // Made with the table, loaded when the game controller asks, once everyone has joined.
    private static AdBottomBanner TableBanner(GameServices services, Ads.IAdSdk ads)
    {
        var banner = services.Device.CreateObject(nameof(AdBottomBanner)).AddComponent<AdBottomBanner>();
        banner.Initialize(ads, services.AdUnit(Contracts.Cloud.AdKind.Banner), isLobby: false);
        return banner;
    }

    /// <summary>
    /// Does the layout for both entry points. Its order matters: ui exists before the parts that
    /// open panels, game and loseManager before the punishment panels that take them, and the
    /// panels before ui is initialized with them.
    /// </summary>
    public static void Build(TableParts parts, Scene scene)
    {
        var device = parts.Device;
        var events = parts.Events;
        var sounds = parts.Sounds;
        // Popups at 10 cover the table at 0, and the canvas at 20 covers both. What may have to
        // appear over an open popup, such as the leave question, an error or a profile, goes on
        // the last one.
        var canvas = device.Ui.CreateCanvas("TableCanvas", 0, scene);
        var popups = device.Ui.CreateCanvas("TablePopups", 10, scene);
        var top = device.Ui.CreateCanvas("TableTopPopups", 20, scene);
        var assetsFolder = GameAssetsFolder.Find();
        var audio = parts.Audio();
        // The templates are scaled once, and the seats are then built from this one set. Place
        // multiplies the hand's bounds by the same HandScale, so the two have to change together.
        var hands = SeatViewBuilder.Scaled(LoadHands(device, assetsFolder), HandScale);
        // Null when there is no network manager. What follows then falls back to a table of five
        // that is not private, so the screen can still be laid out on a device that only shows a
        // table.
        var session = parts.Network?.CustomNetworkManagerData;
        var privateTable = session?.MyTableType == TableType.PrivateTable;

        var floor = canvas.Add(new Picture("TableBackground", new Rect(0, 0, 1024, 576), "table-background") { PreserveAspect = false });
        // Widgets added later are drawn over earlier ones. These figures therefore lie behind the
        // table picture, those of SittingPlayersInFront lie over it, and the arrow layer comes
        // after the hands and plates it moves across.
        var figuresBehind = canvas.Add(new Panel("SittingPlayersBehind", new Rect(0, 0, Canvas.Width, Canvas.Height)));
        canvas.Add(new Picture("Table", Rect.Centered(960, 560, 1440, 810), "table") { PreserveAspect = false });
        var figuresInFront = canvas.Add(new Panel("SittingPlayersInFront", new Rect(0, 0, Canvas.Width, Canvas.Height)));
        // Wide and small enough for the longest label, KABOOTAR, to stay inside the badge.
        var centre = canvas.Add(new Panel("ZelmoBrontCountBg", Rect.Centered(960, 640, 520, 160)) { Sprite = "label-center" });
        var centreText = centre.Add(new Label("ZelmoBrontCountText", new Rect(30, 10, 460, 130)) { FontSize = 68, Bold = true, Color = Sun });
        // Hidden until a count begins: the subscriptions further down show the badge when the
        // label changes and hide it when the round completes.
        centre.Hide();
        var handsLayer = canvas.Add(new Panel("Hands", new Rect(0, 0, Canvas.Width, Canvas.Height)));
        var plates = canvas.Add(new Panel("Seats", new Rect(0, 0, Canvas.Width, Canvas.Height)));
        var arrowLayer = canvas.Add(new Panel("ArrowLayer", new Rect(0, 0, Canvas.Width, Canvas.Height)));
        // The holder is 4 by 4 with its middle at (2, 2), and this is what the arrow component
        // moves. The picture starts at x 2 - 29 = -27, which centres its width of 58 on the
        // holder, and at y 2 - 71 - 8 = -77, so its height of 75 ends at -2, which is 4 above the
        // middle.
        var arrowPicture = arrowLayer.Add(new Panel("CountingArrow", new Rect(0, 0, 4, 4)));
        // The arrow picture hangs above the holder so that its tip, not its middle, rests on the finger.
        arrowPicture.Add(new Picture("CountingArrowPicture", new Rect(2 - 29, 2 - 71 - 8, 58, 75), "arrow"));
        arrowPicture.Hide();
        var controls = canvas.Add(new Panel("TableControls", new Rect(0, 0, Canvas.Width, Canvas.Height)));

        var table = device.CreateObject("TableManagers");
        table.AddComponent<FloorSprite>().Initialize(floor);
        // The screen comes first so that every part that opens a panel can be handed it; its panels are
        // handed to it last, once they exist. It has no per-frame work, so its place in the update order does not matter.
        var ui = table.AddComponent<UIManager>();
        // One seat spreads its pieces over these panels, so that its figure can be behind the
        // table while its plate and hand stay in front.
        var layers = new SeatViewBuilder.Layers(plates, handsLayer, figuresBehind, figuresInFront);
        // Five stands in for a missing session, and Seats treats sizes other than 2, 3 and 4 as
        // five as well, so a size of 0 works too. All five seats are built whatever the size; i is
        // the seat's index and follows the order in which the arrow counts.
        var seats = Seats(session?.MyMaxNumberOfPlayers ?? 5)
            .Select((place, i) => SeatViewBuilder.Build(device, events, i, place, layers, hands, seat => HandleProfilePictureClicked(ui, seat))).ToList();
        var data = table.AddComponent<PlayersManagerDataMultiPlayer>();
        // Filled now, because the seat animations and the waiting popup are handed data long
        // before data.Initialize runs near the end of this method.
        data.PlayerUIManagers.AddRange(seats);
        table.AddComponent<PlayersManagerMultiPlayer>().Initialize(events, parts.Labels, parts.Network, parts.Interstitial);
        table.AddComponent<PlayersStateManagerMultiPlayer>();
        table.AddComponent<PlayersWonManagerMultiPlayer>().Initialize(events, parts.Counters);
        // Kept in a variable because the punishment panels and the winners popup both take it
        // further down.
        var loseManager = table.AddComponent<PlayersLoseManagerMultiPlayer>();
        loseManager.Initialize(events);
        var arrow = table.AddComponent<JumpAndMoveTowardsPoints>();
        arrow.Initialize(events, arrowPicture);
        var labelText = table.AddComponent<HandleZelmoTextChange>();
        var seatAnimations = table.AddComponent<PlayersUIAnimationManagerMultiPlayer>();
        seatAnimations.Initialize(data);
        var handSpawn = table.AddComponent<HandSpawnTransforms>();
        // As t goes from 0 to 1 the hands fade in and grow from 0.85 to full size; at t = 0.5 they
        // are half opaque at a scale of 0.925.
        handSpawn.Animation = new WidgetAnimation(handsLayer, 0.35, (w, t) =>
        {
            w.Opacity = t;
            w.Scale = 0.85f + 0.15f * t;
        });
        // A long-lived component on an object of its own: the first table makes it, later tables reuse it.
        parts.CommonSounds ??= device.CreateObject(nameof(CommonSoundsComponent)).AddComponent<CommonSoundsComponent>();
        // The clips are applied at each table, also when the component came from an earlier one.
        // The sound manager is optional and is skipped when the device has none.
        audio.ApplyTo(parts.CommonSounds);
        if (sounds is not null) audio.ApplyTo(sounds);
        // The label voices exist only now; no other part listens to the arrow in between, so the order of
        // the count's listeners is as if these were subscribed when the text was added.
        labelText.Initialize(events, parts.CommonSounds, sounds, centreText);
        // The first label of a count brings the badge up, and later labels find it already shown.
        // The events outlive the table, so the scene owns both subscriptions; otherwise they would
        // go on driving the badge of a closed table.
        scene.Own(events.OnZelmoBrontChanged.Subscribe(_ => centre.Show()));
        scene.Own(events.OnRoundCompleted.Subscribe(centre.Hide));
        var game = table.AddComponent<GameManagerMultiPlayer>();
        // Network, sounds, banner and play requests may each be null and are passed on unchecked,
        // so the game controller has to handle their absence itself.
        game.Initialize(events, parts.Network, sounds, parts.Banner, parts.PlayRequests);

        var exitBtn = controls.Add(new Button("ExitGameButton", new Rect(30, 30, 110, 110)) { Sprite = "icon-exit" });
        var tableName = controls.Add(new Label("TableNameText", new Rect(160, 50, 640, 70)) { FontSize = 44, Bold = true, Ellipsis = true, Align = TextAlign.Left, Color = Sun });
        tableName.Hide();
        var shareBtn = controls.Add(new Button("ShareTableIdBtn", new Rect(1500, 30, 110, 110)) { Sprite = "icon-share" });
        var inviteBtn = controls.Add(new Button("InviteGameFriendsBtn", new Rect(1630, 30, 110, 110)) { Sprite = "icon-invite" });
        // Sharing the table's id and inviting friends are offered at a private table alone. Both
        // buttons exist at a public one too, because UIManager and the click subscriptions below
        // refer to them.
        shareBtn.SetVisible(privateTable);
        inviteBtn.SetVisible(privateTable);
        // Centred on x 900 with a width of 820, this panel runs from 490 to 1310, and the chat
        // begins at 1360.
        var waitForPlayers = table.AddComponent<WaitForPlayersJoinPanel>();
        // Narrow enough to leave room for the open chat panel at the right.
        waitForPlayers.Build(controls, Rect.Centered(900, 640, 820, 150));
        var youAreSafe = BuildYouAreSafePanel(controls);

        var label = table.AddComponent<ZelmoBrontSelectionMenu>();
        label.Initialize(events, parts.Labels, sounds);
        // The menu's 1400 plus 40 on each side makes the frame's 1480; the fingers menu below
        // keeps the same margin with 1080 in 1160. A change of one width needs the other changed
        // with it.
        BuildMenu(controls, "ZelmoBrontMenuFrame", "CHOOSE YOUR LABEL", Rect.Centered(960, 640, 1480, 270), new Rect(40, 110, 1400, 124),
            label.Build, () => label.Panel);
        var fingers = table.AddComponent<NumberOfFingersSelectionMenu>();
        fingers.Initialize(events, sounds);
        BuildMenu(controls, "FingersMenuFrame", "HOW MANY FINGERS?", Rect.Centered(960, 660, 1160, 340), new Rect(40, 110, 1080, 196),
            fingers.Build, () => fingers.Panel);
        // The label and finger pictures carry their own lettering and numbers.
        foreach (var button in label.Panel.Children.Concat(fingers.Panel.Children).OfType<Button>()) button.Text = "";

        var chatButton = table.AddComponent<ChatButton>();
        chatButton.Build(controls, new Rect(1780, 30, 110, 110));
        var chat = table.AddComponent<ChatPanel>();
        chat.Initialize(events, sounds);
        chat.Build(popups, new Rect(1360, 160, 530, 760));

        var whoWon = table.AddComponent<WhoWonAfterRoundPopup>();
        whoWon.Initialize(sounds);
        BuildWhoWonPopup(popups, whoWon);
        var safeVoices = audio.Clips("poogGayaAudioClips");
        // The popup's own array decides how many voices are copied, so the asset entry must hold
        // at least that many. Further ones are ignored.
        for (var i = 0; i < whoWon.PoogGayaAudioClips.Length; i++) whoWon.PoogGayaAudioClips[i] = safeVoices[i];
        whoWon.NoPlayerWonAudioClip = audio.Clip("noPlayerWonAudioClip");

        var punishment = table.AddComponent<PunishmentPanels>();
        // ui is handed over before it has its panels, so Initialize can keep the reference but
        // cannot open anything through it yet.
        punishment.Initialize(events, ui, game, loseManager, parts.Microphone, parts.Cloud, sounds);
        punishment.Build(popups);
        punishment.ApplyClips(audio);

        var wonPlayers = table.AddComponent<WonPlayersPopupAfterGameFinish>();
        wonPlayers.Initialize(loseManager, sounds);
        // The popup is sized for one winner fewer than there are players: 4 at a table of five, 1
        // at a table of two. Math.Max keeps room for one row when the size is 0 or 1.
        var wonRows = BuildWonPlayersPopup(popups, wonPlayers, Math.Max(1, (session?.MyMaxNumberOfPlayers ?? 5) - 1));
        ApplyClips(wonPlayers, audio);
        var wonPosition = table.AddComponent<WonPositionPanel>();
        wonPosition.Initialize(events, parts.Inventory, ui);
        var countdown = table.AddComponent<WonPositionCountdownRing>();
        // The countdown needs the panel component and two pictures. BuildWonPositionPanel makes
        // the pictures and returns them, and binds the panel to wonPosition on the way.
        countdown.Panel = wonPosition;
        (countdown.Ring, countdown.Background) = BuildWonPositionPanel(popups, wonPosition);
        // The rays are looked up by widget name, since the two helpers do not return them. Both
        // helpers must have run by now, and a renamed picture stops the build with an exception
        // instead of leaving rays that silently do not turn.
        foreach (var rays in new[] { "WonPlayersRays", "WonPositionRays" })
            table.AddComponent<MyRotate>().Initialize(popups.Find(rays) ?? throw new InvalidOperationException(rays + " is missing"));

        // The number of rows follows the session: a size of 3 gives three. A missing session, a
        // size of 0 or one above five gives five, as many as there are seats.
        var waitForOthers = table.AddComponent<WaitForOthersPopup>();
        waitForOthers.Initialize(data);
        // As tall as the table has seats: a table of two waits for at most two players.
        BuildWaitForOthersPopup(popups, waitForOthers, session?.MyMaxNumberOfPlayers is > 0 and var size ? Math.Min(size, seats.Count) : seats.Count);
        var profile = table.AddComponent<PlayerProfilePanel>();
        profile.Initialize(parts.Inventory, parts.Friendship);
        // On the top canvas the profile also covers the popups of the round, which lie on the
        // canvas below.
        profile.Build(top, Ink);
        var share = table.AddComponent<ShareWithFriendsPopup>();
        share.Initialize(parts.Share);
        share.Build(top, Ink);
        // Without social parts both values are null, and UIManager is given null for the list and
        // for its card.
        var (friends, friendsCard) = parts.Social is { } social ? BuildFriendsList(table, top, social, ui) : (null, null);
        // A notice: it sits above the seats and leaves the menus of the round and the chat to be used under it.
        var push = table.AddComponent<PushNotificationsPopup>();
        push.Initialize(parts.PushAnswers);
        push.Build(top, Rect.Centered(960, 165, 1000, 250), Ink);
        // The invariant culture keeps the number's form independent of the device's language
        // settings.
        var insufficient = MessagePanel(top, "InsufficientCoinsPopup", "Not Enough Coins",
            "You need at least " + InGameHelper.MinimumCoinsToPlay.ToString(CultureInfo.InvariantCulture) + " coins to play another game.");
        var exit = ConfirmPanel(top, "AreYouSureExitPanel", "Leave the table?", out var confirmExit);
        var left = table.AddComponent<PlayerLeftMessageWithoutButtonPopup>();
        left.Build(top, Rect.Centered(960, 800, 1000, 120));
        var background = table.AddComponent<PlayerInBackgroundMessageWithoutButtonPopup>();
        background.Build(top, Rect.Centered(960, 940, 1000, 120));
        var error = table.AddComponent<ErrorMessagePopup>();
        error.Build(top);
        var loading = table.AddComponent<LoadingPopup>();
        loading.Build(top);

        // Waits until here because it takes the arrow, the hand animation and the task catalogue
        // of the punishment panels, all of which are made above.
        data.Initialize(ui, arrow, handSpawn, seatAnimations, punishment.TasksCatalogue);
        // Each panel named here has to exist by now. The screen can open them only from this call
        // on, which is why the clicks that do so are subscribed below it.
        ui.Initialize(new UIManagerData
        {
            YouAreSafePanel = youAreSafe,
            AreYouSureExitMenu = exit,
            InsufficientCoinsMessagePopup = insufficient,
            TableNameText = tableName,
            ShareTableIdBtn = shareBtn,
            InviteGameFriendsBtn = inviteBtn,
            WaitForPlayersJoinPanel = waitForPlayers,
            PunishmentPanels = punishment,
            PlayerProfilePanel = profile,
            WonPositionPanel = wonPosition,
            ZelmoBrontSelectionMenu = label,
            NumberOfFingersSelectionMenu = fingers,
            WhoWonAfterRoundPopup = whoWon,
            WonPlayersPopupAfterGameFinish = wonPlayers,
            WaitForOthersPopup = waitForOthers,
            PlayerLeftMessageWithoutButtonPopup = left,
            PlayerInBackgroundMessageWithoutButtonPopup = background,
            ErrorMessagePopup = error,
            ChatPanel = chat,
            ChatButton = chatButton,
            ShareWithFriendsPopup = share,
            FriendsListPanel = friends,
            FriendsListPopup = friendsCard,
            PushNotificationsPopup = push,
        }, wonRows, seats);

        if (parts.PushMessages is { } pushMessages)
            scene.Own(pushMessages.OnPushMessageReceived.Subscribe(message =>
            {
                // A message without AtTable is left out here; the lobby's subscription shows those
                // while the lobby is up.
                if (message.AtTable) ui.ShowAndSetPushNotificationsPopup(message.Title, message.Body, message.SenderId);
            }));
        exitBtn.Clicked.Subscribe(ui.ShowAreYouSureExitMenu);
        confirmExit.Clicked.Subscribe(() =>
        {
            // ConfirmPanel returns YES without a handler, so the question has to be closed here.
            // Both panels are hidden before the game starts its way back to the lobby.
            exit.Hide();
            // The final panel asked for this; left open, it would offer QUIT (or PLAY AGAIN) while the table closes.
            wonPosition.Hide();
            game.GoBackToMainLobby();
        });
        shareBtn.Clicked.Subscribe(game.HandleShareTableIDWithFriendsButtonPress);
        inviteBtn.Clicked.Subscribe(ui.ShowFriendsListPanel);
        chatButton.Button.Clicked.Subscribe(ui.ToggleChatPanel);
        // Escape with the chat open then presses the chat button, whose click toggles the panel
        // and so closes it.
        chat.Panel.CancelButton = chatButton.Button;

        // The session's player objects are seated at this table as they appear, for as long as it stands.
        scene.Own(PlayerObjectBuilder.HandOverAsTheyAppear(parts.Session, new PlayerTableParts(
            events, parts.Labels, parts.Inventory, parts.TaskDraw, data, parts.Network, parts.PushSender, parts.Counters)));
    }

    /// <summary>The friends list offered while the table fills, on its card; an invitation adds a line to this device's chat.</summary>
    private static (FriendsListPanel, Panel) BuildFriendsList(GameObject table, Widget parent, SocialPanelParts social, UIManager ui)
    {
        // The card is made first because the list is built inside it. Both are returned, as
        // UIManager takes the list and its card separately.
        var card = SocialPopup.Build(parent, "FriendsListPopup", "Invite Friends", Rect.Centered(960, 560, 1200, 840));
        var friends = table.AddComponent<FriendsListPanel>();
        friends.Initialize(social, ui.AddNewMessageInChatPanel);
        friends.Build(card, "TableFriendsListPanel", new Rect(40, 130, 1120, 640), new Rect(0, 0, 1120, 640), card);
        return (friends, card);
    }

    /// <summary>A tap on a seat's photo opens that player's profile, once somebody sits there.</summary>
    public static void HandleProfilePictureClicked(UIManager screen, PlayerUIManager seat)
    {
        // A visible waiting picture means that nobody sits here, and the tap does nothing. A seat
        // with no such picture at all does not match the pattern, so the tap goes on to read the
        // seat's UserData.
        if (seat.WaitingForPlayerImage is { Visible: true }) return;
        screen.ShowAndSetPlayerProfilePanel(seat.PlayerUIData.UserData);
    }

    /// <summary>
    /// Turns two centres into three rectangles. The hand measures 240 * 0.7 = 168 by 300 * 0.7 =
    /// 210, so for BottomLeft, centred at (640, 700), it covers x 556 to 724 and y 595 to 805. The
    /// third rectangle is 180 wide, centred on the plate, and starts 120 above the plate's top;
    /// being 156 high, it overlaps the plate by 36.
    /// </summary>
    private static SeatPlacement Place(float plateX, float plateY, float handX, float handY, bool inFront)
    {
        var plate = Rect.Centered(plateX, plateY, SeatViewBuilder.PlateWidth, SeatViewBuilder.PlateHeight);
        return new SeatPlacement(plate, Rect.Centered(handX, handY, 240 * HandScale, 300 * HandScale),
            new Rect(plateX - 90, plate.Y - 120, 180, 156), inFront);
    }

    /// <summary>
    /// A table can be shown without the hands file: when it is missing, unreadable or malformed, a
    /// warning is logged and HandTemplates.Default is used. This holds for the listed exception
    /// types alone; any other one reaches the caller and stops the build.
    /// </summary>
    private static HandTemplates LoadHands(Device device, string assetsFolder)
    {
        var path = Path.Combine(assetsFolder, "hands.json");
        try
        {
            return HandTemplates.Load(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or KeyNotFoundException or ArgumentException or InvalidOperationException)
        {
            device.Log.Warning("hands file " + path + " could not be read (" + e.Message + "); the hands use evenly spread finger points");
            return HandTemplates.Default;
        }
    }

    /// <summary>
    /// Wraps a menu in a titled frame and keeps the two in step. The menu's panel comes into being
    /// inside build, so it is passed as a function and asked for only after build has run; reading
    /// it at the call would be too early.
    /// </summary>
    private static void BuildMenu(Widget parent, string name, string title, Rect frameBounds, Rect menuBounds, Action<Widget, Rect> build, Func<Panel> menu)
    {
        var frame = parent.Add(new Panel(name, frameBounds) { Sprite = "panel-dark" });
        frame.Add(new Label(name + "Title", new Rect(0, 24, frameBounds.Width, 70), title) { FontSize = 50, Bold = true, Color = Sun });
        build(frame, menuBounds);
        var panel = menu();
        // The menu component shows and hides only its own panel. These two subscriptions make the
        // frame and its title follow, although the frame is the panel's parent.
        panel.Shown.Subscribe(frame.Show);
        panel.Hidden.Subscribe(frame.Hide);
        // Hidden by hand at the start, since the subscriptions react only to later changes of the
        // panel.
        frame.Hide();
    }

    /// <summary>
    /// The ribbon is added first, so the tick and the text lie on it. The panel starts hidden and
    /// is handed to UIManager, which decides when it appears.
    /// </summary>
    private static Panel BuildYouAreSafePanel(Widget parent)
    {
        var panel = parent.Add(new Panel("YouAreSafePanel", Rect.Centered(960, 955, 720, 180)));
        panel.Add(new Picture("YouAreSafeRibbon", new Rect(0, 0, 720, 180), "ribbon"));
        panel.Add(new Picture("YouAreSafeTick", new Rect(120, 38, 84, 84), "safe-tick"));
        panel.Add(new Label("YouAreSafeText", new Rect(200, 30, 420, 100), "YOU ARE SAFE!") { FontSize = 56, Bold = true });
        panel.Hide();
        return panel;
    }

    private static void BuildWhoWonPopup(Widget parent, WhoWonAfterRoundPopup popup)
    {
        var panel = parent.Add(new Panel("WhoWonAfterRoundPopup", Rect.Centered(960, 640, 860, 170)) { Sprite = "panel-title" });
        popup.WinnerNameLabel = panel.Add(new Label("WhoWonAfterRoundText", new Rect(30, 20, 800, 110)) { FontSize = 56, Bold = true });
        // The label is assigned before the panel is bound, so the component has both by the time
        // BindPanel runs. This method does not hide the panel itself.
        popup.BindPanel(panel);
    }

    /// <summary>Lays out the winners popup as tall as a table of that many winners needs.</summary>
    private static List<WonPlayerRowView> BuildWonPlayersPopup(Widget parent, WonPlayersPopupAfterGameFinish popup, int winners)
    {
        // Each winner takes a step of 128, a row of 112 and a gap of 16. Four winners give 170 + 4
        // * 128 = 682 and one gives 298. With the first row at 130, this leaves 56 under the last
        // one.
        var boxHeight = 170 + winners * 128;
        var panel = parent.Add(new Panel("WonPlayersPopupAfterGameFinish", new Rect(0, 0, Canvas.Width, Canvas.Height)) { Sprite = "overlay-dim" });
        panel.Add(new Picture("WonPlayersRays", Rect.Centered(960, 560, 1000, 1000), "rays") { Opacity = 0.45f });
        var box = panel.Add(new Panel("WonPlayersBox", Rect.Centered(960, 580, 900, boxHeight)) { Sprite = "panel-popup" });
        // The box is centred on y 580, so 580 - boxHeight / 2 is its top edge and the ribbon's
        // middle sits 10 above it. For a height of 682 the edge is at 239 and the ribbon runs from
        // 139 to 319, clear of the first row at 369.
        var ribbon = panel.Add(new Picture("WonPlayersRibbon", Rect.Centered(960, 580 - boxHeight / 2f - 10, 720, 180), "ribbon"));
        ribbon.Add(new Label("WonPlayersTitle", new Rect(0, 30, 720, 100), "WINNERS") { FontSize = 64, Bold = true });
        var rows = new List<WonPlayerRowView>();
        // Four rows are made for any number of winners, as many as a table of five can have. Only
        // the box's height depends on winners.
        for (var i = 0; i < 4; i++)
        {
            var row = box.Add(new Panel("WonPlayerRow" + i, new Rect(60, 130 + i * 128, 780, 112)) { Background = Ink, CornerRadius = 28 });
            var position = row.Add(new Label("WonPlayerPosition" + i, new Rect(10, 16, 80, 80)) { FontSize = 54, Bold = true, Color = Sun });
            var frame = row.Add(new Picture("WonPlayerPhotoFrame" + i, new Rect(96, 4, 104, 104), "photo-frame-safe"));
            var photo = frame.Add(new Picture("WonPlayerPhoto" + i, new Rect(13, 11, 78, 78), "avatar-default") { Round = true });
            var name = row.Add(new Label("WonPlayerName" + i, new Rect(220, 14, 330, 84)) { FontSize = 44, Bold = true, Ellipsis = true, Align = TextAlign.Left, Color = Cream });
            var label = row.Add(new Label("WonPlayerZelmoBront" + i, new Rect(560, 14, 200, 84)) { FontSize = 40, Bold = true, Align = TextAlign.Right, Color = Sun });
            rows.Add(new WonPlayerRowView(row, frame, photo, position, name, label));
        }
        popup.BindPanel(panel);
        return rows;
    }

    private static void ApplyClips(WonPlayersPopupAfterGameFinish popup, GameAudioAssets audio)
    {
        // The position in this array is the label's index, because entry i fills
        // LoseAudioClipsByLabel[i]. Reordering the names would give a label the voices of another.
        string[] roles = ["zelmoLoseAudioClips", "brontLoseAudioClips", "haarLoseAudioClips", "kabootarLoseAudioClips", "doliLoseAudioClips"];
        for (var i = 0; i < roles.Length; i++)
        {
            // The list is emptied first, so the popup ends up with just the clips of this asset
            // set. OfType also drops null entries, so none of them reaches the list.
            popup.LoseAudioClipsByLabel[i].Clear();
            popup.LoseAudioClipsByLabel[i].AddRange(audio.Clips(roles[i], 0).OfType<Engine.Audio.AudioClip>());
        }
        popup.JeetnaWalaKoMubarkanAudioClip = audio.Clip("jeetnaWalaKoMubarkanAudioClip");
        popup.DholSoundAudioClip = audio.Clip("dholSoundAudioClip");
    }

    /// <summary>Lays out the final panel and returns its countdown ring and the ring's background.</summary>
    private static (Picture Ring, Picture Background) BuildWonPositionPanel(Widget parent, WonPositionPanel panelComponent)
    {
        var panel = parent.Add(new Panel("WonPositionPanel", new Rect(0, 0, Canvas.Width, Canvas.Height)) { Sprite = "overlay-dim", Modal = true });
        // Added before the box so that the rays turn behind it. The coins of the win look are in a
        // second group inside the box, since they must lie in front.
        var win = panel.Add(new Panel("WonPositionWinGroup", new Rect(0, 0, Canvas.Width, Canvas.Height)));
        win.Add(new Picture("WonPositionRays", Rect.Centered(960, 520, 1000, 1000), "rays") { Opacity = 0.5f });
        var box = panel.Add(new Panel("WonPositionBox", Rect.Centered(960, 560, 1000, 620)) { Sprite = "panel-popup" });
        panelComponent.TitleLabel = box.Add(new Label("WonPositionTitle", new Rect(40, 50, 920, 110)) { FontSize = 76, Bold = true, Color = Ink });
        var winInBox = box.Add(new Panel("WonPositionReward", new Rect(0, 180, 1000, 180)));
        winInBox.Add(new Picture("WonPositionCoinsIcon", new Rect(300, 30, 120, 120), "icon-coins"));
        panelComponent.CoinsAmountLabel = winInBox.Add(new Label("WonPositionCoins", new Rect(440, 30, 300, 120)) { FontSize = 80, Bold = true, Align = TextAlign.Left, Color = Rgba.Parse("#FF8A1F") });
        // Has the same bounds as the reward group, so the two would overlap if both were visible;
        // the component gets them as WinGroup and LoseGroup.
        var lose = box.Add(new Panel("WonPositionLoseGroup", new Rect(0, 180, 1000, 180)));
        lose.Add(new Label("WonPositionLoseText", new Rect(60, 30, 880, 120), "Better luck next game!") { FontSize = 52, Color = Ink });
        var continueBtn = box.Add(new Button("WonPositionContinueBtn", new Rect(120, 420, 360, 130), "PLAY AGAIN") { Sprite = "button-green", FontSize = 44 });
        var quitBtn = box.Add(new Button("WonPositionQuitBtn", new Rect(520, 420, 360, 130), "QUIT") { Sprite = "button-red", FontSize = 44 });
        panelComponent.BindButtons(continueBtn, quitBtn);
        panel.DefaultButton = continueBtn;
        // Escape on this panel therefore counts as QUIT and not as closing the panel to look at
        // the table.
        panel.CancelButton = quitBtn;
        // Both looks of the panel follow one flag: the rays belong to the win look too.
        winInBox.Shown.Subscribe(win.Show);
        winInBox.Hidden.Subscribe(win.Hide);
        // The component is given only the group inside the box. The rays' group follows it through
        // the two subscriptions above, which are in place before the component can switch
        // anything.
        panelComponent.WinGroup = winInBox;
        panelComponent.LoseGroup = lose;
        var ringBackground = box.Add(new Picture("WonPositionTimerBg", new Rect(880, 20, 100, 100), "timer-ring-bg"));
        // Added after its background with the same bounds, so the background shows only where the
        // ring is not drawn.
        var ring = box.Add(new Picture("WonPositionTimer", new Rect(880, 20, 100, 100), "timer-ring"));
        panelComponent.BindPanel(panel);
        return (ring, ringBackground);
    }

    /// <summary>
    /// Each row takes a step of 104, a row of 92 and a gap of 12. Five rows give a height of 150 +
    /// 5 * 104 = 670 and two give 358; with the first row at 120, this leaves 42 under the last
    /// one.
    /// </summary>
    private static void BuildWaitForOthersPopup(Widget parent, WaitForOthersPopup popup, int rows)
    {
        var panel = parent.Add(new Panel("WaitForOthersPopup", Rect.Centered(960, 600, 860, 150 + rows * 104)) { Sprite = "panel-popup" });
        panel.Add(new Label("WaitForOthersTitle", new Rect(30, 36, 800, 70), "Waiting for other players ...") { FontSize = 46, Bold = true, Color = Ink });
        for (var i = 0; i < rows; i++)
        {
            var row = panel.Add(new Panel("WaitForOtherPlayerItem" + i, new Rect(60, 120 + i * 104, 740, 92)) { Background = Ink, CornerRadius = 26 });
            var frame = row.Add(new Picture("WaitForOtherPhotoFrame" + i, new Rect(10, 2, 88, 88), "photo-frame"));
            var photo = frame.Add(new Picture("WaitForOtherPhoto" + i, new Rect(11, 10, 66, 66), "avatar-default") { Round = true });
            var nameBg = row.Add(new Picture("WaitForOtherNameBg" + i, new Rect(116, 12, 500, 68), "name-bg") { PreserveAspect = false });
            var name = row.Add(new Label("WaitForOtherName" + i, new Rect(136, 12, 460, 68)) { FontSize = 30, Bold = true, Wrap = true, Align = TextAlign.Left, Color = Ink });
            var tick = row.Add(new Picture("WaitForOtherTick" + i, new Rect(640, 12, 68, 68), "tick-white"));
            // No player is ticked at the start. The item receives the hidden tick with the row's
            // other widgets, so that it can show it later.
            tick.Hide();
            popup.AddRow(new WaitForOtherPlayerItem(row, frame, photo, tick, nameBg, name));
        }
        popup.BindPanel(panel);
    }

    /// <summary>
    /// The panel is the dimming overlay itself, with the box as its child, so hiding it removes
    /// both at once. The lobby's method of the same name makes a panel of the box's size and calls
    /// Dialogs.DimBehind for the dimming.
    /// </summary>
    private static Panel MessagePanel(Widget parent, string name, string title, string message)
    {
        var panel = parent.Add(new Panel(name, new Rect(0, 0, Canvas.Width, Canvas.Height)) { Sprite = "overlay-dim", Modal = true });
        var box = panel.Add(new Panel(name + "Box", Rect.Centered(960, 540, 1000, 520)) { Sprite = "panel-popup" });
        box.Add(new Label(name + "Title", new Rect(40, 40, 920, 80), title) { FontSize = 52, Bold = true, Color = Ink });
        box.Add(new Label(name + "Message", new Rect(60, 140, 880, 200), message) { FontSize = 38, Wrap = true, Color = Ink });
        var ok = box.Add(new Button(name + "Ok", new Rect(350, 380, 300, 110), "OK") { Sprite = "button-orange" });
        ok.Clicked.Subscribe(panel.Hide);
        panel.DefaultButton = ok;
        panel.CancelButton = ok;
        panel.Hide();
        return panel;
    }

    /// <summary>
    /// As in MessagePanel, the returned panel is the full-size overlay around the box. NO is the
    /// cancel button and hides it; YES is returned without a handler, so a caller that wants the
    /// question closed after YES has to hide the panel itself.
    /// </summary>
    private static Panel ConfirmPanel(Widget parent, string name, string question, out Button confirm)
    {
        var panel = parent.Add(new Panel(name, new Rect(0, 0, Canvas.Width, Canvas.Height)) { Sprite = "overlay-dim", Modal = true });
        var box = panel.Add(new Panel(name + "Box", Rect.Centered(960, 540, 1000, 440)) { Sprite = "panel-popup" });
        box.Add(new Label(name + "Question", new Rect(40, 60, 920, 120), question) { FontSize = 54, Bold = true, Color = Ink });
        confirm = box.Add(new Button(name + "Yes", new Rect(140, 260, 320, 120), "YES") { Sprite = "button-red" });
        var no = box.Add(new Button(name + "No", new Rect(540, 260, 320, 120), "NO") { Sprite = "button-green" });
        no.Clicked.Subscribe(panel.Hide);
        panel.DefaultButton = confirm;
        panel.CancelButton = no;
        panel.Hide();
        return panel;
    }
}
