/*
 * Turns a whole MP3 stream into one in-memory clip of float samples. The byte-array overload wraps
 * its input in a read-only stream and joins the stream overload. That one calls TryDecode and
 * turns a false result or a thrown exception into an InvalidDataException that names the clip. No
 * state is kept between calls.
 */
using System.Diagnostics.CodeAnalysis;
using NLayer;

namespace ZelmoBront.Engine.Audio;

/// <summary>Decodes MPEG-1/2 audio (MP3) into clips with NLayer.</summary>
public static class Mp3Decoder
{
    /// <summary>The longest clip decoded, in seconds: background music runs a few minutes at most.</summary>
    public const double MaxSeconds = 15 * 60;

    public static AudioClip Decode(byte[] data, string name)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Decode(new MemoryStream(data, writable: false), name);
    }

    /// <summary>Decodes the whole stream; input that holds no MPEG audio frame is refused with an <see cref="InvalidDataException"/>.</summary>
    public static AudioClip Decode(Stream stream, string name)
    {
        ArgumentNullException.ThrowIfNull(stream);
        string problem;
        try
        {
            if (TryDecode(stream, name, out var clip, out problem)) return clip;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Folds whatever the decoder or the stream throws into one exception type, keeping the
            // cause as the inner exception; OutOfMemoryException passes through as it is.
            throw Invalid(name, e.Message, e);
        }
        throw Invalid(name, problem);
    }

    private static bool TryDecode(Stream stream, string name, [NotNullWhen(true)] out AudioClip? clip, out string problem)
    {
        clip = null;
        // Set up front for the unusable-format and no-samples exits; only the length check
        // replaces it.
        problem = "no MPEG audio frame was found";
        using var mpeg = new MpegFile(stream);
        var channels = mpeg.Channels;
        var rate = mpeg.SampleRate;
        if (channels is < 1 or > 2 || rate < 1) return false;
        // Counts floats over both channels, not sample frames: 900 s of 44100 Hz stereo allow
        // 79,380,000.
        var limit = (long)(MaxSeconds * rate * channels);
        var samples = new List<float>(capacity: rate * channels);
        var buffer = new float[4608];
        int read;
        while ((read = mpeg.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            // Tested before appending, so the list never outgrows the limit.
            if (samples.Count + read > limit)
            {
                problem = $"longer than {MaxSeconds} s";
                return false;
            }
            samples.AddRange(buffer.AsSpan(0, read));
        }
        if (samples.Count == 0) return false;
        clip = new AudioClip(name, samples.ToArray(), rate, channels);
        return true;
    }

    private static InvalidDataException Invalid(string name, string why, Exception? inner = null) =>
        new($"'{name}' is not a readable MP3 file: {why}.", inner);
}
