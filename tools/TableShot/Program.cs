/*
 * Plays a whole game between five simulated devices that share one cloud store and one manual
 * clock, capturing the screens on the way from the first menu to the chat and profile. DrawFrame
 * is a script in game order, and its local Run does the playing: it taps the menus for the devices
 * and steps the clock until a condition holds. Later steps lean on earlier ones, since the loser
 * is known only once the game has ended and the recording must exist before the vote. A condition
 * that never comes is reported with the state of the devices, and its shot is skipped.
 */
using ZelmoBront.Engine.Widgets;
using ZelmoBront.Game.Punishment;
using ZelmoBront.Game.Round;
using ZelmoBront.Simulation.Cloud;
using ZelmoBront.Simulation;
using ZelmoBront.Tools;

namespace ZelmoBront.TableShot;

/// <summary>
/// Plays a five-player table of simulated devices on the manual clock, every user tapping the real menus,
/// and draws the host's table screen with the window's renderer into PNG files at the moments worth a look.
/// Usage: dotnet run --project tools/TableShot -- OUTPUT_FOLDER (needs a display; Xvfb will do).
/// </summary>
internal static class Program
{
    private static int Main(string[] args) => ShotWindow.RunInto(args, "table-shots", folder => new TableShots(folder));
}

internal sealed class TableShots(string folder) : ShotWindow(folder)
{
    private static readonly string[] Names = ["Asha", "Bilal", "Chen", "Dana", "Emeka"];
    /// <summary>
    /// Button numbers for the finger menu, from 1 to 4. A device starts at its own index and moves
    /// one entry on with every tap that is taken.
    /// </summary>
    private static readonly int[] Fingers = [3, 2, 4, 1, 2];

