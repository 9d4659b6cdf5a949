using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Round;

namespace ZelmoBront.Game.Ui.Chat;

/// <summary>
/// The table's chat: lines typed here go to the whole table through the local player; lines that come
/// back are appended, at most <see cref="Capacity"/> of them, the oldest item reused for the newest.
/// </summary>
public sealed class ChatPanel : Component
{
    public const int Capacity = 50;
    private const float LineHeight = 56;

    public Panel Panel { get; private set; } = null!;

    public ScrollList Content { get; private set; } = null!;

    public TextInput MessageInputField { get; private set; } = null!;

    public ChatButton? ChatButton { get; set; }

    private TableNotifications? events;
    private SoundManager? sounds;
    private bool initialized;

    private TableNotifications Events => this.Required(events);

    private SoundManager? Sounds => this.Optional(initialized, sounds);

    /// <param name="tableEvents">where a typed line is sent</param>
    /// <param name="soundManager">the device's sound for a line that arrives, or none on a device without sounds</param>
    public void Initialize(TableNotifications tableEvents, SoundManager? soundManager)
    {
        events = tableEvents;
        sounds = soundManager;
        initialized = true;
    }

    /// <summary>The lines in order, oldest first.</summary>
    public IEnumerable<string> Lines => Content.Children.OfType<Label>().Select(l => l.Text);

    public void Build(Widget parent, Rect bounds)
    {
        // Opaque: the lines stay readable over the seats and the table.
        Panel = parent.Add(new Panel("ChatPanel", bounds) { Background = Rgba.Parse("#2A1746"), CornerRadius = 28, Sprite = "panel-dark", BlocksInput = true });
        Content = Panel.Add(new ScrollList("ChatContent", new Rect(20, 20, bounds.Width - 40, bounds.Height - 140)) { Spacing = 6 });
        MessageInputField = Panel.Add(new TextInput("ChatInput", new Rect(20, bounds.Height - 100, bounds.Width - 180, 80), "Type a message")
        {
            Sprite = "input-field",
            MaxLength = 120,
        });
        var send = Panel.Add(new Button("ChatSend", new Rect(bounds.Width - 150, bounds.Height - 100, 130, 80), "Send") { Sprite = "button-green" });
        MessageInputField.Submitted.Subscribe(_ => HandleSendMessageOnEnterPress());
        send.Clicked.Subscribe(HandSendMessageOnSendButtonClick);
        Panel.Hide();
    }

    /// <summary>Runs when the input is submitted with Return or keypad Enter.</summary>
    public void HandleSendMessageOnEnterPress() => SendMessage();

    public void HandSendMessageOnSendButtonClick() => SendMessage();

    /// <summary>Appends a line, reusing the oldest item once the panel is full, and scrolls down when shown.</summary>
    public void AddNewMessage(string message, string playerName)
    {
        Sounds?.PlayButtonFeedbackSound(FeedbackSoundType.Selection);
        var lines = Content.Children.OfType<Label>().ToList();
        Label line;
        if (lines.Count >= Capacity)
        {
            line = lines[0];
            Content.Remove(line);
            Content.Add(line);
        }
        else
        {
            line = Content.Add(new Label($"ChatLine{lines.Count}", new Rect(0, 0, Content.Bounds.Width, LineHeight))
            {
                Align = TextAlign.Left,
                FontSize = 30,
                Wrap = true,
            });
        }
        ChatMessageItem.SetMessage(line, message, playerName);
        Content.Layout();
        if (Panel.IsShown) Panel.StartRoutine(ScrollToBottomAfterLayout());
    }

    /// <summary>A line arrived: append it and count it on the chat button while the panel is closed.</summary>
    public void Receive(string message, string playerName)
    {
        AddNewMessage(message, playerName);
        if (Panel.IsShown) ChatButton?.HideBadge();
        else ChatButton?.ReceivedNewMessageUpdateBadge();
    }

    /// <summary>Opens or closes the panel; opening it clears the unread count and keeps the scroll position.</summary>
    public void Toggle()
    {
        if (Panel.Visible)
        {
            Panel.Hide();
            return;
        }
        Panel.Show();
        ChatButton?.HideBadge();
    }

    private void SendMessage()
    {
        var text = MessageInputField.Text;
        if (string.IsNullOrWhiteSpace(text)) return;
        Events.OnSendMessage.Raise(text);
        MessageInputField.Text = "";
    }

    private IEnumerable<Wait> ScrollToBottomAfterLayout()
    {
        yield return Wait.NextFrame;
        yield return Wait.NextFrame;
        Content.ScrollToBottom();
    }
}

/// <summary>One line of the chat.</summary>
public static class ChatMessageItem
{
    public static void SetMessage(Label messageText, string message, string playerName) => messageText.Text = playerName + ": " + message;
}
