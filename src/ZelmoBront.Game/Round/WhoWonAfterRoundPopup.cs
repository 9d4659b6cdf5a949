using ZelmoBront.Engine.Audio;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Player;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game.Round;

/// <summary>The short popup after every count: who is safe, or that nobody is, with its voice. Hides itself after 2 s.</summary>
public sealed class WhoWonAfterRoundPopup : TablePopup
{
    /// <summary>How long the popup stays up.</summary>
    public const double ShowSeconds = 2;

    public const string NoPlayerWonText = "No player won";

    public string WinnerNameText { get; private set; } = "";

    public Label? WinnerNameLabel { get; set; }

    /// <summary>One "is safe" voice per label, in label order.</summary>
    public AudioClip?[] PoogGayaAudioClips { get; } = new AudioClip?[5];

    public AudioClip? NoPlayerWonAudioClip { get; set; }

    public AudioPlayer PoogGayaSoundsAudioSource { get; private set; } = null!;

    private bool initialized;
    private SoundManager? sounds;

    /// <summary>The device's music, or none on a device without it; asking before Initialize is a wiring mistake.</summary>
    private SoundManager? Sounds => this.Optional(initialized, sounds);

    protected override void Awake() => PoogGayaSoundsAudioSource = Device.Audio.CreatePlayer("poogGaya");

    /// <param name="soundManager">the device's music, lowered while the voice speaks, or none on a device without it</param>
    public void Initialize(SoundManager? soundManager)
    {
        sounds = soundManager;
        initialized = true;
    }

    protected override void OnDestroy() => Device.Audio.Release(PoogGayaSoundsAudioSource);

    protected override void OnShown() => Invoke("Hide", ShowSeconds, Hide);

    protected override void OnHidden() => Sounds?.SetBackgroundMusicVolumeToDefault();

    public void SetWhoWonAfterRoundPopup(PlayerBasicData? playerBasicData, bool noPlayerWon)
    {
        Sounds?.SetBackgroundMusicVolumeWhileZelmoBront();
        AudioClip? clip;
        if (playerBasicData is not null && !noPlayerWon)
        {
            SetText(playerBasicData.PlayerName.ToUpperInvariant() + " is safe");
            var index = playerBasicData.ZelmoBrontIndex;
            clip = index >= 0 && index < PoogGayaAudioClips.Length ? PoogGayaAudioClips[index] : null;
        }
        else
        {
            SetText(NoPlayerWonText);
            clip = NoPlayerWonAudioClip;
        }
        PoogGayaSoundsAudioSource.Clip = clip;
        PoogGayaSoundsAudioSource.Play();
    }

    private void SetText(string text)
    {
        WinnerNameText = text;
        if (WinnerNameLabel is not null) WinnerNameLabel.Text = text;
    }
}
