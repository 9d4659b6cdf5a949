using ZelmoBront.Engine.Audio;

namespace ZelmoBront.Engine.Platform;

/// <summary>
/// Records into a clip that fills as audio arrives: in a loop when asked, the write head wrapping to the
/// start. A device name of null means the default microphone.
/// </summary>
public interface IMicrophone
{
    /// <summary>Names of the microphones present; empty when there is none.</summary>
    IReadOnlyList<string> Devices { get; }

    /// <summary>Why recording is not possible (for example "No microphone was found"), or null.</summary>
    string? Problem { get; }

    /// <summary>
    /// Starts recording mono audio at <paramref name="frequency"/> Hz into a new clip of
    /// <paramref name="lengthSeconds"/> seconds; null when no such microphone can record.
    /// </summary>
    AudioClip? Start(string? deviceName, bool loop, int lengthSeconds, int frequency);

    /// <summary>The sample index the next sample will be written to; 0 when not recording.</summary>
    int GetPosition(string? deviceName);

    void End(string? deviceName);

    bool IsRecording(string? deviceName);
}
