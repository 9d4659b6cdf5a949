namespace ZelmoBront.Engine.Audio;

/// <summary>Decoded sound: interleaved PCM samples in [-1, 1] with a sample rate and channel count.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate, int channels = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Number of sample frames (one sample per channel each).</summary>
    public int Frames => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public double Length => (double)Frames / SampleRate;

    /// <summary>A silent clip of the given length.</summary>
    public static AudioClip Silence(string name, double seconds, int sampleRate = 8000) =>
        new(name, new float[(int)Math.Round(seconds * sampleRate)], sampleRate);
}
