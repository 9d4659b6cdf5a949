using ZelmoBront.Game.Player;

namespace ZelmoBront.Simulation;

/// <summary>Puts a table's model where a test starts from, as the broadcasts and the rules would have left it.</summary>
public static class TableModelSetup
{
    /// <summary>This copy's player is safe at that position in the model of its device (0: back in play).</summary>
    public static void SetWinPosition(this PlayerData player, int position) => player.Table.State.SetWinPosition(player.Identity.NetId, position);

    /// <summary>This copy's player holds that label in its device's current game, and its seat shows it.</summary>
    public static void SetLabel(this PlayerData player, int label)
    {
        var state = player.Table.State;
        state.ClaimLabel(state.Game, player.Identity.NetId, label);
        player.ShowLabel();
    }
}
