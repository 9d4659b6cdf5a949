using ZelmoBront.Engine.Scenes;
using ZelmoBront.Game.Cloud;
using ZelmoBront.Game.Round;

namespace ZelmoBront.Game.Ui;

/// <summary>
/// Runs the operations notices on a component that stays across scene changes, so that a notice outlives
/// the screen that sent it. One per device: a later copy removes itself.
/// </summary>
public sealed class HelperRoutinesManager : Singleton<HelperRoutinesManager>
{
    private IOperationsNotices? notices;
    private bool initialized;

    /// <param name="operationsNotices">Where the notices go, or none on a device that sends none (a bot): each is then dropped.</param>
    public void Initialize(IOperationsNotices? operationsNotices)
    {
        notices = operationsNotices;
        initialized = true;
    }

    /// <summary>Starts posting one notice and returns at once.</summary>
    public void PostToSlackWebHook(string message)
    {
        if (this.Optional(initialized, notices) is not { } poster) return;
        StartRoutine(InGameHelper.PostToSlackWebHook(Device, poster, message));
    }
}
