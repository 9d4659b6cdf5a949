using System.Globalization;
using ZelmoBront.Engine.Logging;

namespace ZelmoBront.Game.Cloud;

/// <summary>Hands out guest numbers and names ("Guest" + number), claimed from the realtime database.</summary>
public sealed class CloudDatabaseRelated(IRealtimeDatabase database, IEngineLog log, CrashReportLog crashLog)
{
    /// <summary>The guest number being handed out.</summary>
    public int Number { get; private set; }

    /// <summary>The last generated guest name.</summary>
    public string GuestName { get; private set; } = "";

    /// <summary>
    /// The next guest name. The stored next number is taken and moved on in one step at the backend,
    /// so two devices creating guests at once never get the same name. A failed claim logs error 3
    /// and ends the task faulted.
    /// </summary>
    public async Task<string> HandleGuestNameGenerationAsync()
    {
        int claimed;
        try
        {
            claimed = await database.ClaimGuestNumberAsync();
        }
        catch (CloudException e)
        {
            log.Error("guest name generation is faulted");
            crashLog.LogException("error 3: guest name generation is faulted");
            throw new CloudException("guest name generation is faulted", e.StatusCode, e);
        }
        GuestName = "Guest" + claimed.ToString(CultureInfo.InvariantCulture);
        Number = claimed + 1;
        return GuestName;
    }
}
