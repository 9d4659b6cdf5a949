using ZelmoBront.Engine;
using ZelmoBront.Game.Player;

namespace ZelmoBront.Game.Round;

/// <summary>Questions about the players present on a device.</summary>
public static class TablePlayers
{
    /// <summary>The records of the player objects present on the device, in spawn order.</summary>
    public static IReadOnlyList<PlayerData> Present(Device device) => device.Objects.FindObjectsOfType<PlayerData>().ToList();

    /// <summary>The player still without a win position when every other player has one; none otherwise.</summary>
    public static PlayerData? WhichPlayerLost(Device device)
    {
        var players = Present(device);
        var stillPlaying = players.Where(p => p.winPosition == 0).ToList();
        return players.Count > 1 && stillPlaying.Count == 1 ? stillPlaying[0] : null;
    }

    /// <summary>Every player has a win position.</summary>
    public static bool ThereIsNoLoser(Device device) => Present(device).All(p => p.winPosition > 0);
}
