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

    public IReadOnlyList<WaitForOtherPlayerItem> playersItems => rows;

    public PlayersManagerDataMultiPlayer? playersManagerDataMultiPlayer { get; private set; }

    public void AddRow(WaitForOtherPlayerItem row) => rows.Add(row);

    protected override void Start() => playersManagerDataMultiPlayer ??= PlayersManagerDataMultiPlayer.Of(Device);

    protected override void OnShown()
    {
        playersManagerDataMultiPlayer ??= PlayersManagerDataMultiPlayer.Of(Device);
        var slots = playersManagerDataMultiPlayer?.players.Count ?? 0;
        for (var i = 0; i < rows.Count; i++) rows[i].Row.SetVisible(i < slots);
    }

    public void SetPlayersNotReadyItems(bool[]? playersNotReady)
    {
        if (playersNotReady is null || playersManagerDataMultiPlayer is not { } data) return;
        var players = data.players;
        for (var i = 0; i < playersNotReady.Length && i < rows.Count; i++)
        {
            if (i >= players.Count || players[i].playerUIManager is not { } seat) continue;
            var name = seat.GetPlayerName();
            if (seat.GetApplicationPausedStatus()) name += InBackgroundSuffix;
            rows[i].SetPlayerItem(name, seat.GetPlayerImage(), seat.GetPlayerImageBackground(), playersNotReady[i], players[i].winPosition > 0);
        }
    }
}
