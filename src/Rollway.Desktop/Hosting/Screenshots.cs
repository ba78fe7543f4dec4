using Raylib_cs;
using Rollway.Engine;

namespace Rollway.Desktop.Hosting;

/// <summary>
/// Pictures of the window: read back before the frame is shown, written as PNG. Player screenshots (F12) go
/// to the data folder's screenshots/ and are encoded on a worker thread so play does not stutter.
/// </summary>
internal sealed unsafe class Screenshots
{
    /// <summary>Writes the current drawing as PNG at <paramref name="path"/>; false when it could not be written.</summary>
    public static bool Save(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return Export(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // Names handed out this session: a picture still being written is not on disk yet.
    private readonly HashSet<string> taken = new(StringComparer.Ordinal);

    /// <summary>Reads the drawing now and writes it in the background; logs where it went and tells the player through <paramref name="tell"/> (from the worker).</summary>
    public void SaveInBackground(string directory, DateTime now, Action<string> tell)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        string path = NextPath(directory, now, taken);
        taken.Add(path);
        _ = Task.Run(() =>
        {
            try
            {
                if (Export(image, path))
                {
                    Log.Info($"screenshot saved to {path}");
                    tell($"Screenshot saved to {ForPlayer(path)}");
                }
                else
                {
                    Log.Warning($"could not write screenshot {path}");
                    tell($"Could not save the screenshot to {ForPlayer(path)}");
                }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        });
    }

    /// <summary>A path as the player's toast shows it: the home folder as "~", so the file name fits on the line.</summary>
    public static string ForPlayer(string path, string? home = null)
    {
        home ??= Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (home.Length > 1 && path.StartsWith(home.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return "~" + path[home.TrimEnd(Path.DirectorySeparatorChar).Length..];
        }
        return path;
    }

    /// <summary>"rollway-20250102-153000.png", with "-2", "-3" … when that name is taken.</summary>
    public static string NextPath(string directory, DateTime now, IReadOnlySet<string> taken)
    {
        string stem = "rollway-" + now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string path = Path.Combine(directory, stem + ".png");
        for (int i = 2; File.Exists(path) || taken.Contains(path); i++)
        {
            path = Path.Combine(directory, $"{stem}-{i}.png");
        }
        return path;
    }

    /// <summary>Encodes PNG in memory and writes the file ourselves, so any path and name work.</summary>
    private static bool Export(Image image, string path)
    {
        int size = 0;
        byte* png;
        fixed (byte* type = ".png\0"u8)
        {
            png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        }
        if (png is null || size <= 0)
        {
            return false;
        }
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
            file.Write(new ReadOnlySpan<byte>(png, size));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
        finally
        {
            Raylib.MemFree(png);
        }
    }
}
