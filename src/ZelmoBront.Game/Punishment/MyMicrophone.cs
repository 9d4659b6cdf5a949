using ZelmoBront.Engine;
using ZelmoBront.Engine.Audio;

namespace ZelmoBront.Game.Punishment;

/// <summary>
/// The device's default microphone for the loser's recording: mono, 8000 Hz, into a looping 30-second
/// buffer. Stopping trims the buffer to the time that passed since the start. One per device.
/// </summary>
public sealed class MyMicrophone
{
    public const int Frequency = 8000;
    public const int LengthSeconds = 30;

    /// <summary>A recording no longer than this gives no clip.</summary>
    public const double MinimumSeconds = 0.5;

    /// <summary>Slack when comparing engine times, which add up frame lengths.</summary>
    public const double TimeSlack = 1e-6;

    private readonly Device device;

    /// <param name="device">the device whose platform microphone and clock it records with</param>
    public MyMicrophone(Device device) => this.device = device;

    /// <summary>The recording in progress or last made.</summary>
    public AudioClip? Clip { get; private set; }

    /// <summary>Engine time when the recording started.</summary>
    public double StartRecordingTime { get; private set; }

    public void StartRecording()
    {
        Clip = device.Platform.Microphone.Start(null, loop: true, LengthSeconds, Frequency);
        if (Clip is null) device.Log.Error("the microphone could not start: " + (device.Platform.Microphone.Problem ?? "unknown reason"));
        StartRecordingTime = device.Time;
    }

    /// <summary>Ends the recording; the samples from the buffer's start for the time that passed, or none.</summary>
    public AudioClip? StopRecording()
    {
        device.Platform.Microphone.End(null);
        var elapsed = device.Time - StartRecordingTime;
        // Engine time is a sum of frame lengths: a microsecond of slack keeps exact lengths exact.
        if (Clip is not { Samples.Length: > 0 } recording || elapsed <= MinimumSeconds + TimeSlack) return null;
        var wanted = Math.Floor(elapsed * recording.SampleRate + TimeSlack) * recording.Channels;
        var count = (int)Math.Min(Math.Min(wanted, recording.Samples.Length), LengthSeconds * Frequency);
        return new AudioClip(recording.Name, recording.Samples[..count], recording.SampleRate, recording.Channels);
    }
}
