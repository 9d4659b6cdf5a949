/*
 * Builds the two forms of the sign-in card and reports when one of them has been answered. Each
 * static builder adds its widgets to the parent, passes them to the private constructor, calls
 * Wire and returns the card hidden, so the caller decides when to show Panel. No sign-in starts
 * here: the buttons are exposed for other code to subscribe to, while Wire only makes each of them
 * close the card and raise Answered.
 */
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Engine.Notifications;

namespace ZelmoBront.Game.Ui.Lobby;

/// <summary>
/// The sign-in choices: Google and Facebook, and on the first-run card also a name of one's own. The first-run card
/// lies on the lobby, under the table buttons' row, and leaves them reachable; the sign-up popup is a dialog.
/// </summary>
public sealed class SignUpPopup
{
    private SignUpPopup(Panel panel, Button google, Button facebook, Button? enterName, Button close)
    {
        Panel = panel;
        GoogleButton = google;
        FacebookButton = facebook;
        EnterNameButton = enterName;
        CloseButton = close;
    }

    public Panel Panel { get; }

    public Button GoogleButton { get; }

    public Button FacebookButton { get; }

    /// <summary>The first-run card's name choice; none on the sign-up popup.</summary>
    public Button? EnterNameButton { get; }

    public Button CloseButton { get; }

    /// <summary>Raised when any of its controls is used (the first-run card then closes and is not shown again).</summary>
    public Notification Answered { get; } = new();

    /// <summary>
    /// Child rectangles are measured from the panel's own corner, so a new panel size means new
    /// button places. Across the 1000 width the buttons span 90 to 470 and 530 to 910, which leaves
    /// margins of 90 and a gap of 60.
    /// </summary>
    public static SignUpPopup BuildSignUp(Widget parent, Rgba ink)
    {
        var panel = parent.Add(new Panel("SignUpPopup", Rect.Centered(960, 540, 1000, 480)) { Sprite = "panel-popup", Modal = true });
        panel.Add(new Label("SignUpTitle", new Rect(0, 30, 1000, 80), "Sign Up") { FontSize = 54, Bold = true, Color = ink });
        panel.Add(new Label("SignUpMessage", new Rect(60, 120, 880, 110),
            "Keep your coins, friends and name with a Google or Facebook account.") { FontSize = 36, Wrap = true, Color = ink });
        var google = panel.Add(new Button("SignUpGoogleBtn", new Rect(90, 280, 380, 130), "GOOGLE") { Sprite = "button-red", FontSize = 44 });
        var facebook = panel.Add(new Button("SignUpFacebookBtn", new Rect(530, 280, 380, 130), "FACEBOOK") { Sprite = "button-violet", FontSize = 44 });
        var close = panel.Add(new Button("SignUpClose", new Rect(890, 20, 90, 90)) { Sprite = "icon-close" });
        // Only this form names a cancel button and sets Modal; the first-run card does neither,
        // because the lobby around it stays in use.
        panel.CancelButton = close;
        var popup = new SignUpPopup(panel, google, facebook, null, close);
        popup.Wire();
        // Hiding from code does not raise Answered, since Wire listens to the clicks and not to
        // the panel being hidden.
        panel.Hide();
        Dialogs.DimBehind(panel);
        return popup;
    }

    /// <summary>
    /// Centred on y 330 with a height of 320, the card covers y 170 to 490 of its parent. Its three
    /// 360-wide buttons start at 40, 450 and 860, so the gaps are 50 and both margins 40.
    /// </summary>
    public static SignUpPopup BuildFirstTime(Widget main, Rgba ink)
    {
        var panel = main.Add(new Panel("FirstTimeSignUpPopup", Rect.Centered(960, 330, 1260, 320)) { Sprite = "panel-popup" });
        panel.Add(new Label("FirstTimeSignUpTitle", new Rect(40, 20, 1100, 70), "Welcome to Zelmo Bront!") { FontSize = 48, Bold = true, Color = ink });
        panel.Add(new Label("FirstTimeSignUpMessage", new Rect(40, 90, 1180, 60), "Sign in to keep your coins and friends, or choose a name and play.")
        {
            FontSize = 32,
            Color = ink,
        });
        var google = panel.Add(new Button("FirstTimeGoogleBtn", new Rect(40, 175, 360, 110), "GOOGLE") { Sprite = "button-red", FontSize = 40 });
        var facebook = panel.Add(new Button("FirstTimeFacebookBtn", new Rect(450, 175, 360, 110), "FACEBOOK") { Sprite = "button-violet", FontSize = 40 });
        var name = panel.Add(new Button("FirstTimeEnterNameBtn", new Rect(860, 175, 360, 110), "CHOOSE A NAME") { Sprite = "button-teal", FontSize = 36 });
        var close = panel.Add(new Button("FirstTimeSignUpClose", new Rect(1170, 15, 75, 75)) { Sprite = "icon-close" });
        var popup = new SignUpPopup(panel, google, facebook, name, close);
        popup.Wire();
        panel.Hide();
        return popup;
    }

    private void Wire()
    {
        // The name button joins the list only when it exists; a null entry would fail at Clicked
        // in the loop below.
        Button[] controls = EnterNameButton is { } name ? [GoogleButton, FacebookButton, name, CloseButton] : [GoogleButton, FacebookButton, CloseButton];
        foreach (var control in controls)
        {
            control.Clicked.Subscribe(() =>
            {
                // The panel is hidden before Answered is raised, so subscribers find it closed,
                // and one that shows it again is not undone.
                Panel.Hide();
                Answered.Raise();
            });
        }
    }
}
