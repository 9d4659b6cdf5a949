using ZelmoBront.Engine.Scenes;
using ZelmoBront.Game.Scenes;
using ZelmoBront.Game.Tables;

namespace ZelmoBront.Game.Bots;

/// <summary>
/// Bots that keep a person company: when this device starts hosting a table, the bots are started and
/// join it; they run on this device's frames and leave with the table.
/// </summary>
public sealed class TableCompanions : Component
{
    private readonly List<BotDevice> bots = [];
    private bool hosting;
    private CustomNetworkManager? network;
    private Func<int, BotPlan, BotDevice>? startBot;

    /// <summary>How many bots join each table this device hosts.</summary>
    public int Count { get; private set; }

    public IReadOnlyList<BotDevice> Bots => bots;

    /// <param name="tables">This device's table session, whose hosting the bots follow.</param>
    /// <param name="count">How many bots join each table this device hosts.</param>
    /// <param name="start">Starts one bot (its index and plan) on the same backend as this device.</param>
    public void Initialize(CustomNetworkManager tables, int count, Func<int, BotPlan, BotDevice> start)
    {
        ArgumentNullException.ThrowIfNull(tables);
        ArgumentNullException.ThrowIfNull(start);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        network = tables;
        Count = count;
        startBot = start;
    }

    protected override void Start() => this.Required(network);

    protected override void Update()
    {
        foreach (var bot in bots.ToArray())
        {
            if (bot.Bot.IsDone)
            {
                bots.Remove(bot);
                _ = bot.DisposeAsync();
                continue;
            }
            bot.Device.Tick(Device.Clock.DeltaTime);
        }
        var manager = this.Required(network);
        var nowHosting = manager.Network.IsHostActive && Device.Scenes.Current?.Name == TableScene.Name;
        if (nowHosting && !hosting && Count > 0) Invite(manager.CustomNetworkManagerData);
        hosting = nowHosting;
    }

    private void Invite(CustomNetworkManagerData table)
    {
        var plan = table.MyTableType == TableType.PrivateTable
            ? new BotPlan(BotRole.JoinPrivate, TableType.PrivateTable, TableName: table.MyMatchName)
            : new BotPlan(BotRole.JoinListed, TableName: table.MyMatchName);
        var seats = Math.Min(Count, Math.Max(0, table.MyMaxNumberOfPlayers - 1));
        for (var i = 0; i < seats; i++) bots.Add(this.Required(startBot)(i, plan with { ThinkSeconds = 0.6 }));
        Device.Log.Info($"{seats} bots are joining table {table.MyMatchName}");
    }

    protected override void OnDestroy()
    {
        foreach (var bot in bots) _ = bot.DisposeAsync();
        bots.Clear();
    }
}
