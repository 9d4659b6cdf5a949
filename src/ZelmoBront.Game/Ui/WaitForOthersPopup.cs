using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Round;

namespace ZelmoBront.Game.Ui;

/// <summary>
/// Who the table is still waiting for: one row per seat, a tick on every player who has chosen, rows of a
/// safe player in green. Rows beyond the table's size are hidden.
/// </summary>
public sealed class WaitForOthersPopup : TablePopup
{
    public const string InBackgroundSuffix = "\n(in background)";

    private readonly List<WaitForOtherPlayerItem> rows = [];

    public IReadOnlyList<WaitForOtherPlayerItem> PlayersItems => rows;

    private PlayersManagerDataMultiPlayer? engine;

    /// <summary>The round engine whose player list the rows show.</summary>
    public PlayersManagerDataMultiPlayer PlayersManagerDataMultiPlayer => this.Required(engine);

    public void AddRow(WaitForOtherPlayerItem row) => rows.Add(row);

    /// <param name="roundEngine">the round engine whose player list the rows show, in its order</param>
    public void Initialize(PlayersManagerDataMultiPlayer roundEngine) => engine = roundEngine;

    protected override void Start() => _ = PlayersManagerDataMultiPlayer;

    protected override void OnShown()
    {
        var slots = PlayersManagerDataMultiPlayer.Players.Count;
        for (var i = 0; i < rows.Count; i++) rows[i].Row.SetVisible(i < slots);
    }

    public void SetPlayersNotReadyItems(bool[]? playersNotReady)
    {
        if (playersNotReady is null) return;
        var players = PlayersManagerDataMultiPlayer.Players;
        for (var i = 0; i < playersNotReady.Length && i < rows.Count; i++)
        {
            if (i >= players.Count || players[i].PlayerUIManager is not { } seat) continue;
            var name = seat.GetPlayerName();
            if (seat.GetApplicationPausedStatus()) name += InBackgroundSuffix;
            rows[i].SetPlayerItem(name, seat.GetPlayerImage(), seat.GetPlayerImageBackground(), playersNotReady[i], players[i].WinPosition > 0);
        }
    }
}
