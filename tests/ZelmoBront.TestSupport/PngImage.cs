/*
 * Turns a PNG file held in memory into plain RGBA bytes that a test can compare or sample by
 * pixel. Decode walks the chunks, joins the compressed image data, inflates it, then undoes each
 * row's filter and widens its pixels to four bytes. Rows must be handled from top to bottom, since
 * a filter can refer to the unfiltered row above. Unsupported formats and unknown filters throw.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace ZelmoBront.TestSupport;

/// <summary>
/// A small PNG reader for checking screenshots: 8-bit grey, RGB or RGBA, not interlaced (what screenshot
/// tools write). Pixels come out as RGBA bytes, row by row.
/// </summary>
public sealed class PngImage
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private PngImage(int width, int height, byte[] rgba) => (Width, Height, Rgba) = (width, height, rgba);

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    /// <summary>The colour at a pixel as "#RRGGBB".</summary>
    public string HexAt(int x, int y)
    {
        // Four bytes per pixel: at width 10, pixel (3, 2) starts at (2 * 10 + 3) * 4 = 92.
        var i = (y * Width + x) * 4;
        return $"#{Rgba[i]:X2}{Rgba[i + 1]:X2}{Rgba[i + 2]:X2}";
    }

    public static PngImage Decode(byte[] file)
    {
        if (!file.AsSpan().StartsWith(Signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        for (var at = 8; at + 8 <= file.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var body = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                var (depth, colour, interlace) = (body[8], body[9], body[12]);
                // An unlisted colour type maps to 0 channels, which the check below rejects.
                channels = colour switch { 0 => 1, 2 => 3, 6 => 4, _ => 0 };
                if (depth != 8 || channels == 0 || interlace != 0)
                    throw new NotSupportedException($"PNG with bit depth {depth}, colour type {colour}, interlace {interlace}");
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // Length, type and checksum take 12 bytes around the body, so a 13-byte header chunk
            // at 8 leads to 33.
            at += 12 + length;
        }
        idat.Position = 0;
        using var inflated = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.CopyTo(inflated);
        var raw = inflated.GetBuffer();
        var stride = width * channels;
        // Starts as zeros, which is what the filters expect above the first row.
        var previous = new byte[stride];
        var current = new byte[stride];
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            // Each row is stored as one filter byte followed by stride data bytes.
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, current, 0, stride);
            for (var i = 0; i < stride; i++)
            {
                int a = i >= channels ? current[i - channels] : 0, b = previous[i], c = i >= channels ? previous[i - channels] : 0;
                // The cast keeps the sum modulo 256, as the filters require: 250 + 10 becomes 4.
                current[i] = (byte)(current[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"PNG row filter {filter}"),
                });
            }
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                var s = x * channels;
                if (channels == 1) (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = (current[s], current[s], current[s], 255);
                else (rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]) = (current[s], current[s + 1], current[s + 2], channels == 4 ? current[s + 3] : (byte)255);
            }
            (previous, current) = (current, previous);
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b: for 10, 20, 12 the
    /// estimate is 18, so 20 wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var (pa, pb, pc) = (Math.Abs(p - a), Math.Abs(p - b), Math.Abs(p - c));
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
