using ZelmoBront.Game.Bots;
using ZelmoBront.Game.Round;
using ZelmoBront.Game.Scenes;

namespace ZelmoBront.Headless;

/// <summary>A table that stopped moving: what each of its devices was showing and waiting for, on standard error, for whoever looks into it.</summary>
internal static class StallReport
{
    public static void Print(IEnumerable<BotDevice> bots)
    {
        foreach (var b in bots)
        {
            // An observer of whichever table is up on the device, if one is: it searches the scene.
            var players = b.Device.Objects.FindObjectOfType<PlayersManagerDataMultiPlayer>()?.PresentPlayers.ToList() ?? [];
            var panels = b.Device.Ui.Canvases.SelectMany(c => c.Descendants())
                .Where(w => w.IsShown && (w.Name.EndsWith("Panel", StringComparison.Ordinal) || w.Name.EndsWith("Popup", StringComparison.Ordinal) || w.Name.EndsWith("Menu", StringComparison.Ordinal)))
                .Select(w => w.Name);
            Console.Error.WriteLine($"stalled: {b.Device.Name} in {b.Device.Scenes.Current?.Name}, games {b.Recorder.Games.Count}, shows {string.Join(", ", panels)}");
            // A device that is not at the table: how it left, or why it never got there.
            if (b.Device.Scenes.Current?.Name != TableScene.Name)
                foreach (var e in b.Device.Log.Recent.TakeLast(15)) Console.Error.WriteLine($"  log {e.Time:F1} {e.Level}: {e.Message}");
            foreach (var p in players)
                Console.Error.WriteLine($"  player {p.Identity.NetId}: label {p.ZelmoBrontName}, fingers {p.NumberOfFingers}, win {p.WinPosition}, initialized {p.IsPlayerInitialized}, verdict {p.IsTaskApprovedDisapproved}");
        }
    }
}