    protected override bool DrawFrame()
    {
        // The task lists the punishment shows, and a voice task so the loser's recording popup is drawn.
        var cloud = InMemoryCloud.Scripted();
        cloud.SeedJson("imageTasks", """{"0":{"taskText":"a sleepy owl","taskUrl":""}}""");
        cloud.SeedJson("tasks", """{"0":{"taskText":"a cat at night","taskUrl":"","isVoice":true}}""");
        var table = SimulatedTable.Start(5, new SimulatedTableOptions
        {
            Seed = 7, TableScene = true, Profiles = true, DisplayNames = Names, Cloud = cloud,
            PrepareDevice = parts =>
            {
                // Each device signs in to the same store under its own id, such as "uid-" plus the
                // device's name, so what one writes there the others can read.
                parts.Cloud = cloud.CreateDevice(parts.Device.MainThread, "uid-" + parts.Device.Name).Services;
                // Fixes the punishment to the voice task, which the recording, sample and vote
                // steps below depend on.
                parts.TaskDraw.FixedTask = LoserTask.MimicVoice;
            },
        });
        var host = table.Host;
        // While true, Run taps for device 0, the host, and holds the others back. Run reads it
        // anew on each frame, so it is switched between calls.
        var waitForHost = false;
        var fingerRounds = new Dictionary<SimulatedDevice, int>();

        // The limit is table time turned into a number of frames, so a slow machine doesn't change
        // the outcome of a wait.
        bool Run(string label, Func<bool> condition, double seconds)
        {
            var frames = (int)(seconds / table.Clock.FrameSeconds);
            for (var f = 0; f < frames; f++)
            {
                // Tested before the taps, so when a menu is what is awaited, Run returns with it
                // still open and untouched for the shot.
                if (condition()) return true;
                for (var i = 0; i < table.Devices.Count; i++)
                {
                    var d = table.Devices[i];
                    if (waitForHost && i > 0) continue;
                    var input = d.Device.Input;
                    // Device i takes option i, so the five devices pick five different options.
                    if (d.Device.Ui.FindShown("ZelmoBrontOption" + i) is Button { Clickable: true }) input.Click("ZelmoBrontOption" + i);
                    // FingersOption1 serves as the sign that the menu is open. The count grows
                    // only if the click was taken: device 1 after two taps uses Fingers[(1 + 2) %
                    // 5], which is 1, and so clicks FingersOption1.
                    if (d.Device.Ui.FindShown("FingersOption1") is not null && input.Click("FingersOption" + Fingers[(i + fingerRounds.GetValueOrDefault(d)) % 5]))
                        fingerRounds[d] = fingerRounds.GetValueOrDefault(d) + 1;
                }
                table.Clock.Frame();
            }
            if (condition()) return true;
            Fail("never came: " + label);
            foreach (var d in table.Devices)
            {
                // Lists up to 40 shown, named panels from the top two levels of the canvases, to
                // tell which screen a device was stuck on.
                var shown = string.Join(", ", d.Device.Ui.Canvases.SelectMany(c => c.Children).SelectMany(w => w.Children.Prepend(w)).Where(w => w.IsShown && w is Panel && w.Name.Length > 0).Select(w => w.Name).Take(40));
                foreach (var e in d.Device.Log.Recent.Where(e => e.Level >= ZelmoBront.Engine.Logging.LogLevel.Warning).TakeLast(3)) Console.Error.WriteLine("    " + e.Message);
                Console.Error.WriteLine($"  {d.Device.Name}: safe {string.Join(",", d.Engine.Players.Select(p => p.WinPosition))}; shown: {shown}");
            }
            return false;
        }

        void Shot(string name, SimulatedDevice? of = null) => this.Shot((of ?? host).Device.Ui, table.Clock.Elapsed, name);

        bool Shown(string name) => host.Device.Ui.FindShown(name) is not null;

        var fingersChanged = 0;
        // Subscribed before the first Run so that no change is missed; the arrow shot waits for
        // the seventh.
        host.Events.OnArrowFingerChanged.Subscribe(_ => fingersChanged++);
        waitForHost = true;
        if (Run("the label menu", () => Shown("ZelmoBrontOption0"), 30)) Shot("1-label-menu");
        if (Run("the host waits for the others", () => Shown("WaitForOthersPopup"), 5))
        {
            // A target time used as the condition makes Run a pause of 0.3 s. The other devices
            // are still held back here, so the host's waiting popup stays up.
            var polled = table.Clock.Elapsed + 0.3;
            Run("a poll of the wait", () => table.Clock.Elapsed >= polled, 1);
            Shot("2-wait-for-others");
        }
        waitForHost = false;
        if (Run("the finger menu", () => Shown("FingersOption1"), 30)) Shot("3-finger-menu");
        if (Run("the arrow half way", () => fingersChanged >= 7, 60)) Shot("4-counting");
        // The label is looked up with Find, whether shown or not, so the background's visibility
        // is what proves the count is on screen.
        if (Run("the count on KABOOTAR", () => Shown("ZelmoBrontCountBg") && host.Device.Ui.Find("ZelmoBrontCountText") is Label { Text: "KABOOTAR" }, 60))
            Shot("4b-count-kabootar");
        if (Run("the round result", () => Shown("WhoWonAfterRoundPopup"), 30)) Shot("5-round-result");
        if (Run("a safe seat", () => host.Seats.Any(s => s.HasSafeLook) && Shown("FingersOption1"), 60)) Shot("6-next-round");
        // The remaining rounds are all played inside this one wait, with Run tapping the finger
        // menus, hence the long limit.
        if (Run("the end of the game", () => Shown("WonPlayersPopupAfterGameFinish"), 600)) Shot("7-winners");
        if (Run("the punishment", () => host.TableScreen?.UiManagerData.PunishmentPanels.ShownPanel() is not null, 60)) Shot("8-punishment");
        // The host may have won or lost, and the wheel's missile has a different name in each
        // case, so whichever is shown is used.
        Widget? Missile() => host.Device.Ui.FindShown("WinnersSpinnerMissile") ?? host.Device.Ui.FindShown("YouLoseSpinnerMissile");
        // The missile is caught in passing, with X between 180 and 260; past 1000 it counts as at
        // rest.
        if (Run("the missile over the wheel", () => Missile() is { } m && m.Bounds.X > 180 && m.Bounds.X < 260, 60)) Shot("8a-wheel-spinning");
        if (Run("the wheel at rest", () => Missile() is { } m && m.Bounds.X > 1000, 60)) Shot("8c-wheel-stopped");
        // Single throws unless exactly one device has WinPosition 0, so this must come after the
        // game has ended.
        var loser = table.Devices.Single(d => d.Local.WinPosition == 0);
        if (Run("the loser's recording popup", () => loser.Device.Ui.FindShown("RecordAudioMicButton") is not null, 60)) Shot("8b-recording", loser);
        // While the loser records, a winner plays the task's sample; then the loser records a line and the winners vote on it.
        var winner = table.Devices.First(d => d != loser);
        if (Run("the winner's sample player", () => winner.Device.Ui.FindShown("AudioTaskPlayButton") is Button { Clickable: true }, 30))
        {
            winner.Device.Input.Click("AudioTaskPlayButton");
            var playing = table.Clock.Elapsed + 0.3;
            Run("the sample plays", () => table.Clock.Elapsed >= playing, 1);
            Shot("8d-tap-to-pause", winner);
        }
        // Press and Release are separate so the button stays held while the clock runs 2.5 s; the
        // 3 s limit leaves room for that.
        loser.Device.Input.Press("RecordAudioMicButton");
        var released = table.Clock.Elapsed + 2.5;
        Run("a recording of 2.5 s", () => table.Clock.Elapsed >= released, 3);
        loser.Device.Input.Release("RecordAudioMicButton");
        // The condition does the work here: it tries the click on each frame until the winner's
        // approve button takes it, and then the next winner votes.
        foreach (var d in table.Devices.Where(d => d != loser)) Run("the vote", () => d.Device.Input.Click("ApproveButton"), 40);
        if (Run("the final panel", () => Shown("WonPositionPanel"), 120)) Shot("9-final-panel");
        // Hidden so that the final panel does not stay over the chat and profile shots.
        if (host.Device.Ui.FindShown("WonPositionPanel") is { } final) final.Hide();
        var screen = host.TableScreen!;
        // Messages go straight into the host's screen, without the other devices sending them. Two
        // arrive before the chat is opened, for the badge, and a third after.
        screen.AddNewMessageInChatPanel("that was close!", "Bilal");
        screen.AddNewMessageInChatPanel("again?", "Chen");
        Shot("10-chat-badge");
        host.Device.Input.Click("ChatButton");
        screen.AddNewMessageInChatPanel("yes, one more", "Dana");
        Run("the chat scrolled", () => true, 0.2);
        Shot("11-chat-open");
        host.Device.Input.Click("ChatButton");
        host.Device.Input.Click("Seat1PhotoBtn");
        Shot("12-profile");
        return true;
    }
}
