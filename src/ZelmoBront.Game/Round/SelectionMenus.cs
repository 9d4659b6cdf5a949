using ZelmoBront.Engine.Input;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game.Round;

/// <summary>The label menu: button i claims label i. A label claimed while the menu is shown stops being offered.</summary>
public sealed class ZelmoBrontSelectionMenu : Component
{
    private readonly List<Button> buttons = [];

    public Panel Panel { get; private set; } = null!;

    public IReadOnlyList<Button> Buttons => buttons;

    /// <summary>Builds the menu's panel on the given parent; button i is named "ZelmoBrontOption" + i.</summary>
    public void Build(Widget parent, Rect bounds)
    {
        Panel = parent.Add(new Panel("ZelmoBrontSelectionMenu", bounds) { BlocksInput = true });
        var width = bounds.Width / CommonData.ZelmoBront.Count;
        for (var i = 0; i < CommonData.ZelmoBront.Count; i++)
        {
            var option = i;
            var b = Panel.Add(new Button($"ZelmoBrontOption{i}", new Rect(i * width + 8, 0, width - 16, bounds.Height), CommonData.ZelmoBront[i])
            {
                Sprite = "label-" + CommonData.ZelmoBront[i].ToLowerInvariant(),
                FontSize = 34,
            });
            b.Clicked.Subscribe(() => OptionSelected(option));
            buttons.Add(b);
        }
        // Labels claimed before the menu opens are not offered either.
        Panel.Shown.Subscribe(() =>
        {
            var free = labels?.FreeIndexes() ?? [];
            for (var i = 0; i < buttons.Count; i++) buttons[i].Clickable = labels is null || free.Contains(i);
        });
        Panel.Hide();
    }

    private TableNotifications? events;
    private SoundManager? sounds;
    private ZelmoBrontManager? labels;

    private TableNotifications Events => this.Required(events);

    /// <param name="tableEvents">where the choice is announced</param>
    /// <param name="labels">the table's free labels: a label claimed while the menu is shown stops being offered</param>
    /// <param name="soundManager">the device's click sound, or none on a device without sounds</param>
    public void Initialize(TableNotifications tableEvents, ZelmoBrontManager labels, SoundManager? soundManager)
    {
        ArgumentNullException.ThrowIfNull(labels);
        events = tableEvents;
        sounds = soundManager;
        this.labels = labels;
        Subscribe(labels.OnRemoveZelmoBront, HandleRemoveZelmoBront);
    }

    protected override void Start() => _ = Events;

    public void OptionSelected(int option)
    {
        sounds?.PlayButtonFeedbackSound(FeedbackSoundType.Selection);
        Events.OnZelmoBrontOptionSelected.Raise(option);
    }

    private void HandleRemoveZelmoBront(int index)
    {
        if (index >= 0 && index < buttons.Count) buttons[index].Clickable = false;
    }
}

/// <summary>The finger menu: buttons for one to five fingers.</summary>
public sealed class NumberOfFingersSelectionMenu : Component
{
    public Panel Panel { get; private set; } = null!;

    /// <summary>Builds the menu's panel on the given parent; the button for n fingers is named "FingersOption" + n.</summary>
    public void Build(Widget parent, Rect bounds)
    {
        Panel = parent.Add(new Panel("NumberOfFingersSelectionMenu", bounds) { BlocksInput = true });
        var width = bounds.Width / 5;
        for (var n = 1; n <= 5; n++)
        {
            var option = n;
            var b = Panel.Add(new Button($"FingersOption{n}", new Rect((n - 1) * width + 8, 0, width - 16, bounds.Height), n.ToString(System.Globalization.CultureInfo.InvariantCulture))
            {
                Sprite = $"finger-button-{n}",
                FontSize = 56,
                Shortcut = KeyCode.D0 + n,
            });
            b.Clicked.Subscribe(() => OptionSelected(option));
        }
        Panel.Hide();
    }

    private TableNotifications? events;
    private SoundManager? sounds;

    private TableNotifications Events => this.Required(events);

    /// <param name="tableEvents">where the choice is announced</param>
    /// <param name="soundManager">the device's click sound, or none on a device without sounds</param>
    public void Initialize(TableNotifications tableEvents, SoundManager? soundManager)
    {
        events = tableEvents;
        sounds = soundManager;
    }

    protected override void Start() => _ = Events;

    public void OptionSelected(int option)
    {
        sounds?.PlayButtonFeedbackSound(FeedbackSoundType.Selection);
        Events.OnNumberOfFingersSelected.Raise(option);
    }
}

/// <summary>The table object under which the hands appear, with its spawn animation.</summary>
public sealed class HandSpawnTransforms : Component
{
    public WidgetAnimation? Animation { get; set; }

    /// <summary>Restarts the hand-spawn animation and returns its length; 0 without an animation.</summary>
    public float PlayHandSpawnTransformAnimation() => Animation is { } a ? (float)a.Restart() : 0f;
}
