/*
 * Carries a finger count with its game and round, which PlayerClientRpc compares with its own to
 * drop, store or show the count.
 */
using ZelmoBront.Game.Tables.Networking;

namespace ZelmoBront.Game.Player.Messages;

/// <summary>The fingers a player shows in that game's round.</summary>
public readonly record struct NumberOfFingersSelectedMessage(int Game, int Round, int NewNumberOfFingers) : ITableMessage<NumberOfFingersSelectedMessage>
{
    public void Write(NetworkWriter writer)
    {
        writer.WriteInt32(Game);
        writer.WriteInt32(Round);
        writer.WriteInt32(NewNumberOfFingers);
    }

    /// <summary>
    /// All three values are integers, so only their order tells them apart.
    /// </summary>
    public static NumberOfFingersSelectedMessage Read(ref NetworkReader reader) => new(reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32());
}
