using ZelmoBront.Contracts.Cloud;
using ZelmoBront.Engine.Scenes;

namespace ZelmoBront.Game.Tables.Networking;

public enum MessageKind
{
    /// <summary>Sent by an object's owner to the host, run on the host's copy of that object.</summary>
    Command,

    /// <summary>Sent by the host, run on that object's copy on every device.</summary>
    Broadcast,
}

/// <summary>The type of one argument, which fixes how it travels.</summary>
public enum ArgKind
{
    Int32,
    Int64,
    Bool,
    String,
    UserData,

    /// <summary>A short list of 32-bit integers: its length, then each; at most <see cref="MessageDescriptor.MaxListLength"/>.</summary>
    Int32List,
}

/// <summary>
/// One command or broadcast of a networked object: its name, the identifier derived from the name, its
/// arguments' types in order, and what it does on the object it arrives at.
/// </summary>
public sealed class MessageDescriptor
{
    public MessageDescriptor(string name, MessageKind kind, ArgKind[] args, Action<GameObject, object[]> handler)
    {
        Name = name;
        Kind = kind;
        Args = args;
        Handler = handler;
        Id = StableId(name);
    }

    /// <summary>The longest list an argument may carry: a table never seats more.</summary>
    public const int MaxListLength = 16;

    public string Name { get; }

    public ushort Id { get; }

    public MessageKind Kind { get; }

    public IReadOnlyList<ArgKind> Args { get; }

    public Action<GameObject, object[]> Handler { get; }

    /// <summary>FNV-1a of the name's UTF-16 code units, folded to 16 bits: the same on every build and device.</summary>
    public static ushort StableId(string name)
    {
        var hash = 2166136261u;
        foreach (var c in name)
        {
            hash ^= c;
            hash *= 16777619u;
        }
        return (ushort)(hash ^ (hash >> 16));
    }

    public void WriteArgs(NetworkWriter writer, object[] values)
    {
        if (values.Length != Args.Count)
            throw new ArgumentException($"{Name} takes {Args.Count} arguments, got {values.Length}");
        for (var i = 0; i < values.Length; i++)
        {
            switch (Args[i])
            {
                case ArgKind.Int32: writer.WriteInt32(Convert.ToInt32(values[i], System.Globalization.CultureInfo.InvariantCulture)); break;
                case ArgKind.Int64: writer.WriteInt64(Convert.ToInt64(values[i], System.Globalization.CultureInfo.InvariantCulture)); break;
                case ArgKind.Bool: writer.WriteBool((bool)values[i]); break;
                case ArgKind.String: writer.WriteString((string)values[i]); break;
                case ArgKind.UserData: writer.WriteUserData((UserData)values[i]); break;
                case ArgKind.Int32List:
                    var list = (IReadOnlyList<int>)values[i];
                    if (list.Count > MaxListLength) throw new ArgumentException($"{Name} takes lists of at most {MaxListLength}, got {list.Count}");
                    writer.WriteUInt32Packed((uint)list.Count);
                    foreach (var v in list) writer.WriteInt32(v);
                    break;
            }
        }
    }

    public object[] ReadArgs(ref NetworkReader reader)
    {
        var values = new object[Args.Count];
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = Args[i] switch
            {
                ArgKind.Int32 => reader.ReadInt32(),
                ArgKind.Int64 => reader.ReadInt64(),
                ArgKind.Bool => reader.ReadBool(),
                ArgKind.String => reader.ReadString(),
                ArgKind.Int32List => ReadList(ref reader),
                _ => reader.ReadUserData(),
            };
        }
        reader.ExpectEnd();
        return values;
    }

    private static int[] ReadList(ref NetworkReader reader)
    {
        var count = reader.ReadUInt32Packed();
        if (count > MaxListLength) throw new ProtocolException($"list of {count} is longer than {MaxListLength}");
        var list = new int[count];
        for (var i = 0; i < list.Length; i++) list[i] = reader.ReadInt32();
        return list;
    }

    public override string ToString() => Name;
}
