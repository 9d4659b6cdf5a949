using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine.Platform;
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Player;
using ZelmoBront.Game.Punishment;
using ZelmoBront.Game.Ui;
using ZelmoBront.Simulation.Cloud;
using ZelmoBront.Simulation;
using ZelmoBront.TestSupport;
using ZelmoBront.TestSupport.Cloud;

namespace ZelmoBront.Game.Tests.Punishment;

/// <summary>One device of a punishment table: its simulated device, panels, round-engine stand-in and the table's scripted cloud.</summary>
public sealed class PunishmentSeat(SimulatedDevice simulated, PunishmentPanels panels, PunishmentHandOverStandIn handOver, InMemoryCloud? cloud)
{
    public SimulatedDevice Simulated { get; } = simulated;

    public Engine.Device Device => Simulated.Device;

    public PunishmentPanels Panels { get; } = panels;

    public PunishmentHandOverStandIn HandOver { get; } = handOver;

    /// <summary>The cloud the table's punishment uses, when it is the scripted one: its uploads are the table's.</summary>
    public InMemoryCloud? Cloud { get; } = cloud;

    public RecordingTableScreen Screen => Simulated.Screen;

    public Permissions Permissions => (Permissions)Device.Platform.Permissions;

    public ScriptedMicrophone Microphone => (ScriptedMicrophone)Device.Platform.Microphone;

    public ScriptedCamera Camera => (ScriptedCamera)Device.Platform.Camera;

    public string? ShownPanel => Panels.ShownPanel();

    /// <summary>The changes of this device's own coins that the round engine stored, in order.</summary>
    public IReadOnlyList<int> CoinWrites => HandOver.CoinWrites;

    /// <summary>How many times the round engine's game-finished step ran on this device.</summary>
    public int GameFinishedCount => HandOver.GameFinishedCount;

    /// <summary>The coin panels this device was asked to show, as "coins, penalty, lucky".</summary>
    public IReadOnlyList<string> CoinPanels => Screen.Calls
        .Where(c => c.StartsWith("ShowAndSetLoserCoinsForTaskPanel(", StringComparison.Ordinal))
        .Select(c => c["ShowAndSetLoserCoinsForTaskPanel(".Length..^1]).ToList();

    public bool Shows(string name) => Device.Ui.FindShown(name) is not null;

    public string Text(string labelName) => Device.Ui.Find(labelName) is Label label ? label.Text : throw new InvalidOperationException("no label " + labelName);
}

/// <summary>
/// A table whose game has just completed: the last device's player is the loser, the others are safe in
/// device order, every seat has a name and a label. The punishment is started the way the round engine
/// starts it: the loser's device sends the task indexes and the draw, then the loser's panel and the
/// winners' view open.
/// </summary>
public sealed class PunishmentTable
{
    public static readonly string[] Names = ["Asha Khan", "Bilal Ahmed", "Chand Bibi", "Dara Shikoh", "Esa Malik"];

    private PunishmentTable(SimulatedTable table, List<PunishmentSeat> seats)
    {
        Table = table;
        Seats = seats;
    }

    public SimulatedTable Table { get; }

    public IReadOnlyList<PunishmentSeat> Seats { get; }

    public PunishmentSeat Loser => Seats[^1];

    public IEnumerable<PunishmentSeat> Winners => Seats.Take(Seats.Count - 1);

    public Scenario Scenario => Table.Scenario;

    /// <summary>The first word of the loser's name.</summary>
    public string LoserFirstName => Names[Seats.Count - 1].Split(' ')[0];

    public uint LoserNetId => Loser.Simulated.Local.Identity.NetId;

    /// <param name="prepare">Runs on each device before its panels are built (cloud content, platform settings).</param>
    /// <param name="scriptedCloud">Each device's punishment reaches the table's scripted cloud, signed in as uid-&lt;device&gt;, with one task of each kind.</param>
    public static PunishmentTable Start(int players, Action<SimulatedDevice, InMemoryCloud?>? prepare = null, bool scriptedCloud = true)
    {
        InMemoryCloud? cloud = null;
        if (scriptedCloud)
        {
            cloud = InMemoryCloud.Scripted();
            cloud.SeedJson("imageTasks", """{"0":{"taskText":"owl","taskUrl":""}}""");
            cloud.SeedJson("tasks", """{"0":{"taskText":"cat","taskUrl":"","isVoice":true}}""");
        }
        var table = SimulatedTable.Start(players, new SimulatedTableOptions { Cloud = cloud });
        var seats = new List<PunishmentSeat>();
        var loserNet = table.Devices[^1].Local.Identity.NetId;
        var order = table.Devices.Select(d => d.Local.Identity.NetId).ToList();
        var clips = GameAudioAssets.Load(RepoPaths.Assets("audio"));
        foreach (var d in table.Devices)
        {
            if (cloud is not null) d.Parts.Cloud = cloud.CreateDevice(d.Device.MainThread, "uid-" + d.Device.Name).Services;
            prepare?.Invoke(d, cloud);
            var canvas = d.Device.Ui.CreateCanvas("table");
            var holder = d.Device.CreateObject("punishment");
            var panels = holder.AddComponent<PunishmentPanels>();
            var handOver = holder.AddComponent<PunishmentHandOverStandIn>();
            handOver.Initialize(d.Events, d.Screen);
            panels.Initialize(d.Events, d.Screen, handOver, d.Engine.PlayersLoseManager, d.Parts.Microphone, d.Parts.Cloud, null);
            panels.Build(canvas);
            panels.ApplyClips(clips);
            d.Screen.UsePunishmentPanels(panels);
            foreach (var p in d.Players)
            {
                var index = order.IndexOf(p.Identity.NetId);
                p.PlayerUIManager!.HandleSetUserProfile(new UserData { DisplayName = Names[index] });
                p.PlayerUIManager.SetZelmoBrontTextAndIndex(Game.Round.CommonData.ZelmoBront[index], index);
                p.WinPosition = p.Identity.NetId == loserNet ? 0 : index + 1;
            }
            seats.Add(new PunishmentSeat(d, panels, handOver, cloud));
        }
        return new PunishmentTable(table, seats);
    }

    /// <summary>The loser's device draws and sends, as the game-completion step does, and every device opens its panel.</summary>
    public PunishmentTable StartPunishment(LoserTask task)
    {
        var loser = Loser.Simulated.Local;
        var catalogue = Loser.Panels.TasksCatalogue;
        loser.PlayerCommand.CmdSendTaskIndexesForAllTasksToAll(catalogue.GetARandomImageTaskIndex(), 0, catalogue.GetARandomVoiceTaskIndex());
        loser.PlayerCommand.CmdSendTaskNumberOfSpinsToAll((int)task, 3);
        Loser.Screen.ShowYouLosePanelAndHideYouAreSafePanel(loser.MyPlayerState);
        foreach (var w in Winners)
            w.Screen.ShowLoserIsSelectingPunishmentViewForWinnersAndHideSome(w.Simulated.Local.MyPlayerState, w.Simulated.Copy(LoserNetId));
        return this;
    }

    public PlayerData LoserOn(PunishmentSeat seat) => seat.Simulated.Copy(LoserNetId);
}
