/*
 * Tells the player what the loser's task brought in coins, speaks one or two matching lines and
 * then finishes the game. SetLoserCoinsForTaskText picks the case, sets title and message and
 * starts Voices, which ends by calling HandleContinue. The continue button calls the same method,
 * so the player can cut the voices short, and whichever comes first closes the panel. Hiding stops
 * the audio player and sets the default music volume. Initialize and Build have to run before an
 * outcome is set.
 */
using System.Globalization;
using ZelmoBront.Engine.Audio;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game.Punishment;

/// <summary>The loser's coin outcome on every device: the review's total, a penalty, or the lucky outcome; then the game closes.</summary>
public sealed class LoserCoinsForTaskPanel : Component
{
    private AudioPlayer audioSource = null!;

    public Label TitleText { get; private set; } = null!;

    public Label MessageText { get; private set; } = null!;

    public AudioClip? AchiKoshishKiAudioClip { get; set; }
    public AudioClip? ZiadaLogonNeGanaKoAudioClip { get; set; }
    public AudioClip? ZiadaLogonNeAwazNakalKoAudioClip { get; set; }
    public AudioClip? ZiadaLogonNeTasweerKoAudioClip { get; set; }
    public AudioClip? ZiadaLogonNeAmalKoAudioClip { get; set; }
    public AudioClip? SadSoundAudioClip { get; set; }
    public AudioClip? ClappingSoundAudioClip { get; set; }
    public AudioClip? JaTujhaMaafKiaAudioClip { get; set; }
    /// <summary>
    /// Indexed by the loser's label, unlike the single clips above, which don't depend on who lost.
    /// </summary>
    public AudioClip?[] BuzdilNiklaAudioClips { get; set; } = new AudioClip?[5];
    public AudioClip?[] BabaTarveloAudioClips { get; set; } = new AudioClip?[5];

    public Panel Panel { get; private set; } = null!;

    public AudioPlayer AudioSource => audioSource;

    private IPunishmentOutcome? outcome;
    private PlayersLoseManagerMultiPlayer? loseManager;
    private SoundManager? sounds;
    /// <summary>
    /// Lets Sounds tell a device without music, where sounds stays null, from a call before
    /// Initialize.
    /// </summary>
    private bool initialized;

    private IPunishmentOutcome Outcome => this.Required(outcome);

    private PlayersLoseManagerMultiPlayer LoseManager => this.Required(loseManager);

    private SoundManager? Sounds => this.Optional(initialized, sounds);

    protected override void Awake() => audioSource = Device.Audio.CreatePlayer("LoserCoinsForTaskPanel");

    /// <param name="punishmentOutcome">where the game closes once the outcome has been shown</param>
    /// <param name="loser">who lost, whose label and activity choose the voices</param>
    /// <param name="soundManager">the device's music, or none on a device without it</param>
    public void Initialize(IPunishmentOutcome punishmentOutcome, PlayersLoseManagerMultiPlayer loser, SoundManager? soundManager)
    {
        outcome = punishmentOutcome;
        loseManager = loser;
        sounds = soundManager;
        initialized = true;
    }

    protected override void OnDestroy() => Device.Audio.Release(audioSource);

    /// <summary>Builds the panel with its continue button "LoserCoinsContinueButton".</summary>
    public void Build(Widget parent)
    {
        Panel = parent.Add(new Panel("LoserCoinsForTaskPanel", new Rect(0, 0, Canvas.Width, Canvas.Height)) { Sprite = "overlay-dim", BlocksInput = true });
        var box = Panel.Add(new Panel("LoserCoinsBox", Rect.Centered(960, 540, 1200, 640)) { Sprite = "panel-popup" });
        TitleText = box.Add(new Label("LoserCoinsTitle", new Rect(60, 40, 1080, 100)) { FontSize = 56, Bold = true, Color = Rgba.Parse("#2A1746") });
        MessageText = box.Add(new Label("LoserCoinsMessage", new Rect(60, 170, 1080, 240)) { FontSize = 42, Wrap = true, Color = Rgba.Parse("#2A1746") });
        box.Add(new Button("LoserCoinsContinueButton", new Rect(400, 460, 400, 130), "Continue") { Sprite = "button-green" })
            .Clicked.Subscribe(HandleContinue);
        Panel.Shown.Subscribe(() => Sounds?.SetBackgroundMusicVolumeWhileZelmoBront());
        Panel.Hidden.Subscribe(() =>
        {
            audioSource.Stop();
            Sounds?.SetBackgroundMusicVolumeToDefault();
        });
        Panel.Hide();
    }

