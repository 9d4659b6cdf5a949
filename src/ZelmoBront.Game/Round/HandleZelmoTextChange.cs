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
    public int count { get; private set; }

    /// <summary>The text shown, empty between counts.</summary>
    public string Text { get; private set; } = "";

    public Label? TextElement { get; set; }

    public AudioPlayer AudioSource { get; private set; } = null!;

    protected override void Awake()
    {
        AudioSource = Device.Audio.CreatePlayer("zelmoText");
        var events = TableNotifications.Of(Device);
        Subscribe(events.OnArrowFingerChanged, _ => HandleArrowFingerChanged());
        Subscribe(events.OnRoundCompleted, HandleRoundCompleted);
    }

    protected override void OnDestroy() => Device.Audio.Release(AudioSource);

    private void HandleArrowFingerChanged()
    {
        SoundsHelper.LowerMusic(this);
        SetText(CommonData.zelmoBront[count]);
        TableNotifications.Of(Device).OnZelmoBrontChanged.Raise(Text);
        if (Singleton<CommonSoundsComponent>.Instance(Device)?.zelmoBrontAudioClips[count] is { } clip)
        {
            AudioSource.Clip = clip;
            AudioSource.Play();
        }
        count = (count + 1) % CommonData.zelmoBront.Count;
    }

    private void HandleRoundCompleted()
    {
        SoundsHelper.RestoreMusic(this);
        TableNotifications.Of(Device).OnRoundCompletedAndHaveZelmoBrontValue.Raise(Text);
        count = 0;
        SetText("");
    }

    private void SetText(string text)
    {
        Text = text;
        if (TextElement is not null) TextElement.Text = text;
    }
}
