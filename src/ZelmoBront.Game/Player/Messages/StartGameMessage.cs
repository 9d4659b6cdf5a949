using ZelmoBront.Game.Tables.Networking;

namespace ZelmoBront.Game.Player.Messages;

/// <summary>The host starts that game for the whole table.</summary>
public readonly record struct StartGameMessage(int Game) : ITableMessage<StartGameMessage>
{
    public void Write(NetworkWriter writer)
    {
        writer.WriteInt32(Game);
    }

    public static StartGameMessage Read(ref NetworkReader reader) => new(reader.ReadInt32());
}
