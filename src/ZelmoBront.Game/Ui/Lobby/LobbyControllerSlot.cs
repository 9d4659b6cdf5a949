using ZelmoBront.Engine.Scenes;
using ZelmoBront.Game.Cloud;

namespace ZelmoBront.Game.Ui.Lobby;

/// <summary>
/// The lobby controller while a lobby is up, for the user-record listener, which outlives it: the listener's start
/// reaches the controller whenever the lobby is present, and nothing at a table.
/// </summary>
public sealed class LobbyControllerSlot : ILobbyController
{
    private ILobbyController? controller;

    public ILobbyController? Current => controller is Component { IsDestroyed: true } ? null : controller;

    /// <summary>Makes the controller the current one until the returned handle is disposed.</summary>
    public IDisposable Show(ILobbyController lobbyController)
    {
        ArgumentNullException.ThrowIfNull(lobbyController);
        controller = lobbyController;
        return new Shown(this, lobbyController);
    }

    public void OnUserRecordListenerStarting() => Current?.OnUserRecordListenerStarting();

    private sealed class Shown(LobbyControllerSlot slot, ILobbyController shown) : IDisposable
    {
        public void Dispose()
        {
            if (ReferenceEquals(slot.controller, shown)) slot.controller = null;
        }
    }
}
