using ZelmoBront.Engine.Scenes;
using ZelmoBront.Game.Player;
using ZelmoBront.Game.Punishment;
using ZelmoBront.Game.Ui;
using ZelmoBront.Game.Ui.Seats;

namespace ZelmoBront.Game.Round;

/// <summary>
/// What the round engine's parts share on one device: the seats in seat order, the player list (index i
/// sits at seat i), the sibling managers, the table screen, and the table's pieces the rounds play on
/// (the counting arrow, the hands' animation, the seats' slides, the task catalogue).
/// </summary>
/// <remarks>
/// The round engine's managers live on this component's object and reach each other through it; everything
/// else it is handed by <see cref="Initialize"/>.
/// </remarks>
public sealed class PlayersManagerDataMultiPlayer : Component
{
    private ITableScreen? screen;

    /// <summary>What this device knows of the table's game, written by the broadcasts.</summary>
    public TableState State { get; } = new();

    /// <summary>This device's own player object when this device hosts the table, else none.</summary>
    public PlayerData? HostPlayer => PresentPlayers.FirstOrDefault(p => p.IsLocalPlayer && p.Identity.IsServer);

    /// <summary>The seats of the table scene, in seat order; fixed by the scene.</summary>
    public List<PlayerUIManager> PlayerUIManagers { get; } = [];

    /// <summary>The player objects on this device, in the engine's order reversed; rebuilt on demand.</summary>
    public List<PlayerData> Players { get; private set; } = [];

    public PlayersManagerMultiPlayer PlayersManager => GameObject.RequireComponent<PlayersManagerMultiPlayer>();

    public PlayersWonManagerMultiPlayer PlayersWonManager => GameObject.RequireComponent<PlayersWonManagerMultiPlayer>();

    public PlayersLoseManagerMultiPlayer PlayersLoseManager => GameObject.RequireComponent<PlayersLoseManagerMultiPlayer>();

    public PlayersStateManagerMultiPlayer PlayersStateManager => GameObject.RequireComponent<PlayersStateManagerMultiPlayer>();

    /// <summary>The clock of the games, on a table that runs them; a table whose rounds a test drives has none.</summary>
    public GameManagerMultiPlayer? GameManager => GameObject.GetComponent<GameManagerMultiPlayer>();

    public ITableScreen UiManager => this.Required(screen);

    /// <summary>The counting arrow, or none at a table that counts without one.</summary>
    public JumpAndMoveTowardsPoints? Arrow { get; private set; }

    /// <summary>The hands' entry animation, or none: the count then starts at once.</summary>
    public HandSpawnTransforms? HandSpawn { get; private set; }

    /// <summary>The seats' slides, or none at a table whose seats do not move.</summary>
    public PlayersUIAnimationManagerMultiPlayer? SeatAnimations { get; private set; }

    /// <summary>The punishment tasks the loser draws from, or none (the draw is then logged as error 34).</summary>
    public ITasksCatalogue? TasksCatalogue { get; private set; }

    /// <summary>Hands the engine the table's screen and the pieces the rounds play on.</summary>
    public void Initialize(ITableScreen tableScreen, JumpAndMoveTowardsPoints? countingArrow = null, HandSpawnTransforms? handSpawnAnimation = null,
        PlayersUIAnimationManagerMultiPlayer? seatSlides = null, ITasksCatalogue? catalogue = null)
    {
        screen = tableScreen;
        Arrow = countingArrow;
        HandSpawn = handSpawnAnimation;
        SeatAnimations = seatSlides;
        TasksCatalogue = catalogue;
    }

    protected override void Start() => _ = UiManager;

    /// <summary>Rebuilds the player list from the player objects still present.</summary>
    public void FindPlayerObjectsAgain()
    {
        // The list is whatever player objects are on this device now: a search of the table, not a dependency.
        var present = Device.Objects.FindObjectsOfType<PlayerData>().Where(IsPresent).ToList();
        present.Reverse();
        Players = present;
    }

    /// <summary>The entries of the list whose player object is still present.</summary>
    public IEnumerable<PlayerData> PresentPlayers => Players.Where(IsPresent);

    /// <summary>A player object that has been destroyed, or is being destroyed, is gone.</summary>
    public static bool IsPresent(PlayerData player) => !player.IsDestroyed && !player.GameObject.IsDestroyed;
}
