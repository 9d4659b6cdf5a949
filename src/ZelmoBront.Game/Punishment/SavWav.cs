using System.Buffers.Binary;
using ZelmoBront.Engine;
using ZelmoBront.Engine.Audio;

namespace ZelmoBront.Game.Punishment;

/// <summary>Writes a clip as a 16-bit PCM RIFF/WAVE file with a 44-byte header into the device's data folder.</summary>
public static class SavWav
{
    private const int HeaderSize = 44;

    /// <summary>Writes the clip and returns the file's full path; the name gets ".wav" unless it has it.</summary>
    public static string Save(Device device, string filename, AudioClip clip)
    {
        if (!filename.ToLowerInvariant().EndsWith(".wav", StringComparison.Ordinal)) filename += ".wav";
        var path = Path.Combine(device.DataFolder, filename);
        device.Log.Info("saving recording to " + path);
        Directory.CreateDirectory(device.DataFolder);
        using (var file = new FileStream(path, FileMode.Create, FileAccess.ReadWrite))
        {
            file.Write(new byte[HeaderSize]);
            WriteSamples(file, clip.Samples);
            file.Position = 0;
            file.Write(Header(clip, file.Length));
        }
        return path;
    }

    /// <summary>A sample s in [-1, 1] becomes s × 32767 truncated toward zero; values outside are clamped first.</summary>
    public static short ToPcm16(float sample) => (short)(Math.Clamp(sample, -1f, 1f) * 32767f);

    private static void WriteSamples(Stream file, float[] samples)
    {
        var buffer = new byte[8192];
        var used = 0;
        foreach (var s in samples)
        {
            BinaryPrimitives.WriteInt16LittleEndian(buffer.AsSpan(used), ToPcm16(s));
            used += 2;
            if (used == buffer.Length)
            {
                file.Write(buffer);
                used = 0;
            }
        }
        file.Write(buffer, 0, used);
    }

    private static byte[] Header(AudioClip clip, long fileLength)
    {
        var h = new byte[HeaderSize];
        var span = h.AsSpan();
        "RIFF"u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], (int)(fileLength - 8));
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.SampleRate * clip.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(clip.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], clip.Samples.Length * 2);
        return h;
    }
}
