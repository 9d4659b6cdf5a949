using System.Text;
using Microsoft.Xna.Framework.Input;

namespace ZelmoBront.Desktop.Input;

/// <summary>
/// The key presses and typed characters the window reported since the last frame, in the order they came:
/// a slow frame can hold the end of a chat line and its Return, and the line must be sent whole.
/// </summary>
internal sealed class KeyAndTextEvents
{
    private readonly Queue<(Keys Key, bool Down, char Typed)> events = new();

    public void Key(Keys key, bool down) => events.Enqueue((key, down, '\0'));

    public void Text(char character)
    {
        if (!char.IsControl(character)) events.Enqueue((Keys.None, false, character));
    }

    /// <summary>Hands the events on in their order: each key to <paramref name="onKey"/>, each run of characters between keys to <paramref name="onText"/> as one text.</summary>
    public void Replay(Action<Keys, bool> onKey, Action<string> onText)
    {
        var text = new StringBuilder();
        while (events.TryDequeue(out var e))
        {
            if (e.Typed != '\0')
            {
                text.Append(e.Typed);
                continue;
            }
            Flush();
            onKey(e.Key, e.Down);
        }
        Flush();

        void Flush()
        {
            if (text.Length == 0) return;
            onText(text.ToString());
            text.Clear();
        }
    }
}
