using ZelmoBront.Game.Tables.Networking;

namespace ZelmoBront.Game.Player.Messages;

/// <summary>The loser's activity, as its integer value.</summary>
public sealed record LoserIsCurrentlyOnThisStateMessage(int LoserStateInt) : ITableMessage<LoserIsCurrentlyOnThisStateMessage>
{
    public void Write(NetworkWriter writer)
    {
        writer.WriteInt32(LoserStateInt);
    }

    public static LoserIsCurrentlyOnThisStateMessage Read(ref NetworkReader reader) => new(reader.ReadInt32());
}
