using ZelmoBront.Engine.Audio;

namespace ZelmoBront.Engine.Platform;

/// <summary>
/// A microphone for tests and bots: it "hears" a given signal, written into the recording as the device's
/// clock advances (never by wall time). The clip holds everything heard up to the device's current time
/// as soon as any member is called, so read the position first and the samples after, as with a real one.
/// </summary>
public sealed class ScriptedMicrophone : IMicrophone
{
    public const string DefaultDeviceName = "Scripted microphone";

    private readonly Func<double> now;
    private readonly List<string> devices;
    private Func<long, float> signal = _ => 0f;
    private Recording? recording;

    /// <param name="now">The device's engine time in seconds.</param>
    public ScriptedMicrophone(Func<double> now, params string[] deviceNames)
    {
        this.now = now;
        devices = deviceNames.Length > 0 ? [.. deviceNames] : [DefaultDeviceName];
    }

    public IReadOnlyList<string> Devices => devices;

    public string? Problem => devices.Count == 0 ? PlatformMessages.NoMicrophone : null;

    /// <summary>Takes every microphone away (as on a machine with none) or gives the default one back.</summary>
    public void SetPresent(bool present)
    {
        devices.Clear();
        if (present) devices.Add(DefaultDeviceName);
        if (!present) recording = null;
    }

    /// <summary>Hears silence from now on.</summary>
    public void PlaySilence() => SetSignal(_ => 0f);

    /// <summary>Hears these samples (at the recording's frequency) from the start of the recording; after them silence, or again when repeating.</summary>
    public void PlaySamples(float[] samples, bool repeat = false)
    {
        ArgumentNullException.ThrowIfNull(samples);
        SetSignal(i => samples.Length == 0 ? 0f : repeat ? samples[i % samples.Length] : i < samples.Length ? samples[i] : 0f);
    }

    /// <summary>Hears a sine tone.</summary>
    public void PlayTone(double hertz, float amplitude = 0.5f) =>
        SetSignal(i => recording is { } r ? amplitude * (float)Math.Sin(2 * Math.PI * hertz * i / r.Frequency) : 0f);

    public AudioClip? Start(string? deviceName, bool loop, int lengthSeconds, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(lengthSeconds, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        if (!Has(deviceName)) return null;
        var clip = new AudioClip("Microphone", new float[lengthSeconds * frequency], frequency);
        recording = new Recording(clip, loop, frequency, now());
        return clip;
    }

    public int GetPosition(string? deviceName)
    {
        if (!Has(deviceName) || CatchUp() is not { } r) return 0;
        return (int)(r.Written % r.Clip.Samples.Length);
    }

    public bool IsRecording(string? deviceName) => Has(deviceName) && CatchUp() is not null;

    public void End(string? deviceName)
    {
        if (!Has(deviceName)) return;
        CatchUp();
        recording = null;
    }

    private void SetSignal(Func<long, float> next)
    {
        CatchUp();
        signal = next;
    }

    private bool Has(string? deviceName) =>
        devices.Count > 0 && (deviceName is null || devices.Contains(deviceName));

    private Recording? CatchUp()
    {
        if (recording is not { } r) return null;
        var due = (long)Math.Floor((now() - r.StartTime) * r.Frequency + 1e-6);
        var samples = r.Clip.Samples;
        if (!r.Loop) due = Math.Min(due, samples.Length);
        for (var i = r.Written; i < due; i++) samples[i % samples.Length] = signal(i);
        r.Written = Math.Max(r.Written, due);
        // A recording that does not loop ends when its clip is full.
        if (!r.Loop && r.Written >= samples.Length) recording = null;
        return recording;
    }

    private sealed class Recording(AudioClip clip, bool loop, int frequency, double startTime)
    {
        public AudioClip Clip { get; } = clip;
        public bool Loop { get; } = loop;
        public int Frequency { get; } = frequency;
        public double StartTime { get; } = startTime;
        public long Written { get; set; }
    }
}
