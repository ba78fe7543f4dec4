/*
 * Checks the path picked for a new screenshot and the text that shows a path to the player. xUnit
 * builds a new instance for each test case, so the constructor makes a temp folder of its own and
 * Dispose deletes it with its contents. The time and the reserved paths are passed in, which keeps
 * the expected names fixed.
 */
using Rollway.Desktop.Hosting;

namespace Rollway.Desktop.Tests.Hosting;

/// <summary>Player screenshots never overwrite one another, also when two are taken within a second, and the toast names where each went.</summary>
public sealed class ScreenshotNameTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "rollway-shots-" + Guid.NewGuid().ToString("N")[..8]);

    public ScreenshotNameTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Names_skip_files_on_disk_and_names_still_being_written()
    {
        var at = new DateTime(2025, 3, 4, 5, 6, 7);
        var taken = new HashSet<string>();
        string first = Screenshots.NextPath(dir, at, taken);
        Assert.Equal(Path.Combine(dir, "rollway-20250304-050607.png"), first);
        taken.Add(first);
        string second = Screenshots.NextPath(dir, at, taken);
        Assert.Equal(Path.Combine(dir, "rollway-20250304-050607-2.png"), second);
        // The first path is only in the set and the second only on disk, so reaching -3 takes both
        // checks.
        File.WriteAllText(second, "");
        Assert.Equal(Path.Combine(dir, "rollway-20250304-050607-3.png"), Screenshots.NextPath(dir, at, taken));
    }

    /// <summary>
    /// Home matches whole folder names only, so /home/annie stays in full.
    /// </summary>
    [Theory]
    [InlineData("/home/ann/.local/share/rollway/screenshots/a.png", "/home/ann", "~/.local/share/rollway/screenshots/a.png")]
    [InlineData("/home/ann/a.png", "/home/ann/", "~/a.png")]
    [InlineData("/home/annie/a.png", "/home/ann", "/home/annie/a.png")]
    [InlineData("/tmp/shots/a.png", "/home/ann", "/tmp/shots/a.png")]
    [InlineData("/a.png", "/", "/a.png")]
    public void The_toast_shows_the_home_folder_as_a_tilde(string path, string home, string shown) =>
        Assert.Equal(shown, Screenshots.ForPlayer(path, home));
}
