using ZelmoBront.Engine.Audio;

namespace ZelmoBront.Engine.Platform;

/// <summary>
/// Writes captured 16-bit mono PCM into a recording clip at the clip's own rate: averaged over each output
/// sample when the input is faster (a 44.1 kHz microphone into an 8000 Hz clip), held when it is slower.
/// The write head wraps to the start in a looping recording; otherwise writing ends when the clip is full.
/// </summary>
public sealed class CaptureBuffer
{
    private readonly AudioClip clip;
    private readonly bool loop;
    private readonly double step;
    private double phase;
    private double sum;
    private int count;

    public CaptureBuffer(AudioClip clip, bool loop, int inputRate)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentOutOfRangeException.ThrowIfLessThan(inputRate, 1);
        this.clip = clip;
        this.loop = loop;
        step = (double)clip.SampleRate / inputRate;
    }

    /// <summary>The index the next output sample goes to.</summary>
    public int Position { get; private set; }

    /// <summary>A recording that does not loop has filled its clip.</summary>
    public bool Finished { get; private set; }

    /// <summary>Adds captured samples (little-endian 16-bit, as a capture device delivers them).</summary>
    public void Write(ReadOnlySpan<byte> pcm16)
    {
        var samples = clip.Samples;
        for (var i = 0; i + 1 < pcm16.Length && !Finished; i += 2)
        {
            sum += (short)(pcm16[i] | (pcm16[i + 1] << 8)) / 32768.0;
            count++;
            phase += step;
            var emitted = false;
            while (phase >= 1 && !Finished)
            {
                phase -= 1;
                emitted = true;
                samples[Position] = (float)(sum / count);
                Position++;
                if (Position < samples.Length) continue;
                if (loop) Position = 0;
                else Finished = true;
            }
            if (emitted) (sum, count) = (0, 0);
        }
    }
}
