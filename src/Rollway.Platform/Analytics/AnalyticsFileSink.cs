using System.Collections.Concurrent;
using System.Text;
using Rollway.Engine;

namespace Rollway.Platform.Analytics;

/// <summary>
/// Appends event lines to <c>analytics.jsonl</c> off the main thread. The frame only queues a finished line (a
/// lock-free enqueue); a timer on the thread pool writes whatever is queued once a second, so a crash loses at most
/// the last second of events and no frame ever waits for the disk. We use a timer rather than flushing from a frame
/// system because file I/O (a rotation's rename, a slow or network home folder) can take longer than a frame, and
/// rather than a thread of our own because an idle timer costs nothing. When the file passes
/// <see cref="MaxFileBytes"/> it becomes <c>analytics.1.jsonl</c> (replacing the older one) and a new file starts.
/// A folder that refuses writes costs one warning; the lines stay queued (up to <see cref="MaxPending"/>) and are
/// tried again every second.
/// </summary>
internal sealed class AnalyticsFileSink : IDisposable
{
    public const int MaxPending = 20_000;
    private readonly ConcurrentQueue<string> queue = new();
    private readonly List<string> unwritten = [];
    private readonly Lock writeGate = new();
    private Timer? timer;
    private int queued;
    private bool warned;
    private bool disposed;

    public AnalyticsFileSink(string path)
    {
        FilePath = path;
        RotatedPath = Path.Combine(Path.GetDirectoryName(path) ?? ".", "analytics.1.jsonl");
    }

    public string FilePath { get; }

    public string RotatedPath { get; }

    public long MaxFileBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>Lines dropped because the queue was full (the disk refused writes for a long time).</summary>
    public long Dropped => Interlocked.Read(ref dropped);

    private long dropped;

    /// <summary>Queues a line; never blocks. Main thread.</summary>
    public void Enqueue(string line)
    {
        if (disposed)
        {
            return;
        }
        queue.Enqueue(line);
        if (Interlocked.Increment(ref queued) > MaxPending && queue.TryDequeue(out _))
        {
            Interlocked.Decrement(ref queued);
            Interlocked.Increment(ref dropped);
        }
        timer ??= new Timer(static s => ((AnalyticsFileSink)s!).OnTimer(), this, 1000, 1000);
    }

    private void OnTimer()
    {
        // A write still running from the last tick keeps the gate; skip this tick rather than pile up.
        if (!writeGate.TryEnter())
        {
            return;
        }
        try
        {
            WriteQueued();
        }
        finally
        {
            writeGate.Exit();
        }
    }

    /// <summary>Writes everything queued now, waiting for a write in progress. For shutdown and tests, not for frames.</summary>
    public void Flush()
    {
        lock (writeGate)
        {
            WriteQueued();
        }
    }

    private void WriteQueued()
    {
        while (queue.TryDequeue(out var line))
        {
            Interlocked.Decrement(ref queued);
            unwritten.Add(line);
        }
        if (unwritten.Count == 0)
        {
            return;
        }
        try
        {
            // The data folder may have been deleted while the game runs.
            if (Path.GetDirectoryName(FilePath) is { Length: > 0 } folder)
            {
                Directory.CreateDirectory(folder);
            }
            int written = 0;
            while (written < unwritten.Count)
            {
                written += WriteSegment(written);
            }
            unwritten.Clear();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (!warned)
            {
                warned = true;
                Log.Warning($"analytics: {FilePath} cannot be written ({e.Message}); events are kept in memory and tried again every second");
            }
            if (unwritten.Count > MaxPending)
            {
                int extra = unwritten.Count - MaxPending;
                unwritten.RemoveRange(0, extra);
                Interlocked.Add(ref dropped, extra);
            }
        }
    }

    /// <summary>Appends lines from <paramref name="start"/> until the file would pass the cap; returns how many went out.</summary>
    private int WriteSegment(int start)
    {
        long size = File.Exists(FilePath) ? new FileInfo(FilePath).Length : 0;
        bool needsNewline = size > 0 && !EndsWithNewline();
        var bytes = new List<byte[]>();
        long total = needsNewline ? 1 : 0;
        int i = start;
        for (; i < unwritten.Count; i++)
        {
            var b = Encoding.UTF8.GetBytes(unwritten[i] + "\n");
            // Rotate before a line that would take a non-empty file past the cap.
            if (size + total + b.Length > MaxFileBytes && size + total > 0)
            {
                break;
            }
            bytes.Add(b);
            total += b.Length;
        }
        if (bytes.Count == 0)
        {
            Rotate();
            return 0;
        }
        using (var fs = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
        {
            if (needsNewline)
            {
                // A write cut short by a crash left half a line; end it so the next line stays readable.
                fs.WriteByte((byte)'\n');
            }
            foreach (var b in bytes)
            {
                fs.Write(b);
            }
            fs.Flush();
        }
        if (i < unwritten.Count)
        {
            Rotate();
        }
        return bytes.Count;
    }

    private void Rotate() => File.Move(FilePath, RotatedPath, overwrite: true);

    private bool EndsWithNewline()
    {
        using var fs = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (fs.Length == 0)
        {
            return true;
        }
        fs.Seek(-1, SeekOrigin.End);
        return fs.ReadByte() == '\n';
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        timer?.Dispose();
        Flush();
    }
}
