/*
 * Recording starts in Start, which picks a device, allocates the clip at its full length and
 * subscribes a Recording to the device's BufferReady event. Each event drains the device into a
 * reusable byte array and passes the bytes to a CaptureBuffer built on that clip. The recording
 * field links the calls: GetPosition, IsRecording and End answer from it, and a name other than
 * its device's yields 0, false or no action.
 */
using Microsoft.Xna.Framework.Audio;
using ZelmoBront.Engine.Audio;
using ZelmoBront.Engine.Logging;
using ZelmoBront.Engine.Platform;

namespace ZelmoBront.Desktop.Platform;

/// <summary>
/// Records through MonoGame's microphone (OpenAL capture), resampled into the clip at the asked frequency.
/// Captured buffers arrive on the window's thread between frames. A machine without a microphone reports
/// none and says so through <see cref="Problem"/>.
/// </summary>
internal sealed class DesktopMicrophone : IMicrophone, IDisposable
{
    private readonly IEngineLog log;
    private readonly List<Microphone> microphones = [];
    private Recording? recording;

    public DesktopMicrophone(IEngineLog log)
    {
        this.log = log;
        // A missing native audio library can surface here as DllNotFoundException, or
        // TypeInitializationException when a static constructor hits it. Catching both leaves the
        // list empty and lets construction succeed.
        try
        {
            microphones.AddRange(Microphone.All);
        }
        catch (Exception e) when (e is NoMicrophoneConnectedException or NoAudioHardwareException or DllNotFoundException or TypeInitializationException or InvalidOperationException)
        {
            log.Warning($"microphones cannot be listed: {e.Message}");
        }
        Problem = microphones.Count == 0 ? PlatformMessages.NoMicrophone : null;
        if (Problem is not null) log.Info(Problem);
    }

    public IReadOnlyList<string> Devices => microphones.Select(m => m.Name).ToList();

    public string? Problem { get; private set; }

    public AudioClip? Start(string? deviceName, bool loop, int lengthSeconds, int frequency)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(lengthSeconds, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(frequency, 1);
        var microphone = Find(deviceName);
        if (microphone is null) return null;
        End(deviceName);
        // The whole clip is allocated up front: 10 seconds at 16000 Hz takes 160000 floats. The
        // caller receives it while it is still being filled.
        var clip = new AudioClip("Microphone", new float[lengthSeconds * frequency], frequency);
        var r = new Recording(microphone, clip, loop);
        try
        {
            microphone.BufferDuration = TimeSpan.FromMilliseconds(100);
            // Subscribing before Start means the first buffer already has a handler.
            microphone.BufferReady += r.OnBufferReady;
            microphone.Start();
        }
        catch (Exception e) when (e is NoMicrophoneConnectedException or InvalidOperationException or ArgumentException)
        {
            // If setting BufferDuration threw, the handler was never added, and removing it then
            // does nothing.
            microphone.BufferReady -= r.OnBufferReady;
            Problem = $"The microphone cannot record: {e.Message}";
            log.Warning(Problem);
            return null;
        }
        recording = r;
        return clip;
    }

    public int GetPosition(string? deviceName) => IsRecording(deviceName) ? recording!.Position : 0;

    /// <summary>
    /// A finished recording counts as not recording, so GetPosition returns 0 for it. A null name
    /// matches whichever device is in use.
    /// </summary>
    public bool IsRecording(string? deviceName) =>
        recording is { Finished: false } r && (deviceName is null || r.Microphone.Name == deviceName);

    public void End(string? deviceName)
    {
        if (recording is not { } r || (deviceName is not null && r.Microphone.Name != deviceName)) return;
        // The handler goes first, so a buffer announced during the stop is no longer written to
        // the clip.
        r.Microphone.BufferReady -= r.OnBufferReady;
        try { r.Microphone.Stop(); }
        catch (Exception e) when (e is NoMicrophoneConnectedException or InvalidOperationException) { log.Warning($"the microphone did not stop: {e.Message}"); }
        recording = null;
    }

    public void Dispose() => End(null);

    private Microphone? Find(string? deviceName)
    {
        // The system default may be null or throw even though devices were listed; the first
        // listed one then stands in.
        if (deviceName is null) return microphones.Count == 0 ? null : (SafeDefault() ?? microphones[0]);
        return microphones.FirstOrDefault(m => m.Name == deviceName);
    }

    private static Microphone? SafeDefault()
    {
        try { return Microphone.Default; }
        catch (NoMicrophoneConnectedException) { return null; }
    }

    private sealed class Recording(Microphone microphone, AudioClip clip, bool loop)
    {
        private readonly CaptureBuffer buffer = new(clip, loop, microphone.SampleRate);
        private byte[] captured = [];

        public Microphone Microphone { get; } = microphone;

        public int Position => buffer.Position;

        public bool Finished => buffer.Finished;

        public void OnBufferReady(object? sender, EventArgs e)
        {
            var size = Microphone.GetSampleSizeInBytes(Microphone.BufferDuration);
            // The array only grows, so later events reuse it. At 44100 Hz, 100 ms of 16-bit mono
            // needs 8820 bytes.
            if (captured.Length < size) captured = new byte[size];
            var read = Microphone.GetData(captured, 0, captured.Length);
            // Only the bytes just read are passed on, since the rest of the array may hold older
            // sound.
            buffer.Write(captured.AsSpan(0, read));
        }
    }
}
