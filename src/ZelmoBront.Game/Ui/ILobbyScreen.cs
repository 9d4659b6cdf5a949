namespace ZelmoBront.Game.Ui;

/// <summary>The lobby screen's popups that other components open; the lobby scene's <c>LobbyUIManager</c> implements it.</summary>
public interface ILobbyScreen
{
    void ShowInsufficientCoinsMessagePopup();

    /// <summary>Shows the loading popup, in its joining form when the flag is set.</summary>
    void ShowAndSetLoadingPopup(bool isWaitingForJoinMatch);

    void HideLoadingPopup();

    /// <summary>Shows the error popup; an empty title keeps the popup's default title.</summary>
    void ShowAndSetErrorMessagePopup(string errorMessage, string errorTitle);

    /// <summary>Shows the error popup with a Retry button instead of OK, which closes it and runs <paramref name="retry"/>.</summary>
    void ShowAndSetErrorMessagePopup(string errorMessage, string errorTitle, Action retry);

    /// <summary>Shows the share popup; with the flag set, in its mode that pays coins for an invitation instead of a rewarded video.</summary>
    void ShowShareWithFriendsPopup(bool shownInsteadOfRewardedVideo);
}
