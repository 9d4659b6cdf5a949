namespace ZelmoBront.Engine.Platform;

/// <summary>The stand-ins for the phone platform that one device uses.</summary>
public sealed record DevicePlatform(IMicrophone Microphone, ICamera Camera, IPermissions Permissions, ISystemServices System)
{
    /// <summary>Scripted stand-ins driven by the device's clock and main-thread queue (tests, bots, load runs).</summary>
    public static DevicePlatform Scripted(Device device)
    {
        ArgumentNullException.ThrowIfNull(device);
        return new DevicePlatform(
            new ScriptedMicrophone(() => device.Time),
            new ScriptedCamera(device.MainThread),
            new Permissions(device.MainThread),
            new ScriptedSystemServices());
    }
}
