using ZelmoBront.Engine.Notifications;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Punishment;

namespace ZelmoBront.Game.Round;

/// <summary>
/// The notifications that cross components at a table, one set per device so that one subscription
/// serves every player object on that device.
/// </summary>
public sealed class TableNotifications
{
    /// <summary>The label menu's choice (label index), raised by <c>ZelmoBrontSelectionMenu</c>.</summary>
    public Notification<int> OnZelmoBrontOptionSelected { get; } = new();

    /// <summary>The finger menu's choice (1..5), raised by <c>NumberOfFingersSelectionMenu</c>.</summary>
    public Notification<int> OnNumberOfFingersSelected { get; } = new();

    /// <summary>The user leaves the table, raised by <c>GameManagerMultiPlayer</c>.</summary>
    public Notification OnStopMatch { get; } = new();

    /// <summary>The chat panel's send (the message text).</summary>
    public Notification<string> OnSendMessage { get; } = new();

    public Notification<int, int, int> OnReceivedTaskIndexesForAllTasks { get; } = new();

    public Notification<LoserTask, int> OnReceivedTaskNumberOfSpins { get; } = new();

    public Notification<long, long> OnLoseImageBytesUploaded { get; } = new();

    public Notification<LoserTaskStatus> OnLoserShouldHandleApproveDisapprove { get; } = new();

    /// <summary>The final panel asks for another game at the same table, raised by <c>WonPositionPanel</c>.</summary>
    public Notification OnRestartGame { get; } = new();

    /// <summary>The counting arrow has landed on a finger point, raised by <c>JumpAndMoveTowardsPoints</c>.</summary>
    public Notification<Widget> OnArrowFingerChanged { get; } = new();

    /// <summary>The counting arrow has finished, one second after its last finger.</summary>
    public Notification OnRoundCompleted { get; } = new();

    /// <summary>A label announced during the count, raised by <c>HandleZelmoTextChange</c>.</summary>
    public Notification<string> OnZelmoBrontChanged { get; } = new();

    /// <summary>The count has ended on this label, raised by <c>HandleZelmoTextChange</c>.</summary>
    public Notification<string> OnRoundCompletedAndHaveZelmoBrontValue { get; } = new();

    /// <summary>The end-of-game popup has closed, raised by <c>PlayersWonManagerMultiPlayer</c>.</summary>
    public Notification OnGameCompleted { get; } = new();

    /// <summary>A player object other than this device's own has gone, raised by <c>PlayerLeft</c>.</summary>
    public Notification OnPlayerLeft { get; } = new();

    /// <summary>The loser's photo or recording is stored (its address and kind), raised by the media store.</summary>
    public Notification<string, LoserUploaded> OnLoserUploaded { get; } = new();

    /// <summary>The local user's verdict on the loser's task, raised by the review panel.</summary>
    public Notification<LoserTaskStatus> OnPlayerApprovedDisapprovedLoserTask { get; } = new();

    /// <summary>The loser's current activity, raised by the punishment panels, the camera and the recorder.</summary>
    public Notification<LoserState> OnLoserIsCurrentlyOnState { get; } = new();
}
