using ZelmoBront.Engine.Logging;

namespace ZelmoBront.Game.Cloud;

/// <summary>
/// A crash-report log that passes everything to the device's own log and also uploads the
/// numbered error lines to the backend. Lines wait while an upload is under way or while nobody is
/// signed in, and go up together with the next one; a failed upload is kept for the next try,
/// within a bound, and is never itself logged (that would loop).
/// </summary>
public sealed class UploadingCrashReportLog(ICrashReportLog inner, ICloudCrashReports uploads, ICloudAuth auth) : ICrashReportLog
{
    public const int MaxPending = 200;

    private readonly object sync = new();
    private readonly List<string> pending = [];
    private bool uploading;

    public int PendingCount
    {
        get
        {
            lock (sync)
            {
                return pending.Count;
            }
        }
    }

    public bool IsUploading
    {
        get
        {
            lock (sync)
            {
                return uploading;
            }
        }
    }

    public void Log(string line)
    {
        inner.Log(line);
        Enqueue(line);
    }

    /// <summary>Queues a line for upload when it is a numbered error line, and uploads what is waiting.</summary>
    public void Enqueue(string line)
    {
        if (!line.StartsWith("error", StringComparison.Ordinal))
        {
            return;
        }
        lock (sync)
        {
            if (pending.Count >= MaxPending)
            {
                pending.RemoveAt(0);
            }
            pending.Add(line);
        }
        Flush();
    }

    public void RecordException(string message) => inner.RecordException(message);

    /// <summary>Uploads what is waiting, when signed in and no upload is under way.</summary>
    public void Flush()
    {
        List<string> batch;
        lock (sync)
        {
            if (uploading || pending.Count == 0 || auth.CurrentUser is null)
            {
                return;
            }
            uploading = true;
            batch = pending.Take(100).ToList();
        }
        uploads.UploadAsync(batch).ContinueWith(t =>
        {
            lock (sync)
            {
                uploading = false;
                if (t.IsCompletedSuccessfully)
                {
                    pending.RemoveRange(0, Math.Min(batch.Count, pending.Count));
                }
            }
            if (t.IsCompletedSuccessfully)
            {
                Flush();
            }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
