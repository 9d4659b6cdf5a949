using ZelmoBront.Engine.Audio;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Game.Player;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game.Round;

/// <summary>
/// The popup after the last round: the safe players in the order they became safe, while voices mock the
/// loser's label, congratulate the winners and a drum plays; then it hides itself.
/// </summary>
public sealed class WonPlayersPopupAfterGameFinish : TablePopup
{
    private readonly List<WonPlayerItem> rows = [];

    /// <summary>The rows, one per safe player in win-position order.</summary>
    public IReadOnlyList<WonPlayerItem> PlaceToSpawnWonPlayerText => rows;

    public List<AudioClip> ZelmoLoseAudioClips { get; } = [];
    public List<AudioClip> BrontLoseAudioClips { get; } = [];
    public List<AudioClip> HaarLoseAudioClips { get; } = [];
    public List<AudioClip> KabootarLoseAudioClips { get; } = [];
    public List<AudioClip> DoliLoseAudioClips { get; } = [];

    public AudioClip? JeetnaWalaKoMubarkanAudioClip { get; set; }

    public AudioClip? DholSoundAudioClip { get; set; }

    public AudioPlayer ClipToPlayWhenPanelEnabledAudioSource { get; private set; } = null!;

    private PlayersLoseManagerMultiPlayer? loseManager;
    private bool initialized;
    private SoundManager? sounds;

    private PlayersLoseManagerMultiPlayer LoseManager => this.Required(loseManager);

    private SoundManager? Sounds => this.Optional(initialized, sounds);

    protected override void Awake() => ClipToPlayWhenPanelEnabledAudioSource = Device.Audio.CreatePlayer("wonPlayersPopup");

    /// <param name="loser">who lost, whose label the voices mock</param>
    /// <param name="soundManager">the device's music, lowered while the voices speak, or none on a device without it</param>
    public void Initialize(PlayersLoseManagerMultiPlayer loser, SoundManager? soundManager)
    {
        loseManager = loser;
        sounds = soundManager;
        initialized = true;
    }

    protected override void OnDestroy() => Device.Audio.Release(ClipToPlayWhenPanelEnabledAudioSource);

    /// <summary>The mocking lists in label order.</summary>
    public IReadOnlyList<List<AudioClip>> LoseAudioClipsByLabel =>
        [ZelmoLoseAudioClips, BrontLoseAudioClips, HaarLoseAudioClips, KabootarLoseAudioClips, DoliLoseAudioClips];

    /// <summary>Adds a row for every safe player, position 1 first.</summary>
    public void HandleMultiplayerWonPlayersPopup()
    {
        // The rows are of whichever player objects are at the table now: a search of the table.
        var players = Device.Objects.FindObjectsOfType<PlayerData>().Where(PlayersManagerDataMultiPlayer.IsPresent).ToList();
        for (var position = 1; position <= players.Count - 1; position++)
        {
            foreach (var p in players.Where(p => p.WinPosition == position))
            {
                var seat = p.PlayerUIManager;
                var row = new WonPlayerItem();
                row.SetWonPlayerItem(PlayerBasicData.Of(p), seat?.GetPlayerImageBackground(), seat?.GetPlayerImage());
                rows.Add(row);
            }
        }
    }

    protected override void OnShown() => StartRoutine(Voices());

    protected override void OnHidden()
    {
        rows.Clear();
        ClipToPlayWhenPanelEnabledAudioSource.Stop();
        Sounds?.SetBackgroundMusicVolumeToDefault();
    }

    private IEnumerable<Wait> Voices()
    {
        Sounds?.SetBackgroundMusicVolumeWhileZelmoBront();
        var r = Device.Random.Next(0, Math.Max(1, ZelmoLoseAudioClips.Count));
        var loseList = LoseAudioClipsByLabel[LoserLabelIndex()];
        var mocking = r < loseList.Count ? loseList[r] : null;
        yield return Wait.For(SoundsHelper.SetAndPlayClipAndWaitWith2SecondsDelayInEnd(ClipToPlayWhenPanelEnabledAudioSource, mocking, 1));
        yield return Wait.For(SoundsHelper.SetAndPlayClipAndWaitWith2SecondsDelayInEnd(ClipToPlayWhenPanelEnabledAudioSource, JeetnaWalaKoMubarkanAudioClip, 1));
        yield return Wait.For(SoundsHelper.SetAndPlayClipAndWaitWith2SecondsDelayInEnd(ClipToPlayWhenPanelEnabledAudioSource, DholSoundAudioClip, 2));
        Hide();
    }

    /// <summary>The loser's label, or "ZELMO" without a loser or a label.</summary>
    private int LoserLabelIndex()
    {
        var loser = LoseManager.WhichPlayerLost();
        var index = loser?.ZelmoBrontIndex ?? -1;
        return index is >= 0 and < 5 ? index : 0;
    }
}
