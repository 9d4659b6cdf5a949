using System.Collections.Concurrent;
using StbImageSharp;

namespace ZelmoBront.Desktop.Rendering;

/// <summary>A picture file's pixels: RGBA, alpha premultiplied, ready to upload; or why it could not be read.</summary>
internal sealed record DecodedPicture(int Width, int Height, byte[] Pixels, string? Error = null);

/// <summary>
/// Decodes the picture assets on worker threads as soon as the program starts, so that neither the first
/// frame (the splash over the lobby) nor the first frame at a table waits for PNG decoding: the window's
/// thread only uploads the pixels. Decoded pictures wait here until the texture cache takes them.
/// </summary>
internal sealed class PictureDecoder : IDisposable
{
    private readonly ConcurrentDictionary<string, DecodedPicture> decoded = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stop = new();
    private int pending;
    // Decoded or still to be decoded, and not yet taken: nothing is left to look for once it is 0.
    private int outstanding;

    /// <summary>Starts decoding every PNG of the folder, the largest first, on up to <paramref name="workers"/> threads.</summary>
    public PictureDecoder(string imagesFolder, int workers)
    {
        var files = Directory.Exists(imagesFolder)
            ? new DirectoryInfo(imagesFolder).EnumerateFiles("*.png").OrderByDescending(f => f.Length).Select(f => f.FullName).ToList()
            : [];
        pending = files.Count;
        outstanding = files.Count;
        Completion = Task.Run(() => Parallel.ForEach(files, new ParallelOptions { MaxDegreeOfParallelism = workers, CancellationToken = stop.Token }, file =>
        {
            decoded[Path.GetFullPath(file)] = Decode(file);
            Interlocked.Decrement(ref pending);
        }));
    }

    /// <summary>How many files are still to be decoded.</summary>
    public int Pending => Volatile.Read(ref pending);

    /// <summary>Completes when every file has been decoded (or decoding was stopped).</summary>
    public Task Completion { get; }

    /// <summary>Whether some picture is decoded or being decoded and not yet taken.</summary>
    public bool HasOutstanding => Volatile.Read(ref outstanding) > 0;

    /// <summary>Takes the decoded picture of a file, if it is ready; the decoder keeps no copy.</summary>
    public bool TryTake(string fullPath, out DecodedPicture picture)
    {
        if (!decoded.TryRemove(fullPath, out picture!)) return false;
        Interlocked.Decrement(ref outstanding);
        return true;
    }

    /// <summary>Takes any one decoded picture that is ready, with its file's full path.</summary>
    public bool TryTakeAny(out string fullPath, out DecodedPicture picture)
    {
        foreach (var (path, _) in decoded)
        {
            if (!TryTake(path, out picture)) continue;
            fullPath = path;
            return true;
        }
        (fullPath, picture) = ("", null!);
        return false;
    }

    /// <summary>Reads a PNG (or JPEG) file into premultiplied RGBA.</summary>
    public static DecodedPicture Decode(string path)
    {
        try
        {
            using var stream = File.OpenRead(path);
            var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
            var pixels = image.Data;
            for (var i = 0; i < pixels.Length; i += 4)
            {
                var a = pixels[i + 3];
                if (a == 255) continue;
                pixels[i] = (byte)((pixels[i] * a + 127) / 255);
                pixels[i + 1] = (byte)((pixels[i + 1] * a + 127) / 255);
                pixels[i + 2] = (byte)((pixels[i + 2] * a + 127) / 255);
            }
            return new DecodedPicture(image.Width, image.Height, pixels);
        }
        // The decoder reports a damaged file with a plain Exception.
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return new DecodedPicture(0, 0, [], e.Message);
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        try
        {
            Completion.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException e) when (e.InnerExceptions.All(x => x is OperationCanceledException))
        {
            // Stopped on purpose.
        }
        decoded.Clear();
        stop.Dispose();
    }
}
