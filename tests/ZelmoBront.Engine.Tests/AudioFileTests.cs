/*
 * Checks WAV reading and writing and MP3 decoding, on files built in memory and on one MP3 tone
 * from the Fixtures folder. MonoWav16 lays out a WAV by hand, so the reader is tested without
 * relying on the writer; one round trip then covers the two together. The malformed cases are made
 * by cutting or patching such a file at fixed offsets, so they depend on the order in which
 * MonoWav16 writes its fields.
 */
using System.Text;
using ZelmoBront.Engine.Audio;

namespace ZelmoBront.Engine.Tests;

public class AudioFileTests
{
    /// <summary>
    /// Includes both ends of the 16-bit range and the smallest positive step, where a wrong scale
    /// or sign would show.
    /// </summary>
    private static readonly short[] Pcm = [0, 16384, 32767, -32768, -16384, 1];

    /// <summary>A 16-bit mono WAV written field by field, independent of <see cref="WavWriter"/>.</summary>
    private static byte[] MonoWav16(short[] samples, int sampleRate = 8000, Action<BinaryWriter>? extraChunk = null)
    {
        // The body is built first because the RIFF size written ahead of it is its length. For six
        // samples that is 4 + 24 + 8 + 12 = 48 bytes, and 56 for the file.
        using var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.ASCII, leaveOpen: true))
        {
            w.Write("WAVE"u8);
            w.Write("fmt "u8);
            // Size of the fmt fields that follow: format 1 (integer PCM), one channel, rate, bytes
            // per second, bytes per frame, bits per sample.
            w.Write(16);
            w.Write((ushort)1);
            w.Write((ushort)1);
            w.Write(sampleRate);
            w.Write(sampleRate * 2);
            w.Write((ushort)2);
            w.Write((ushort)16);
            extraChunk?.Invoke(w);
            w.Write("data"u8);
            w.Write(samples.Length * 2);
            foreach (var s in samples) w.Write(s);
        }
        using var file = new MemoryStream();
        using (var w = new BinaryWriter(file))
        {
            w.Write("RIFF"u8);
            w.Write((int)body.Length);
            w.Write(body.ToArray());
        }
        // ToArray still works after the writer has closed the stream.
        return file.ToArray();
    }

    [Fact]
    public void A_16_bit_mono_file_reads_back_as_its_samples_and_rate_even_after_an_odd_sized_chunk()
    {
        var plain = WavReader.Read(MonoWav16(Pcm, 11025), "plain");
        var withList = WavReader.Read(MonoWav16(Pcm, 11025, w =>
        {
            w.Write("LIST"u8);
            // The size leaves out the pad byte. A reader that moved on by 3 would look for the
            // data chunk one byte early.
            w.Write(3);
            w.Write("abc\0"u8); // three bytes and the pad byte
        }), "with-list");

        foreach (var clip in new[] { plain, withList })
        {
            Assert.Equal(11025, clip.SampleRate);
            Assert.Equal(1, clip.Channels);
            // Dividing by 32768, a power of two, is exact in a float, so the samples can be
            // compared without a tolerance: 16384 gives 0.5 and -32768 gives -1.
            Assert.Equal(Pcm.Select(s => s / 32768f), clip.Samples);
        }
    }

    [Fact]
    public void A_written_stereo_clip_reads_back_within_one_step_of_16_bit_quantisation()
    {
        var samples = new[] { 0f, 1f, -1f, 0.5f, -0.25f, 0.001f };
        var clip = WavReader.Read(new MemoryStream(WavWriter.Write16(samples, 22050, channels: 2)), "stereo");

        // Six interleaved values over two channels make 3 frames.
        Assert.Equal((22050, 2, 3), (clip.SampleRate, clip.Channels, clip.Frames));
        // The bound is a little wider than a step of 1/32768, as 1 has no exact 16-bit value: the
        // highest is 32767/32768.
        for (var i = 0; i < samples.Length; i++) Assert.InRange(clip.Samples[i] - samples[i], -1 / 32000f, 1 / 32000f);
    }

    [Fact]
    public void A_data_chunk_cut_short_keeps_the_whole_sample_frames_that_are_there()
    {
        var file = MonoWav16(Pcm);
        // Leaves 9 of the 12 data bytes, which is four whole samples and a stray byte, while the
        // header still promises 12.
        var cut = file.AsSpan(0, file.Length - 3).ToArray(); // one and a half samples missing

        var clip = WavReader.Read(cut, "cut");

        Assert.Equal(Pcm.Take(4).Select(s => s / 32768f), clip.Samples);
    }

    public static TheoryData<string, byte[], string> Malformed()
    {
        var good = MonoWav16(Pcm);
        // Patches a copy, so that no case changes the file the others start from.
        byte[] With(int offset, params byte[] bytes)
        {
            var copy = good.ToArray();
            bytes.CopyTo(copy, offset);
            return copy;
        }
        // Offsets follow the header: form at 8, format at 20, channels at 22, rate at 24, bits at
        // 34, low byte first. A cut at 28 falls halfway through the 16 fmt bytes, and one at 36
        // right after them.
        return new TheoryData<string, byte[], string>
        {
            { "empty", [], "shorter than a RIFF header" },
            { "truncated RIFF header", good[..10], "shorter than a RIFF header" },
            { "wrong magic", With(0, "RIFX"u8.ToArray()), "does not start with 'RIFF'" },
            { "not a WAVE form", With(8, "AVI "u8.ToArray()), "not 'WAVE'" },
            { "cut inside the fmt chunk", good[..28], "'fmt ' chunk is cut short" },
            { "no data chunk", good[..36], "no 'data' chunk" },
            { "float samples", With(20, 3, 0), "not integer PCM" },
            { "24-bit samples", With(34, 24, 0), "24 bits per sample" },
            { "six channels", With(22, 6, 0), "6 channels" },
            { "zero sample rate", With(24, 0, 0, 0, 0), "sample rate 0" },
            { "an MP3 file", File.ReadAllBytes(Fixture("tone-440hz-half-second.mp3")), "does not start with 'RIFF'" },
        };
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_input_is_refused_with_a_message_that_names_the_file_and_the_fault(string label, byte[] file, string fault)
    {
        var e = Assert.Throws<InvalidDataException>(() => WavReader.Read(file, label));

        Assert.Contains($"'{label}'", e.Message, StringComparison.Ordinal);
        Assert.Contains(fault, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_mp3_tone_decodes_to_the_same_pitch_and_about_the_same_length()
    {
        var clip = Mp3Decoder.Decode(File.ReadAllBytes(Fixture("tone-440hz-half-second.mp3")), "tone");

        Assert.Equal((16000, 1), (clip.SampleRate, clip.Channels));
        // MP3 adds encoder delay and padding of a few frames of 576 samples.
        Assert.InRange(clip.Length, 0.5, 0.65);
        // Rising crossings with hysteresis, so the near-silent padding does not count.
        var (crossings, low) = (0, false);
        foreach (var v in clip.Samples)
        {
            // A crossing counts only after a dip below -0.1, and the flag is then cleared: -0.2,
            // 0.05, 0.2, 0.3 counts once. A clean tone gives 440 × 0.5 = 220.
            if (v < -0.1f) low = true;
            else if (v > 0.1f && low) (crossings, low) = (crossings + 1, false);
        }
        Assert.InRange(crossings, 215, 225); // 440 Hz for half a second
        // 12000 / 32768 is about 0.37; the range leaves room for the encoding loss.
        Assert.InRange(clip.Samples.Max(), 0.3f, 0.45f); // encoded at 12000 / 32768
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 })]
    public void Input_without_mpeg_audio_is_refused(byte[] data)
    {
        var e = Assert.Throws<InvalidDataException>(() => Mp3Decoder.Decode(data, "noise"));
        Assert.Contains("'noise' is not a readable MP3 file", e.Message, StringComparison.Ordinal);
    }

    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name);
}
