/*
 * Builds a complete WAV file in memory from float samples. The clip overload unpacks its clip and
 * calls the span overload, which allocates header and data as one array, fills the header at fixed
 * offsets and then writes the samples in the order given. Stereo samples must therefore arrive
 * already interleaved.
 */
using System.Buffers.Binary;

namespace ZelmoBront.Engine.Audio;

/// <summary>
/// Writes clips as 16-bit PCM RIFF/WAVE files with the plain 44-byte header. A sample s becomes
/// s × 32767 truncated toward zero, after clamping to [-1, 1], so 1.0 and -1.0 give ±32767.
/// </summary>
public static class WavWriter
{
    public static byte[] Write16(AudioClip clip) => Write16(clip.Samples, clip.SampleRate, clip.Channels);

    public static byte[] Write16(ReadOnlySpan<float> samples, int sampleRate, int channels = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(channels, 1);
        var dataBytes = samples.Length * 2;
        var file = new byte[44 + dataBytes];
        var s = file.AsSpan();
        "RIFF"u8.CopyTo(s);
        // Counts what follows this field, so the first 8 bytes are left out: two samples give 40
        // here in a 48-byte file.
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(36 + dataBytes));
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)sampleRate);
        // Bytes per second: 44100 Hz stereo gives 176400, with 4 bytes per frame in the next
        // field.
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(sampleRate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)dataBytes);
        for (var i = 0; i < samples.Length; i++)
        {
            // Unclamped, 1.5 would scale to about 49150, beyond what a short holds.
            var v = Math.Clamp(samples[i], -1f, 1f);
            BinaryPrimitives.WriteInt16LittleEndian(s.Slice(44 + i * 2), (short)(v * 32767f));
        }
        return file;
    }
}
