using ZelmoBront.Engine.Audio;
using ZelmoBront.Game.Player;
using ZelmoBront.Game.Ui;

namespace ZelmoBront.Game.Punishment;

/// <summary>What the punishment panels ask about the table's players: the loser's label and first name.</summary>
public static class PunishmentPlayers
{
    /// <summary>Stands in for the loser's first name when there is no loser.</summary>
    public const string NoLoserName = "Loser";

    /// <summary>The loser's hand label index for indexing voice lines; an unset label counts as the first.</summary>
    public static int LabelIndex(PlayerData? loser) => Math.Max(0, loser?.ZelmoBrontIndex ?? 0);

    /// <summary>The first word of the loser's seat name, or "Loser" without a loser.</summary>
    public static string FirstName(PlayerData? loser) =>
        loser is null ? NoLoserName : OtherHelper.GetFirstWord(loser.PlayerUIManager?.GetPlayerName() ?? loser.UserData?.DisplayName);

    /// <summary>The clip for a label index, or none when the array lacks it.</summary>
    public static AudioClip? ForLabel(AudioClip?[] clips, int labelIndex) => labelIndex >= 0 && labelIndex < clips.Length ? clips[labelIndex] : null;
}
