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

    /// <summary>How many bots join each table this device hosts.</summary>
    public int Count { get; set; }

    /// <summary>Starts one bot (its index and plan) on the same backend as this device.</summary>
    public Func<int, BotPlan, BotDevice> StartBot { get; set; } = (_, _) => throw new InvalidOperationException("no way to start bots");

    public IReadOnlyList<BotDevice> Bots => bots;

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
        var manager = Device.Objects.FindObjectOfType<CustomNetworkManager>();
        var nowHosting = manager is { Network.IsHostActive: true } && Device.Scenes.Current?.Name == TableScene.Name;
        if (nowHosting && !hosting && Count > 0) Invite(manager!.customNetworkManagerData);
        hosting = nowHosting;
    }

    private void Invite(CustomNetworkManagerData table)
    {
        var plan = table.myTableType == TableType.PrivateTable
            ? new BotPlan(BotRole.JoinPrivate, TableType.PrivateTable, TableName: table.myMatchName)
            : new BotPlan(BotRole.JoinListed, TableName: table.myMatchName);
        var seats = Math.Min(Count, Math.Max(0, table.myMaxNumberOfPlayers - 1));
        for (var i = 0; i < seats; i++) bots.Add(StartBot(i, plan with { ThinkSeconds = 0.6 }));
        Device.Log.Info($"{seats} bots are joining table {table.myMatchName}");
    }

    protected override void OnDestroy()
    {
        foreach (var bot in bots) _ = bot.DisposeAsync();
        bots.Clear();
    }
}
