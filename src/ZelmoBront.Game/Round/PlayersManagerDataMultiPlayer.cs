using ZelmoBront.Engine;
using ZelmoBront.Engine.Scenes;
using ZelmoBront.Game.Player;
using ZelmoBront.Game.Ui;
using ZelmoBront.Game.Ui.Seats;

namespace ZelmoBront.Game.Round;

/// <summary>
/// What the round engine's parts share on one device: the seats in seat order, the player list (index i
/// sits at seat i), the sibling managers, the table screen and the counting arrow.
/// </summary>
public sealed class PlayersManagerDataMultiPlayer : Component
{
    /// <summary>The seats of the table scene, in seat order; fixed by the scene.</summary>
    public List<PlayerUIManager> playerUIManagers { get; } = [];

    /// <summary>The player objects on this device, in the engine's order reversed; rebuilt on demand.</summary>
    public List<PlayerData> players { get; private set; } = [];

    public PlayersManagerMultiPlayer playersManager => GameObject.RequireComponent<PlayersManagerMultiPlayer>();

    public PlayersWonManagerMultiPlayer playersWonManager => GameObject.RequireComponent<PlayersWonManagerMultiPlayer>();

    public PlayersLoseManagerMultiPlayer playersLoseManager => GameObject.RequireComponent<PlayersLoseManagerMultiPlayer>();

    public PlayersStateManagerMultiPlayer playersStateManager => GameObject.RequireComponent<PlayersStateManagerMultiPlayer>();

    public ITableScreen? uiManager => Device.Objects.FindObjectOfType<ITableScreen>();

    public JumpAndMoveTowardsPoints? arrow => Device.Objects.FindObjectOfType<JumpAndMoveTowardsPoints>();

    /// <summary>The round engine of a device, when its table scene has one.</summary>
    public static PlayersManagerDataMultiPlayer? Of(Device device) => device.Objects.FindObjectOfType<PlayersManagerDataMultiPlayer>();

    /// <summary>Rebuilds the player list from the player objects still present.</summary>
    public void FindPlayerObjectsAgain()
    {
        var present = Device.Objects.FindObjectsOfType<PlayerData>().Where(IsPresent).ToList();
        present.Reverse();
        players = present;
    }

    /// <summary>The entries of the list whose player object is still present.</summary>
    public IEnumerable<PlayerData> PresentPlayers => players.Where(IsPresent);

    /// <summary>A player object that has been destroyed, or is being destroyed, is gone.</summary>
    public static bool IsPresent(PlayerData player) => !player.IsDestroyed && !player.GameObject.IsDestroyed;
}
