using ZelmoBront.Engine;
using ZelmoBront.Engine.Audio;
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
    /// A timed step that loads the clip at <paramref name="url"/> into <paramref name="audioSource"/>, decoded
    /// as <paramref name="audioType"/>. A blank address does nothing; a network or HTTP error, or a body that
    /// does not decode (an error page), leaves the player's clip as it was. Nothing is played here.
    /// </summary>
    public static IEnumerable<Wait> SetAudioPlayerWithUrl(Device device, string? url, AudioPlayer audioSource, AudioType audioType)
    {
        if (string.IsNullOrWhiteSpace(url)) yield break;
        var load = LoadClipAsync(url, audioType);
        yield return Wait.Until(() => load.IsCompleted);
        var (clip, error) = load.GetAwaiter().GetResult();
        if (error is not null) device.Log.Warning(error);
        if (clip is not null) audioSource.Clip = clip;
    }

    // Download and decoding both run off the device's thread; the clip is handed over on it.
    private static async Task<(AudioClip? Clip, string? Error)> LoadClipAsync(string url, AudioType audioType)
    {
        var (body, error) = await GameHttp.GetAsync(url).ConfigureAwait(false);
        if (body is null) return (null, error);
        return await Task.Run(() =>
        {
            try
            {
                var clip = audioType == AudioType.MPEG ? Mp3Decoder.Decode(body, url) : WavReader.Read(body, url);
                return ((AudioClip?)clip, (string?)null);
            }
            catch (InvalidDataException e)
            {
                return (null, e.Message);
            }
        }).ConfigureAwait(false);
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
