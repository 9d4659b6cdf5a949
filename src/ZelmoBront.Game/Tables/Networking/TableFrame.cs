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

    /// <summary>A command or broadcast frame as an array of its own; a session writes into the writer it keeps instead.</summary>
    public static byte[] Message<T>(MessageDescriptor<T> message, uint netId, in T payload) where T : ITableMessage<T>
    {
        var w = new NetworkWriter();
        Write(w, message, netId, payload);
        return w.ToArray();
    }

    /// <summary>Encodes a command or broadcast frame into <paramref name="writer"/>, replacing what it held.</summary>
    public static void Write<T>(NetworkWriter writer, MessageDescriptor<T> message, uint netId, in T payload) where T : ITableMessage<T>
    {
        writer.Reset();
        writer.WriteByte((byte)(message.Kind == MessageKind.Command ? FrameKind.Command : FrameKind.Broadcast));
        writer.WriteUInt32Packed(message.Id);
        writer.WriteUInt32Packed(netId);
        payload.Write(writer);
    }

    /// <summary>Reads a command or broadcast frame's header and arguments, boxed; throws on anything malformed.</summary>
    public static (MessageDescriptor Message, uint NetId, ITableMessage Payload) ReadMessage(MessageCatalog catalog, ReadOnlySpan<byte> frame)
    {
        var r = new NetworkReader(frame);
        var message = ReadHeader(catalog, ref r, out var netId);
        return (message, netId, message.ReadPayload(ref r));
    }

    /// <summary>
    /// Reads a command or broadcast frame's header, leaving <paramref name="reader"/> at the first argument;
    /// throws on an unknown message or one in the wrong kind of frame.
    /// </summary>
    public static MessageDescriptor ReadHeader(MessageCatalog catalog, ref NetworkReader reader, out uint netId)
    {
        var kind = (FrameKind)reader.ReadByte();
        var id = reader.ReadUInt32Packed();
        netId = reader.ReadUInt32Packed();
        var message = (id <= ushort.MaxValue ? catalog.Find((ushort)id) : null)
            ?? throw new ProtocolException($"unknown message identifier {id}");
        var expected = message.Kind == MessageKind.Command ? FrameKind.Command : FrameKind.Broadcast;
        if (kind != expected) throw new ProtocolException($"{message.Name} arrived as a {kind} frame");
        return message;
    }

    private static NetworkWriter Start(FrameKind kind)
    {
        var w = new NetworkWriter();
        w.WriteByte((byte)kind);
        return w;
    }
}
