/*
 * Feeds one frame's key and character events to KeyAndTextEvents, then checks the order in which
 * Replay passes them to its two callbacks: adjoining characters arrive as one string, split where
 * a key event falls.
 */
using Microsoft.Xna.Framework.Input;
using ZelmoBront.Desktop.Input;

namespace ZelmoBront.Desktop.Tests;

/// <summary>A frame's keys and typed characters reach the game in the order they were typed.</summary>
public sealed class KeyAndTextEventsTests
{
    [Fact]
    public void The_end_of_a_line_typed_in_the_same_frame_as_its_return_goes_before_the_return_and_the_next_line_after_it()
    {
        var events = new KeyAndTextEvents();
        foreach (var c in "her") events.Text(c);
        events.Key(Keys.Enter, down: true);
        // The return character gets no entry of its own in the expected list; only the key events
        // stand for it.
        events.Text('\r');
        events.Key(Keys.Enter, down: false);
        foreach (var c in "e?") events.Text(c);
        var seen = new List<string>();

        events.Replay((key, down) => seen.Add(down ? $"[{key}]" : $"[/{key}]"), text => seen.Add(text));

        Assert.Equal(["her", "[Enter]", "[/Enter]", "e?"], seen);
        // The count staying at 4 shows that the first replay used the events up.
        events.Replay((_, _) => seen.Add("again"), _ => seen.Add("again"));
        Assert.Equal(4, seen.Count);
    }
}
