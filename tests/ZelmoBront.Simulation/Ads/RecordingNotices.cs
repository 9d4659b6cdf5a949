using ZelmoBront.Game.Cloud;

namespace ZelmoBront.Simulation.Ads;

/// <summary>Keeps the text of every operations notice a device posted; each post succeeds at once, or fails as told.</summary>
public sealed class RecordingNotices : IOperationsNotices
{
    public List<string> Posted { get; } = [];

    /// <summary>When set, every post fails with this.</summary>
    public CloudException? Failure { get; set; }

    public Task PostAsync(string text)
    {
        Posted.Add(text);
        return Failure is { } failure ? Task.FromException(failure) : Task.CompletedTask;
    }
}
