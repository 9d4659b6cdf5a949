/*
 * Carries a coin settlement with its game number between devices; Write and Read are mirror images
 * and must change together.
 */
using ZelmoBront.Game.Tables.Networking;

namespace ZelmoBront.Game.Player.Messages;

/// <summary>The loser's coins of that game settled without a review.</summary>
public readonly record struct CoinsAwardedOrDeductedMessage(int Game, int CoinsAmount, bool CoinsGivenAsPenalty, bool IsBabaTarvelo) : ITableMessage<CoinsAwardedOrDeductedMessage>, IPunishmentMessage
{
    public void Write(NetworkWriter writer)
    {
        writer.WriteInt32(Game);
        writer.WriteInt32(CoinsAmount);
        writer.WriteBool(CoinsGivenAsPenalty);
        writer.WriteBool(IsBabaTarvelo);
    }

    /// <summary>
    /// Arguments are evaluated left to right, so swapping the two flags would still compile and
    /// exchange their meanings.
    /// </summary>
    public static CoinsAwardedOrDeductedMessage Read(ref NetworkReader reader) =>
        new(reader.ReadInt32(), reader.ReadInt32(), reader.ReadBool(), reader.ReadBool());
}
