using ZelmoBront.Engine;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Punishment;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Tables;
using ZelmoBront.Game.Tables.Networking;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game.Scenes;

/// <summary>
/// The device's parts a table scene is built from; <see cref="TableScene.Build(TableParts, Engine.Scenes.Scene)"/>
/// hands each of the table's components its share. A device's game takes them from its
/// <see cref="GameServices"/>; a test rig that shows a table makes its own.
/// </summary>
public sealed class TableParts
{
    public required Device Device { get; init; }

    /// <summary>The device's table connection: its player objects are seated as they appear.</summary>
    public required NetworkSession Session { get; init; }

    /// <summary>The long-lived holder of the table session, or none on a device that only shows the table (the game then never starts: error 9).</summary>
    public CustomNetworkManager? Network { get; init; }

    public required TableNotifications Events { get; init; }

    public required ZelmoBrontManager Labels { get; init; }

    public required InventoryState Inventory { get; init; }

    /// <summary>The user's coins and game counters, which the table's entry fee, rewards and settlements change.</summary>
    public required ProfileCounters Counters { get; init; }

    public required LoserTaskDraw TaskDraw { get; init; }

    public required MyMicrophone Microphone { get; init; }

    /// <summary>The game's voice lines and sounds, read when the table is first built.</summary>
    public required Func<GameAudioAssets> Audio { get; init; }

    /// <summary>The task lists and the media storage, or none on a device without cloud.</summary>
    public CloudServices? Cloud { get; init; }

    /// <summary>The push messages the host sends to a removed player, or none on a device that sends none.</summary>
    public IPushNotificationSender? PushSender { get; init; }

    /// <summary>The device's music and click sounds, or none on a device that has not built the lobby's.</summary>
    public SoundManager? Sounds { get; init; }

    /// <summary>The ad between games, or none where the platform has no ads.</summary>
    public IInterstitialAd? Interstitial { get; init; }

    /// <summary>The banner loaded once the table is full, or none where the platform has no ads.</summary>
    public IAdBottomBanner? Banner { get; init; }

    /// <summary>The invitations this user sent, withdrawn at a private table, or none where nothing sends them.</summary>
    public ISentPlayRequests? PlayRequests { get; init; }

    /// <summary>The push messages this device receives, shown in the table's push popup, or none where none arrive.</summary>
    public ReceivedPushMessages? PushMessages { get; init; }

    /// <summary>What the push popup's buttons answer, or none on a device with no account (the popup then offers no answer).</summary>
    public Social.PushAnswers? PushAnswers { get; init; }

    /// <summary>What the share popup opens and names, and where its notices go.</summary>
    public required SocialUi.ShareParts Share { get; init; }

    /// <summary>The user's friends and friend requests for the profile panel's button, or none on a device with no account (no button then).</summary>
    public SocialUi.FriendshipParts? Friendship { get; init; }

    /// <summary>What the friends list offered while the table fills reads and invites through, or none where no account lists friends.</summary>
    public SocialUi.SocialPanelParts? Social { get; init; }

    /// <summary>
    /// The label voices, which outlive the table: the first table builds them, later tables reuse them.
    /// Whoever keeps these parts across tables keeps this too.
    /// </summary>
    public CommonSoundsComponent? CommonSounds { get; set; }
}
