using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Social;

namespace ZelmoBront.Game.SocialUi;

/// <summary>
/// The lobby's play-requests button: while invitations are waiting its badge shows, and every change that leaves one
/// opens the play-requests panel, the first delivery after start-up included.
/// </summary>
public sealed class PlayRequestsBtn : Component
{
    private FriendsPlayRequestsState? playRequests;
    private Action? showPanel;

    public Picture BadgeImage { get; private set; } = null!;

    public Button PlayRequestsButton { get; private set; } = null!;

    /// <param name="button">The button it sits on: it opens the panel.</param>
    /// <param name="badge">The badge over the button.</param>
    /// <param name="playRequestsState">The received invitations it follows.</param>
    /// <param name="showPlayRequestsListPanel">Opens the play-requests panel (the lobby screen's operation).</param>
    public void Initialize(Button button, Picture badge, FriendsPlayRequestsState playRequestsState, Action showPlayRequestsListPanel)
    {
        ArgumentNullException.ThrowIfNull(button);
        ArgumentNullException.ThrowIfNull(badge);
        ArgumentNullException.ThrowIfNull(playRequestsState);
        ArgumentNullException.ThrowIfNull(showPlayRequestsListPanel);
        PlayRequestsButton = button;
        BadgeImage = badge;
        playRequests = playRequestsState;
        showPanel = showPlayRequestsListPanel;
        button.Clicked.Subscribe(HandlePlayRequestsButtonPress);
        Subscribe(playRequestsState.OnFriendsPlayRequestsReceivedChanged, _ => HandleChange());
    }

    protected override void Start() => HandleChange();

    public void HandlePlayRequestsButtonPress() => this.Required(showPanel)();

    private void HandleChange()
    {
        if (this.Required(playRequests).DictOfFriendsPlayRequestsReceivedIds is not { Count: > 0 })
        {
            BadgeImage.Hide();
            return;
        }
        BadgeImage.Show();
        this.Required(showPanel)();
    }
}
