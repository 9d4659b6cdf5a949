using ZelmoBront.Engine;
using ZelmoBront.Engine.Timing;
using ZelmoBront.Engine.Widgets;

namespace ZelmoBront.Game.Ui;

/// <summary>Small helpers shared by screens: loading pictures from an address, and text helpers.</summary>
public static class OtherHelper
{
    /// <summary>
    /// A timed step that loads the picture at <paramref name="url"/> into <paramref name="image"/>. A blank
    /// address, a network or HTTP error, or a body that is not a picture leaves the image as it was.
    /// </summary>
    public static IEnumerable<Wait> SetImage(Device device, string? url, Picture image)
    {
        if (string.IsNullOrWhiteSpace(url)) yield break;
        var download = GameHttp.GetAsync(url);
        yield return Wait.Until(() => download.IsCompleted);
        var (body, error) = download.GetAwaiter().GetResult();
        if (error is not null) device.Log.Warning(error);
        if (body is not null && ImageHeader.TryReadSize(body, out var width, out var height))
            image.Image = new ImageData(body, width, height);
    }

    /// <summary>
    /// The text before the first space: the whole text when it has none, the empty text for none, empty,
    /// or a text that starts with a space. Used to address a player by first name.
    /// </summary>
    public static string GetFirstWord(string? myString)
    {
        if (string.IsNullOrEmpty(myString)) return "";
        var space = myString.IndexOf(' ', StringComparison.Ordinal);
        return space < 0 ? myString : myString[..space];
    }
}
