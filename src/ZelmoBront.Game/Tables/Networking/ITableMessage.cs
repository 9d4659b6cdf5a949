namespace ZelmoBront.Game.Tables.Networking;

/// <summary>The arguments of one command or broadcast as one value, which writes them in their declared order.</summary>
public interface ITableMessage
{
    void Write(NetworkWriter writer);
}

/// <summary>A message that also reads itself back from what <see cref="ITableMessage.Write"/> wrote.</summary>
public interface ITableMessage<TSelf> : ITableMessage where TSelf : ITableMessage<TSelf>
{
    /// <summary>Reads the arguments in the order they were written; a malformed input throws <see cref="ProtocolException"/>.</summary>
    static abstract TSelf Read(ref NetworkReader reader);
}
