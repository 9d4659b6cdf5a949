/*
 * Walks the chunks of a RIFF/WAVE file and turns its PCM samples into floats. The stream overload
 * gathers the bytes up to a cap and passes them to the span overload, which checks the 12-byte
 * header and then steps from chunk to chunk. ReadFormat validates the 'fmt ' chunk, and the
 * resulting Format tells Decode how to read the first 'data' chunk, which ends the walk.
 */
using System.Buffers.Binary;

namespace ZelmoBront.Engine.Audio;

/// <summary>
/// Reads RIFF/WAVE files holding integer PCM (8 or 16 bits, mono or stereo) into clips. Anything else is
/// refused with an <see cref="InvalidDataException"/> that says what is wrong; a data chunk cut short
/// (a recording that was never closed) keeps the whole sample frames that are there.
/// </summary>
public static class WavReader
{
    private const ushort FormatPcm = 1;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>The largest file read from a stream (ten minutes of 48 kHz stereo is about 110 MB).</summary>
    public const int MaxFileBytes = 128 * 1024 * 1024;

    public static AudioClip Read(Stream stream, string name)
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            // Tested before the bytes are stored, so an endless stream stops at the cap and the
            // length below fits an int.
            if (buffer.Length + read > MaxFileBytes) throw Invalid(name, $"larger than {MaxFileBytes} bytes");
            buffer.Write(chunk, 0, read);
        }
        // GetBuffer avoids a second copy, but its array can be longer than what was written, hence
        // the cut to Length.
        return Read(buffer.GetBuffer().AsSpan(0, (int)buffer.Length), name);
    }

    public static AudioClip Read(ReadOnlySpan<byte> data, string name)
    {
        if (data.Length < 12) throw Invalid(name, $"only {data.Length} bytes, shorter than a RIFF header");
        if (!data[..4].SequenceEqual("RIFF"u8)) throw Invalid(name, "it does not start with 'RIFF'");
        if (!data.Slice(8, 4).SequenceEqual("WAVE"u8)) throw Invalid(name, "the RIFF form is not 'WAVE'");

        Format? format = null;
        var at = 12;
        // A chunk header takes 8 bytes: a 4-byte id and a 4-byte size. Fewer bytes left over at
        // the end are ignored.
        while (at + 8 <= data.Length)
        {
            var id = data.Slice(at, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(at + 4, 4));
            var body = at + 8;
            var available = data.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                // The claimed size and the bytes really present must both cover the 16 bytes that
                // ReadFormat reads without checking.
                if (size < 16 || available < 16) throw Invalid(name, "the 'fmt ' chunk is cut short");
                format = ReadFormat(data.Slice(body, (int)Math.Min(size, (uint)available)), name);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format is not { } f) throw Invalid(name, "the 'data' chunk comes before any 'fmt ' chunk");
                // The claimed size may exceed what is left: a chunk claiming 1000 bytes with 300
                // present is read as 300.
                var length = (int)Math.Min(size, (uint)available);
                return Decode(data.Slice(body, length), f, name);
            }
            // Chunks are padded to an even length.
            var next = body + (long)size + (size & 1);
            // The sum is a long because a size near 4 GB would overflow an int. A 5-byte body at
            // offset 20 puts the next header at 26. Stopping here when it lies past the end keeps
            // the cast below in range.
            if (next > data.Length) break;
            at = (int)next;
        }
        throw Invalid(name, format is null ? "it has no 'fmt ' chunk" : "it has no 'data' chunk");
    }

    private readonly record struct Format(int Channels, int SampleRate, int BitsPerSample)
    {
        /// <summary>
        /// Bytes in one sample frame: 4 for 16-bit stereo, 1 for 8-bit mono. It is never zero for a
        /// format that ReadFormat returned, so Decode can divide by it.
        /// </summary>
        public int BlockAlign => Channels * BitsPerSample / 8;
    }

    private static Format ReadFormat(ReadOnlySpan<byte> fmt, string name)
    {
        var tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
        var channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
        var sampleRate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
        var bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
        if (tag == FormatExtensible)
        {
            // WAVE_FORMAT_EXTENSIBLE: the real format tag is the first two bytes of the sub-format GUID.
            if (fmt.Length < 40) throw Invalid(name, "the extensible 'fmt ' chunk is cut short");
            tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
        }
        if (tag != FormatPcm) throw Invalid(name, $"format {tag} is not integer PCM");
        if (channels is not (1 or 2)) throw Invalid(name, $"{channels} channels (only mono and stereo are read)");
        if (bits is not (8 or 16)) throw Invalid(name, $"{bits} bits per sample (only 8 and 16 are read)");
        // The upper bound also keeps the cast to int below lossless.
        if (sampleRate is < 1 or > 384_000) throw Invalid(name, $"sample rate {sampleRate} Hz");
        return new Format(channels, (int)sampleRate, bits);
    }

    private static AudioClip Decode(ReadOnlySpan<byte> pcm, Format format, string name)
    {
        // Integer division drops an incomplete last frame: 10 bytes of 16-bit stereo give 2
        // frames, and the last 2 bytes are ignored.
        var frames = pcm.Length / format.BlockAlign;
        var samples = new float[frames * format.Channels];
        if (format.BitsPerSample == 8)
        {
            // 8-bit samples are unsigned with silence at 128, so 0 becomes -1 and 255 becomes
            // about 0.992.
            for (var i = 0; i < samples.Length; i++) samples[i] = (pcm[i] - 128) / 128f;
        }
        else
        {
            // 16-bit samples are signed, so -32768 becomes -1 and 32767 lands just below 1.
            for (var i = 0; i < samples.Length; i++)
                samples[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm.Slice(i * 2, 2)) / 32768f;
        }
        return new AudioClip(name, samples, format.SampleRate, format.Channels);
    }

    private static InvalidDataException Invalid(string name, string why) => new($"'{name}' is not a readable WAV file: {why}.");
}
