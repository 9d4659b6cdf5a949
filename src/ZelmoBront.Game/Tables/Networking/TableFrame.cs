namespace ZelmoBront.Game.Tables.Networking;

/// <summary>What a frame of the table protocol carries; its first byte.</summary>
public enum FrameKind : byte
{
    /// <summary>Client to host: the client's table is ready for player objects.</summary>
    Ready = 1,

    /// <summary>Host to client: net id, whether the receiver owns it, the synchronised boolean.</summary>
    Spawn = 2,

    /// <summary>Host to client: net id of an object to remove.</summary>
    Despawn = 3,

    /// <summary>Host to client: net id and the new value of the synchronised boolean.</summary>
    SyncBool = 4,

    /// <summary>Client to host: message id, net id, then the message's arguments.</summary>
    Command = 5,

    /// <summary>Host to client: message id, net id, then the message's arguments.</summary>
    Broadcast = 6,
}

/// <summary>Builds the frames of the table protocol. Every frame starts with its <see cref="FrameKind"/>.</summary>
public static class TableFrame
{
    /// <summary>The largest frame either side accepts; anything bigger is dropped.</summary>
    public const int MaxFrameBytes = Contracts.Relay.RelayFrame.MaxTableFrameBytes;

    public static byte[] Ready() => [(byte)FrameKind.Ready];

    public static byte[] Spawn(uint netId, bool isYours, bool syncBool)
    {
        var w = Start(FrameKind.Spawn);
        w.WriteUInt32Packed(netId);
        w.WriteBool(isYours);
        w.WriteBool(syncBool);
        return w.ToArray();
    }

    public static byte[] Despawn(uint netId)
    {
        var w = Start(FrameKind.Despawn);
        w.WriteUInt32Packed(netId);
        return w.ToArray();
    }

    public static byte[] SyncBool(uint netId, bool value)
    {
        var w = Start(FrameKind.SyncBool);
        w.WriteUInt32Packed(netId);
        w.WriteBool(value);
        return w.ToArray();
    }

    public static byte[] Message<T>(MessageDescriptor<T> message, uint netId, T payload) where T : ITableMessage<T>
    {
        var w = Start(message.Kind == MessageKind.Command ? FrameKind.Command : FrameKind.Broadcast);
        w.WriteUInt32Packed(message.Id);
        w.WriteUInt32Packed(netId);
        payload.Write(w);
        return w.ToArray();
    }

    /// <summary>Reads a command or broadcast frame's header and arguments; throws on anything malformed.</summary>
    public static (MessageDescriptor Message, uint NetId, ITableMessage Payload) ReadMessage(MessageCatalog catalog, ReadOnlySpan<byte> frame)
    {
        var r = new NetworkReader(frame);
        var kind = (FrameKind)r.ReadByte();
        var id = r.ReadUInt32Packed();
        var netId = r.ReadUInt32Packed();
        var message = (id <= ushort.MaxValue ? catalog.Find((ushort)id) : null)
            ?? throw new ProtocolException($"unknown message identifier {id}");
        var expected = message.Kind == MessageKind.Command ? FrameKind.Command : FrameKind.Broadcast;
        if (kind != expected) throw new ProtocolException($"{message.Name} arrived as a {kind} frame");
        return (message, netId, message.ReadPayload(ref r));
    }

    private static NetworkWriter Start(FrameKind kind)
    {
        var w = new NetworkWriter();
        w.WriteByte((byte)kind);
        return w;
    }
}
