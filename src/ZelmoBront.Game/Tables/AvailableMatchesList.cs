using ZelmoBront.Engine.Notifications;
using ZelmoBront.Game.Tables.Matchmaking;

namespace ZelmoBront.Game.Tables;

/// <summary>The latest list of open public tables on this device, and who wants to hear of a new one.</summary>
public sealed class AvailableMatchesList
{
    public IReadOnlyList<MatchSummary> Matches { get; private set; } = [];

    /// <summary>Raised with the new list (none when a failed listing brought none).</summary>
    public Notification<IReadOnlyList<MatchSummary>?> OnAvailableMatchesChanged { get; } = new();

    public void HandleNewMatchList(IReadOnlyList<MatchSummary>? matchList)
    {
        Matches = matchList ?? [];
        OnAvailableMatchesChanged.Raise(matchList);
    }
}
