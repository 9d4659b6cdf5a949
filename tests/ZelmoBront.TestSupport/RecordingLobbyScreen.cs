/*
 * Stands in for the lobby's popups by appending each call to Calls in call order, by method name
 * plus any arguments. Loading and error calls also update properties that hold only the latest
 * state, so a test can check either the sequence or the current situation.
 */
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.TestSupport;

/// <summary>A lobby screen that writes down the popups it was asked to show.</summary>
public sealed class RecordingLobbyScreen : Component, ILobbyScreen
{
    public List<string> Calls { get; } = [];

    public bool IsLoadingShown { get; private set; }

    public (string Message, string Title)? LastError { get; private set; }

    public void ShowInsufficientCoinsMessagePopup() => Calls.Add(nameof(ShowInsufficientCoinsMessagePopup));

    public void ShowShareWithFriendsPopup(bool shownInsteadOfRewardedVideo) =>
        Calls.Add($"{nameof(ShowShareWithFriendsPopup)}({shownInsteadOfRewardedVideo})");

    public void ShowAndSetLoadingPopup(bool isWaitingForJoinMatch)
    {
        // A flag, not a count: two shows followed by one hide leave it false.
        IsLoadingShown = true;
        Calls.Add($"{nameof(ShowAndSetLoadingPopup)}({isWaitingForJoinMatch})");
    }

    public void HideLoadingPopup()
    {
        IsLoadingShown = false;
        Calls.Add(nameof(HideLoadingPopup));
    }

    /// <summary>The Retry of the error popup shown last, when it offered one.</summary>
    public Action? LastRetry { get; private set; }

    public void ShowAndSetErrorMessagePopup(string errorMessage, string errorTitle)
    {
        LastError = (errorMessage, errorTitle);
        // Clears the callback of an earlier popup, which would otherwise seem to belong to this
        // error.
        LastRetry = null;
        Calls.Add($"{nameof(ShowAndSetErrorMessagePopup)}({errorMessage}, {errorTitle})");
    }

    public void ShowAndSetErrorMessagePopup(string errorMessage, string errorTitle, Action retry)
    {
        LastError = (errorMessage, errorTitle);
        LastRetry = retry;
        // The callback is stored, not run; the trailing "retry" tells this overload's entry from
        // the other's.
        Calls.Add($"{nameof(ShowAndSetErrorMessagePopup)}({errorMessage}, {errorTitle}, retry)");
    }
}
