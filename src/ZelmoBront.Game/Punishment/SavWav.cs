using ZelmoBront.Engine;
using ZelmoBront.Engine.Audio;

namespace ZelmoBront.Game.Punishment;

/// <summary>Writes a recording as a WAV file into the device's private data folder.</summary>
public static class SavWav
{
    /// <summary>Writes the clip and returns the file's full path; the name gets ".wav" unless it has it, and loses any folders.</summary>
    public static string Save(Device device, string filename, AudioClip clip)
    {
        // Only a file name: a name with folders in it must not write outside the private data folder.
        filename = Path.GetFileName(filename.Replace('\\', '/'));
        if (!filename.ToLowerInvariant().EndsWith(".wav", StringComparison.Ordinal)) filename += ".wav";
        var path = Path.Combine(device.DataFolder, filename);
        device.Log.Info("saving recording to " + path);
        Directory.CreateDirectory(device.DataFolder);
        File.WriteAllBytes(path, WavWriter.Write16(clip));
        return path;
    }
}