    public void SetLoserCoinsForTaskText(int coins, bool coinsGivenAsPenalty, bool isBabaTarvelo)
    {
        var loser = LoseManager.WhichPlayerLost();
        var label = PunishmentPlayers.LabelIndex(loser);
        // An outcome still being spoken is dropped; its routine would otherwise go on to
        // HandleContinue and close the panel during the new one.
        Panel.CancelOwnedSteps();
        // The order decides when several cases fit: the lucky outcome goes before a penalty, and
        // the sign of the coins counts only when neither flag is set. For example, -200 with the
        // penalty flag shows "No Task Performed", not "Incorrect Task".
        if (isBabaTarvelo)
        {
            Set("Correct Task", "Loser has got Baba Tarvelo");
            Panel.StartRoutine(Voices(PunishmentPlayers.ForLabel(BabaTarveloAudioClips, label), 1, JaTujhaMaafKiaAudioClip, 2));
        }
        else if (coinsGivenAsPenalty)
        {
            // The 200 is fixed in this text; coins isn't read in this branch.
            Set("No Task Performed", "Loser did not perform task in the given time and has been penalized with 200 coins");
            Panel.StartRoutine(Voices(PunishmentPlayers.ForLabel(BuzdilNiklaAudioClips, label), 1, SadSoundAudioClip, 2));
        }
        else if (coins <= 0)
        {
            // Zero lands here too, so a total of 0 reads as an incorrect task.
            Set("Incorrect Task", "Loser has been penalized with " + coins.ToString(CultureInfo.InvariantCulture) + " coins for performing incorrect task");
            Panel.StartRoutine(Voices(AchiKoshishKiAudioClip, 2, null, 0));
        }
        else
        {
            Set("Correct Task", "Loser has been awarded " + coins.ToString(CultureInfo.InvariantCulture) + " coins for performing correct task");
            // The praise follows what the loser did. A joke, a film dialogue, another state or a
            // missing loser gets the general clip.
            var liked = loser?.LoserState switch
            {
                LoserState.SingingSong => ZiadaLogonNeGanaKoAudioClip,
                LoserState.RecordingVoice => ZiadaLogonNeAwazNakalKoAudioClip,
                LoserState.TakingPhoto => ZiadaLogonNeTasweerKoAudioClip,
                _ => ZiadaLogonNeAmalKoAudioClip,
            };
            Panel.StartRoutine(Voices(liked, 1, ClappingSoundAudioClip, 2));
        }
    }

    /// <summary>Ends the panel: the game-finished step runs and the panel closes.</summary>
    public void HandleContinue()
    {
        // The button and the end of Voices can both call this; the check lets just the first
        // through, so GameFinished doesn't run twice for one showing.
        if (!Panel.Visible) return;
        // Stops Voices, so it can't come back here after the button was pressed.
        Panel.CancelOwnedSteps();
        Outcome.GameFinished();
        Panel.Hide();
    }

    private void Set(string title, string message)
    {
        TitleText.Text = title;
        MessageText.Text = message;
    }

    private IEnumerable<Wait> Voices(AudioClip? first, double firstWait, AudioClip? second, double secondWait)
    {
        yield return Wait.For(SoundsHelper.SetAndPlayClipAndWaitWith2SecondsDelayInEnd(audioSource, first, firstWait));
        // A null second clip is skipped together with its wait, as for an incorrect task; a null
        // first clip is still handed on.
        if (second is not null) yield return Wait.For(SoundsHelper.SetAndPlayClipAndWaitWith2SecondsDelayInEnd(audioSource, second, secondWait));
        HandleContinue();
    }
}
