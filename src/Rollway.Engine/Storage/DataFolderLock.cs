namespace Rollway.Engine.Storage;

/// <summary>
/// Tells a game whether another one runs on the same data folder: each running game holds <c>rollway.lock</c>
/// open exclusively; the operating system lets go of it when the game ends, however it ends. A game that finds the
/// lock taken runs all the same (its settings writes merge by key, see <see cref="StoredSettings"/>) and says so
/// once. A folder where no lock file can be made (read-only, full) counts as not shared.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "rollway.lock";

    private readonly FileStream? stream;

    private DataFolderLock(FileStream? stream, bool shared)
    {
        this.stream = stream;
        Shared = shared;
    }

    /// <summary>Another game held the folder when this one started.</summary>
    public bool Shared { get; }

    public static DataFolderLock Acquire(string directory)
    {
        try
        {
            return new DataFolderLock(new FileStream(Path.Combine(directory, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None), shared: false);
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return new DataFolderLock(null, shared: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataFolderLock(null, shared: false);
        }
    }

    /// <summary>
    /// The open failed because another handle holds the file exclusively (not because the folder refuses files):
    /// Windows' sharing and lock violations, and on Linux and macOS the would-block of the exclusive lock .NET takes.
    /// </summary>
    internal static bool IsHeldElsewhere(IOException e) =>
        e.GetType() == typeof(IOException) && e.HResult switch
        {
            unchecked((int)0x80070020) or unchecked((int)0x80070021) => true,
            11 => OperatingSystem.IsLinux(),
            35 => OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD(),
            _ => false,
        };

    public void Dispose() => stream?.Dispose();
}
