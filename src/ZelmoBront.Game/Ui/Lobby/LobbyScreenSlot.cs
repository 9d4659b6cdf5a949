using ZelmoBront.Engine.Scenes;

namespace ZelmoBront.Game.Ui.Lobby;

/// <summary>
/// The lobby screen while a lobby is up, for the parts that outlive it (the sign-in, the profile listener,
/// table creation and joining): they show their popups on it, and nothing while the device is at a table.
/// The lobby's builder shows its screen here for as long as its scene lasts.
/// </summary>
public sealed class LobbyScreenSlot
{
    private ILobbyScreen? screen;

    /// <summary>The lobby screen shown now, or none.</summary>
    // A screen whose component was destroyed with its device is gone, as it would be from the scene.
    public ILobbyScreen? Current => screen is Component { IsDestroyed: true } ? null : screen;

    /// <summary>Makes the screen the current one until the returned handle is disposed.</summary>
    public IDisposable Show(ILobbyScreen lobbyScreen)
    {
        ArgumentNullException.ThrowIfNull(lobbyScreen);
        screen = lobbyScreen;
        return new Shown(this, lobbyScreen);
    }

    private sealed class Shown(LobbyScreenSlot slot, ILobbyScreen shown) : IDisposable
    {
        public void Dispose()
        {
            if (ReferenceEquals(slot.screen, shown)) slot.screen = null;
        }
    }
}
