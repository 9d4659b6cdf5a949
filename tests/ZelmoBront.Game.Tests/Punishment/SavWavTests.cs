/*
 * Checks the WAV files that SavWav writes by saving short clips and reading the raw bytes back
 * from disk. The expected layout is a 44-byte header followed by 16-bit little-endian mono
 * samples, and the offsets in the assertions follow it. Each test works in its own temporary
 * folder, deleted afterwards.
 */
using System.Buffers.Binary;
using System.Text;
using ZelmoBront.Engine;
using ZelmoBront.Engine.Audio;
using ZelmoBront.Game.Punishment;

namespace ZelmoBront.Game.Tests.Punishment;

public sealed class SavWavTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the cases never see each other's files.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("zb-wav-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_three_second_mono_clip_gives_the_exact_header_and_sizes()
    {
        // The "private" subfolder is not created here, so saving also depends on it being made on
        // the way.
        var device = new Device(new DeviceOptions { DataFolder = Path.Combine(folder, "private") });
        // 24,000 samples take 48,000 bytes. The first four values probe both extremes, a half that
        // does not scale to a whole number, and a negative too small to store.
        var samples = new float[3 * 8000];
        samples[0] = 1f;
        samples[1] = -1f;
        samples[2] = 0.5f;
        samples[3] = -0.00001f;

        var path = SavWav.Save(device, "myfile", new AudioClip("rec", samples, 8000));
        var bytes = File.ReadAllBytes(path);

        Assert.Equal(Path.Combine(folder, "private", "myfile.wav"), path);
        Assert.Equal(48_044, bytes.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(bytes, 0, 4));
        // The RIFF size leaves out its own first 8 bytes: 48,044 - 8 = 48,036.
        Assert.Equal(48_036, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(bytes, 8, 8));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(16)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(20)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(22)));
        Assert.Equal(8000, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(24)));
        // Bytes per second: 8,000 samples of one channel at 2 bytes each.
        Assert.Equal(16_000, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(28)));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(32)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(34)));
        Assert.Equal("data", Encoding.ASCII.GetString(bytes, 36, 4));
        Assert.Equal(48_000, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(40)));
        Assert.Equal(32767, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44)));
        // Samples are scaled by 32,767 both ways, so -1 does not reach -32,768. Fractions are cut
        // towards zero: 0.5 gives 16,383.5, stored as 16,383, and -0.00001 gives -0.33, stored as
        // 0.
        Assert.Equal(-32767, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(46)));
        Assert.Equal(16383, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(48)));
        Assert.Equal(0, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(50)));
    }

    /// <summary>
    /// The upper-case case shows that an existing extension is recognised whatever its case and
    /// kept as written.
    /// </summary>
    [Theory]
    [InlineData("myfile", "myfile.wav")]
    [InlineData("take.WAV", "take.WAV")]
    public void The_name_gets_the_extension_only_when_it_lacks_it(string name, string expected)
    {
        var device = new Device(new DeviceOptions { DataFolder = folder });
        Assert.Equal(expected, Path.GetFileName(SavWav.Save(device, name, AudioClip.Silence("c", 0.1))));
    }

    [Fact]
    public void A_second_recording_overwrites_the_first_and_out_of_range_samples_are_clamped()
    {
        var device = new Device(new DeviceOptions { DataFolder = folder });
        SavWav.Save(device, "myfile", AudioClip.Silence("long", 2));

        var path = SavWav.Save(device, "myfile", new AudioClip("short", [1.5f, -2f], 8000));

        var bytes = File.ReadAllBytes(path);
        // Two samples take 44 + 4 = 48 bytes, so nothing of the longer first file remains behind
        // them. Unclamped, 1.5 would scale to about 49,150, which a 16-bit sample cannot hold.
        Assert.Equal(48, bytes.Length);
        Assert.Equal(32767, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44)));
        Assert.Equal(-32767, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(46)));
    }
}
