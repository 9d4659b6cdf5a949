/*
 * Prompts for a display name in a modal panel and hands the typed text to a callback. Build must
 * run first, since it creates the widgets the handler reads and leaves the panel hidden;
 * Initialize supplies the lobby and the callback. The Done button and submitting the text field
 * both lead to HandleDoneButtonClicked, which reports an empty field through the lobby or passes
 * the name on and hides the panel.
 */
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game.SignIn;

/// <summary>The popup where a player chooses a display name, opened from the first-run sign-up popup.</summary>
public sealed class EnterNamePopup : Component
{
    public const string EmptyNameMessage = "Name field cannot be empty";

    public const string EmptyNameTitle = "Please Enter Your Name";

    private ILobbyScreen? lobby;
    private Action<string>? nameEntered;

    public Panel Panel { get; private set; } = null!;

    public TextInput NameInput { get; private set; } = null!;

    public Button DoneButton { get; private set; } = null!;

    public void Build(Widget parent, Rect bounds, Rgba ink)
    {
        Panel = parent.Add(new Panel("EnterNamePopup", bounds) { Sprite = "panel-popup", Modal = true });
        Panel.Add(new Label("EnterNameTitle", new Rect(0, 30, bounds.Width, 70), "Choose Your Name") { FontSize = 48, Bold = true, Color = ink });
        // Centred by subtracting half its own width: with bounds 1000 wide, the 680-wide field
        // runs from x = 160 to 840.
        NameInput = Panel.Add(new TextInput("EnterNameInput", new Rect(bounds.Width / 2 - 340, 140, 680, 100), "Your name")
        {
            Sprite = "input-field",
            FontSize = 44,
            MaxLength = 24,
        });
        DoneButton = Panel.Add(new Button("EnterNameDoneBtn", new Rect(bounds.Width / 2 - 160, 290, 320, 110), "DONE") { Sprite = "button-green" });
        var close = Panel.Add(new Button("EnterNameClose", new Rect(bounds.Width - 110, 20, 90, 90)) { Sprite = "icon-close" });
        // Closing only hides the panel: the callback does not run, and the typed text is not
        // cleared here.
        close.Clicked.Subscribe(Panel.Hide);
        DoneButton.Clicked.Subscribe(HandleDoneButtonClicked);
        NameInput.Submitted.Subscribe(_ => HandleDoneButtonClicked());
        Panel.DefaultButton = DoneButton;
        Panel.CancelButton = close;
        Panel.Hide();
        Dialogs.DimBehind(Panel);
    }

    /// <param name="lobbyScreen">Says when no name was typed.</param>
    /// <param name="handleNameEntered">Takes the name, as typed (the lobby controller writes it).</param>
    public void Initialize(ILobbyScreen lobbyScreen, Action<string> handleNameEntered)
    {
        ArgumentNullException.ThrowIfNull(lobbyScreen);
        ArgumentNullException.ThrowIfNull(handleNameEntered);
        lobby = lobbyScreen;
        nameEntered = handleNameEntered;
    }

    protected override void Start() => this.Required(nameEntered);

    public void HandleDoneButtonClicked()
    {
        var typed = NameInput.Text;
        // Only a zero-length text is refused, and returning here keeps the panel open for another
        // try.
        if (typed.Length == 0)
        {
            this.Required(lobby).ShowAndSetErrorMessagePopup(EmptyNameMessage, EmptyNameTitle);
            return;
        }
        // Untrimmed: a name of spaces is the player's choice.
        this.Required(nameEntered)(typed);
        // Hidden after the callback returns, so if it throws, the panel stays open.
        Panel.Hide();
    }
}
