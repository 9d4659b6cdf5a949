using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Timing;

namespace ZelmoBront.Game.Ui;

/// <summary>
/// Runs timed steps that must outlive the screen that asked for them (the operations notices), on a
/// single instance that stays across scene changes.
/// </summary>
public sealed class HelperRoutinesManager : Singleton<HelperRoutinesManager>
{
    /// <summary>The notice poster (a timed step per message), given by whoever sets up the device.</summary>
    public Func<string, IEnumerable<Wait>>? SlackWebHookPost { get; set; }

    public void PostToSlackWebHook(string message)
    {
        if (SlackWebHookPost is not { } post)
        {
            Device.Log.Warning("no operations notice poster; dropped: " + message);
            return;
        }
        StartRoutine(post(message));
    }
}
