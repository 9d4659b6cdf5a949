/*
 * Carries a whole UserData and leaves its layout to WriteUserData and ReadUserData, the pair to
 * change together when the profile's fields change.
 */
using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Game.Tables.Networking;

namespace ZelmoBront.Game.Player.Messages;

/// <summary>A player's whole profile, which replaces the copy's.</summary>
public readonly record struct SetUserProfileMessage(UserData MyUserData) : ITableMessage<SetUserProfileMessage>
{
    public void Write(NetworkWriter writer)
    {
        writer.WriteUserData(MyUserData);
    }

    public static SetUserProfileMessage Read(ref NetworkReader reader) => new(reader.ReadUserData());
}
