using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Shared;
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

    public const string selectString = CommonData.SelectText;

    private HandTemplates hands = HandTemplates.Default;

    public PlayerUIData playerUIData { get; } = new();

    /// <summary>The seat's widgets; a seat without widgets keeps its state all the same.</summary>
    public Panel? Root { get; private set; }

    public Label? NameText { get; private set; }

    public Label? ZelmoBrontText { get; private set; }

    public Picture? WaitingForPlayerImage { get; private set; }

    public Picture? TimeIndicatorImage { get; private set; }

    public Panel? HandSpawnTransform { get; private set; }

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
    }

    public void HandleSetUserProfile(UserData myUserData)
    {
        playerUIData.userData = myUserData;
        if (NameText is not null) NameText.Text = myUserData.DisplayName;
    }

    public void ShowWaitingForPlayerImage() => WaitingForPlayerImage?.Show();

    public void HideWaitingForPlayerImage() => WaitingForPlayerImage?.Hide();

    public void SetZelmoBrontTextAndIndex(string zelmoText, int zelmoIndex)
    {
        playerUIData.zelmoBrontString = zelmoText;
        playerUIData.zelmoBrontIndex = zelmoIndex;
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
        playerUIData.Hand = hand;
    }

    /// <summary>The points of the shown hand in the order the arrow visits them, or none without a hand.</summary>
    public IReadOnlyList<Widget>? GetFingersPoints() => playerUIData.Hand?.Children.ToList();

    public void DestroyHandObjectIfExists()
    {
        if (playerUIData.Hand is not { } hand) return;
        hand.Parent?.Remove(hand);
        playerUIData.Hand = null;
    }

    public void SetApplicationPausedStatus(bool pause) => playerUIData.applicationPaused = pause;

    public bool GetApplicationPausedStatus() => playerUIData.applicationPaused;

    public string GetPlayerName() => playerUIData.userData?.DisplayName ?? "";

    public string GetPlayerImageUrl() => playerUIData.userData?.PhotoUrl ?? "";

    public string GetPlayerPushToken() => playerUIData.userData?.PushToken ?? "";

    public string GetPlayerZelmoBrontString() => playerUIData.zelmoBrontString;

    public int GetPlayerZelmoBrontIndex() => playerUIData.zelmoBrontIndex;
}
