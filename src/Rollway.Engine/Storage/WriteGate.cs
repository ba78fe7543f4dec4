namespace Rollway.Engine.Storage;

/// <summary>
/// Keeps two games on one data folder from interleaving a read-compare-write of the same file: a lock file held
/// exclusively for the few milliseconds of one save. Where it cannot be had (a read-only folder, a game that hangs on
/// to it), <see cref="Enter"/> gives null and the save goes ahead without it, each writer still merging or comparing
/// with the file as it finds it. Used by <see cref="StoredSettings"/> ("settings.lock") and the records.
/// </summary>
public sealed class WriteGate : IDisposable
{
    private const int Attempts = 100;

    private readonly FileStream stream;

    private WriteGate(FileStream stream) => this.stream = stream;

    /// <summary>Takes the lock file <paramref name="lockName"/> in <paramref name="directory"/>, waiting up to about 200 ms; null when it cannot.</summary>
    public static WriteGate? Enter(string directory, string lockName)
    {
        string path = Path.Combine(directory, lockName);
        for (int i = 0; i < Attempts; i++)
        {
            try
            {
                return new WriteGate(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (IOException e) when (DataFolderLock.IsHeldElsewhere(e))
            {
#pragma warning disable RS0030 // Another process holds the lock for a few milliseconds; waiting on it is outside game time.
                Thread.Sleep(2);
#pragma warning restore RS0030
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
    }

    public void Dispose() => stream.Dispose();
}
