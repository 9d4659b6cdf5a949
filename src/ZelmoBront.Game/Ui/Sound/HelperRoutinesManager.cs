using ZelmoBront.Engine.Scenes;
using ZelmoBront.Engine.Timing;

namespace ZelmoBront.Game.Ui;

/// <summary>
/// Runs timed steps that must outlive the screen that asked for them (the operations notices): whoever
/// sets up the device makes one and hands it to the screens that post, and it stays across scene changes.
/// </summary>
public sealed class HelperRoutinesManager : Component
{
    /// <summary>The notice poster (a timed step per message), given by whoever sets up the device.</summary>
    public Func<string, IEnumerable<Wait>>? SlackWebHookPost { get; set; }

    protected override void Awake() => GameObject.DontDestroyOnLoad();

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
