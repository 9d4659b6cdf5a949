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

    public string winnerNameText { get; private set; } = "";

    public Label? WinnerNameLabel { get; set; }

    /// <summary>One "is safe" voice per label, in label order.</summary>
    public AudioClip?[] poogGayaAudioClips { get; } = new AudioClip?[5];

    public AudioClip? noPlayerWonAudioClip { get; set; }

    public AudioPlayer poogGayaSoundsAudioSource { get; private set; } = null!;

    private bool initialized;
    private SoundManager? sounds;

    /// <summary>The device's music, or none on a device without it; asking before Initialize is a wiring mistake.</summary>
    private SoundManager? Sounds => initialized ? sounds : throw PartMissing.In(this, nameof(SoundManager));

    protected override void Awake() => poogGayaSoundsAudioSource = Device.Audio.CreatePlayer("poogGaya");

    /// <param name="soundManager">the device's music, lowered while the voice speaks, or none on a device without it</param>
    public void Initialize(SoundManager? soundManager)
    {
        sounds = soundManager;
        initialized = true;
    }

    protected override void OnDestroy() => Device.Audio.Release(poogGayaSoundsAudioSource);

    protected override void OnShown() => Invoke("Hide", ShowSeconds, Hide);

    protected override void OnHidden() => Sounds?.SetBackgroundMusicVolumeToDefault();

    public void SetWhoWonAfterRoundPopup(PlayerBasicData? playerBasicData, bool noPlayerWon)
    {
        Sounds?.SetBackgroundMusicVolumeWhileZelmoBront();
        AudioClip? clip;
        if (playerBasicData is not null && !noPlayerWon)
        {
            SetText(playerBasicData.playerName.ToUpperInvariant() + " is safe");
            var index = playerBasicData.zelmoBrontIndex;
            clip = index >= 0 && index < poogGayaAudioClips.Length ? poogGayaAudioClips[index] : null;
        }
        else
        {
            SetText(NoPlayerWonText);
            clip = noPlayerWonAudioClip;
        }
        poogGayaSoundsAudioSource.Clip = clip;
        poogGayaSoundsAudioSource.Play();
    }

    private void SetText(string text)
    {
        winnerNameText = text;
        if (WinnerNameLabel is not null) WinnerNameLabel.Text = text;
    }
}
