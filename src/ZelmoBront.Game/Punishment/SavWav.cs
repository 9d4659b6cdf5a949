using ZelmoBront.Engine;
using ZelmoBront.Engine.Audio;

namespace ZelmoBront.Game.Punishment;

/// <summary>Writes a recording as a WAV file into the device's private data folder.</summary>
public static class SavWav
{
    /// <summary>Writes the clip and returns the file's full path; the name gets ".wav" unless it has it.</summary>
    public static string Save(Device device, string filename, AudioClip clip)
    {
        if (!filename.ToLowerInvariant().EndsWith(".wav", StringComparison.Ordinal)) filename += ".wav";
        var path = Path.Combine(device.DataFolder, filename);
        device.Log.Info("saving recording to " + path);
        Directory.CreateDirectory(device.DataFolder);
        File.WriteAllBytes(path, WavWriter.Write16(clip));
        return path;
    }
}
