/*
 * Carries a PlayerState cast to an integer; PlayerClientRpc casts it back, so sender and receiver
 * must number the states alike.
 */
using ZelmoBront.Game.Tables.Networking;

namespace ZelmoBront.Game.Player.Messages;

/// <summary>A player's new state, as its integer value.</summary>
public readonly record struct SetStateToMessage(int PlayerStateInt) : ITableMessage<SetStateToMessage>
{
    public void Write(NetworkWriter writer)
    {
        writer.WriteInt32(PlayerStateInt);
    }

    public static SetStateToMessage Read(ref NetworkReader reader) => new(reader.ReadInt32());
}
