/*
 * Carries the game number because a confirmation can reach a device still in the previous game,
 * where it is marked for later.
 */
using ZelmoBront.Game.Tables.Networking;

namespace ZelmoBront.Game.Player.Messages;

/// <summary>A player confirms the start of that game.</summary>
public readonly record struct SetPlayerStateInitializedMessage(int Game) : ITableMessage<SetPlayerStateInitializedMessage>
{
    public void Write(NetworkWriter writer)
    {
        writer.WriteInt32(Game);
    }

    public static SetPlayerStateInitializedMessage Read(ref NetworkReader reader) => new(reader.ReadInt32());
}
