using Serilog;
using ZelmoBront.Engine.Platform;
using ZelmoBront.Engine.Preferences;

namespace ZelmoBront.Engine;

/// <summary>How a device is set up: its name in logs, where its preferences live, its log file and random seed.</summary>
public sealed record DeviceOptions
{
    public string Name { get; init; } = "device";

    public IPreferences? Preferences { get; init; }

    public ILogger? LogFile { get; init; }

    public int? RandomSeed { get; init; }

    /// <summary>Builds the device's platform stand-ins once its runtime exists; scripted ones when not given.</summary>
    public Func<Device, DevicePlatform>? Platform { get; init; }

    /// <summary>The app's private data folder (recordings, cached files); by default a folder under the temp path.</summary>
    public string? DataFolder { get; init; }
}
