/*
 * Carries a label index with its game, so that a claim from a device one game ahead can be held
 * instead of applied early.
 */
using ZelmoBront.Game.Tables.Networking;

namespace ZelmoBront.Game.Player.Messages;

/// <summary>A label claimed for that game.</summary>
public readonly record struct ZelmoBrontOptionMessage(int Game, int Option) : ITableMessage<ZelmoBrontOptionMessage>
{
    public void Write(NetworkWriter writer)
    {
        writer.WriteInt32(Game);
        writer.WriteInt32(Option);
    }

    public static ZelmoBrontOptionMessage Read(ref NetworkReader reader) => new(reader.ReadInt32(), reader.ReadInt32());
}
