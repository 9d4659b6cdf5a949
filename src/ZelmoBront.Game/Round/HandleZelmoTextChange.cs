using ZelmoBront.Engine.Audio;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game.Round;

/// <summary>
/// The large label text in the middle of the table: every finger the arrow lands on announces the next
/// label from "ZELMO", wrapping after "DOLI"; the end of the count reports the label it stopped on.
/// </summary>
public sealed class HandleZelmoTextChange : Component
{
    /// <summary>Index of the next label to announce.</summary>
    public int Count { get; private set; }

    /// <summary>The text shown, empty between counts.</summary>
    public string Text { get; private set; } = "";

    public Label? TextElement { get; private set; }

    public AudioPlayer AudioSource { get; private set; } = null!;

    private TableNotifications? events;
    private CommonSoundsComponent? voices;
    private SoundManager? sounds;

    private TableNotifications Events => this.Required(events);

    protected override void Awake() => AudioSource = Device.Audio.CreatePlayer("zelmoText");

    /// <param name="tableEvents">the arrow's landings it follows, and where it announces the labels</param>
    /// <param name="labelVoices">the five label voices, or none: the count is then silent</param>
    /// <param name="soundManager">the device's music, lowered while the count runs, or none on a device without it</param>
    /// <param name="textElement">the big label in the middle of the table, when the scene draws one</param>
    public void Initialize(TableNotifications tableEvents, CommonSoundsComponent? labelVoices, SoundManager? soundManager, Label? textElement = null)
    {
        events = tableEvents;
        voices = labelVoices;
        sounds = soundManager;
        TextElement = textElement;
        Subscribe(tableEvents.OnArrowFingerChanged, _ => HandleArrowFingerChanged());
        Subscribe(tableEvents.OnRoundCompleted, HandleRoundCompleted);
    }

    protected override void Start() => _ = Events;

    protected override void OnDestroy() => Device.Audio.Release(AudioSource);

    private void HandleArrowFingerChanged()
    {
        sounds?.SetBackgroundMusicVolumeWhileZelmoBront();
        SetText(CommonData.ZelmoBront[Count]);
        Events.OnZelmoBrontChanged.Raise(Text);
        if (voices?.ZelmoBrontAudioClips[Count] is { } clip)
        {
            AudioSource.Clip = clip;
            AudioSource.Play();
        }
        Count = (Count + 1) % CommonData.ZelmoBront.Count;
    }

    private void HandleRoundCompleted()
    {
        sounds?.SetBackgroundMusicVolumeToDefault();
        Events.OnRoundCompletedAndHaveZelmoBrontValue.Raise(Text);
        Count = 0;
        SetText("");
    }

    private void SetText(string text)
    {
        Text = text;
        if (TextElement is not null) TextElement.Text = text;
    }
}
