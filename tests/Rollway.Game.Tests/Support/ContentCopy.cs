using Rollway.Engine.Scenes;

namespace Rollway.Game.Tests.Support;

/// <summary>
/// A fresh copy of the game's content folder in a temporary folder, for tests that edit a scene or the build list
/// without touching the real files. The caller deletes it.
/// </summary>
internal static class ContentCopy
{
    /// <summary>The real content folder (the one the game itself would open).</summary>
    public static string Source => ContentLibrary.Open(null).Root;

    /// <summary>Copies the whole content folder and returns where; <paramref name="prefix"/> names the folder.</summary>
    public static string Make(string prefix)
    {
        string dir = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N")[..10]);
        CopyTree(Source, dir);
        return dir;
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from))
        {
            File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        }
        foreach (var d in Directory.GetDirectories(from))
        {
            CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
        }
    }
}
