using ZelmoBront.Engine;

namespace ZelmoBront.Game.Cloud;

/// <summary>The cloud services a device was started with, and the persistence built on them.</summary>
public static class DeviceCloud
{
    public static CloudServices Services(Device device) => device.State.Require<CloudServices>();

    public static UserPersistence Users(Device device) =>
        device.State.GetOrAdd(() => new UserPersistence(Services(device).Auth, Services(device).Database, device.CrashLog, TimeProvider.System));

    public static UserHelper UserHelper(Device device) => new(Services(device).Auth);
}
