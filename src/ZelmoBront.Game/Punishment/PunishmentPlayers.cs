using ZelmoBront.Engine;
using ZelmoBront.Engine.Audio;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Game.Player;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game.Punishment;

/// <summary>What the punishment panels ask about the table: the loser, its label and first name, the screen and the round engine.</summary>
public static class PunishmentPlayers
{
    /// <summary>Stands in for the loser's first name when there is no loser.</summary>
    public const string NoLoserName = "Loser";

    public static IEnumerable<PlayerData> Present(Device device) =>
        device.Objects.FindObjectsOfType<PlayerData>().Where(p => !p.IsDestroyed && !p.GameObject.IsDestroyed);

    /// <summary>The loser as the table's round engine finds it; without one, the first present player still in play.</summary>
    public static PlayerData? WhichPlayerLost(Device device) =>
        LoseManager(device) is { } manager ? manager.WhichPlayerLost() : Present(device).FirstOrDefault(p => p.winPosition == 0);

    /// <summary>Every player has a win position: the loser has left.</summary>
    public static bool ThereIsNoLoser(Device device) =>
        LoseManager(device) is { } manager ? manager.ThereIsNoLoser() : Present(device).All(p => p.winPosition > 0);

    private static Round.PlayersLoseManagerMultiPlayer? LoseManager(Device device) =>
        device.Objects.FindObjectOfType<Round.PlayersLoseManagerMultiPlayer>();

    /// <summary>The loser's hand label index for indexing voice lines; an unset label counts as the first.</summary>
    public static int LabelIndex(PlayerData? loser) => Math.Max(0, loser?.playerUIManager?.GetPlayerZelmoBrontIndex() ?? 0);

    /// <summary>The first word of the loser's seat name, or "Loser" without a loser.</summary>
    public static string FirstName(PlayerData? loser) =>
        loser is null ? NoLoserName : OtherHelper.GetFirstWord(loser.playerUIManager?.GetPlayerName() ?? loser.userData?.DisplayName);

    public static ITableScreen? Screen(Device device) => device.Objects.FindObjectOfType<ITableScreen>();

    public static IPunishmentOutcome? Outcome(Device device)
    {
        var outcome = device.Objects.FindObjectOfType<IPunishmentOutcome>();
        if (outcome is null) device.Log.Error("the table has no round engine to hand the punishment's outcome to");
        return outcome;
    }

    /// <summary>The clip for a label index, or none when the array lacks it.</summary>
    public static AudioClip? ForLabel(AudioClip?[] clips, int labelIndex) => labelIndex >= 0 && labelIndex < clips.Length ? clips[labelIndex] : null;

    public static void MusicOff(Component owner) => Singleton<SoundManager>.Instance(owner.Device)?.SetBackgroundMusicVolumnToOff();
}
