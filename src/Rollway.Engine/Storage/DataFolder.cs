namespace Rollway.Engine.Storage;

/// <summary>
/// Where settings, logs, analytics and screenshots live: <c>--data-dir</c>, else <c>ROLLWAY_DATA_DIR</c>, else
/// <c>$XDG_DATA_HOME/rollway</c> (or <c>~/.local/share/rollway</c>) on Linux, <c>%APPDATA%\Rollway</c> on Windows
/// and <c>~/Library/Application Support/Rollway</c> on macOS.
/// </summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "ROLLWAY_DATA_DIR";

    public static string Resolve(string? explicitDirectory)
    {
        string dir = !string.IsNullOrWhiteSpace(explicitDirectory)
            ? explicitDirectory
            : Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } env ? env : PlatformDefault();
        dir = Path.GetFullPath(dir);
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Settings then live in memory only; StoredSettings warns when it cannot write.
            Log.Warning($"data folder {dir} cannot be created: {e.Message}");
        }
        return dir;
    }

    public static string PlatformDefault()
    {
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Rollway");
        }
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
        {
            return Path.Combine(home, "Library", "Application Support", "Rollway");
        }
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        return Path.Combine(string.IsNullOrEmpty(xdg) ? Path.Combine(home, ".local", "share") : xdg, "rollway");
    }
}
