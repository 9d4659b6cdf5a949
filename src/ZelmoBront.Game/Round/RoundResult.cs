using ZelmoBront.Game.Tables.Networking;

namespace ZelmoBront.Game.Round;

/// <summary>
/// The host's count of one round, broadcast once: the players it counted and the fingers each showed,
/// the label the count stopped on, the player made safe there (0 when none) with its win position, and
/// whether the game is complete with it.
/// </summary>
public sealed record RoundResult(int Game, int Round, IReadOnlyList<int> Players, IReadOnlyList<int> Fingers, int StopLabel,
    uint SafePlayer, int SafePosition, bool GameComplete) : ITableMessage<RoundResult>
{
    public void Write(NetworkWriter writer)
    {
        writer.WriteInt32(Game);
        writer.WriteInt32(Round);
        writer.WriteInt32List(Players);
        writer.WriteInt32List(Fingers);
        writer.WriteInt32(StopLabel);
        writer.WriteUInt32Packed(SafePlayer);
        writer.WriteInt32(SafePosition);
        writer.WriteBool(GameComplete);
    }

    public static RoundResult Read(ref NetworkReader reader) => new(reader.ReadInt32(), reader.ReadInt32(), reader.ReadInt32List(),
        reader.ReadInt32List(), reader.ReadInt32(), reader.ReadUInt32Packed(), reader.ReadInt32(), reader.ReadBool());

    /// <summary>The fingers the host counted for this player, or none when it was not counted.</summary>
    public int? FingersOf(uint player)
    {
        for (var i = 0; i < Players.Count && i < Fingers.Count; i++)
            if ((uint)Players[i] == player) return Fingers[i];
        return null;
    }
}
