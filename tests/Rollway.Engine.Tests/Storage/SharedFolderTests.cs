using Rollway.Engine.Storage;
using Rollway.Engine.Tests.Support;

namespace Rollway.Engine.Tests.Storage;

/// <summary>
/// Two games on one data folder: the second says so once, and neither undoes a value the other stored later, whatever
/// order their writes come in.
/// </summary>
public sealed class SharedFolderTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>A game holds its folder: whoever comes second is told, once; the first hears nothing.</summary>
    [Fact]
    public void The_second_game_on_a_folder_says_so_once_and_the_first_not_at_all()
    {
        using (var first = Games.Start(dir.Path))
        {
            using var later = DataFolderLock.Acquire(dir.Path);
            Assert.True(later.Shared);
            first.RunFrames(10);
            Assert.False(first.Runtime.DataFolderShared);
            Assert.Empty(first.Runtime.Notices.Posted);
            Assert.DoesNotContain(first.LogLines, l => l.Level != LogLevel.Info);
        }
        using (var earlier = DataFolderLock.Acquire(dir.Path))
        {
            Assert.False(earlier.Shared);
            using var second = Games.Start(dir.Path);
            second.RunFrames(30);
            second.Settings.SetInt("Right", 1);
            second.Settings.SetInt("Right", 0);
            Assert.True(second.Runtime.DataFolderShared);
            var warning = Assert.Single(second.LogLines, l => l.Level == LogLevel.Warning);
            Assert.Contains("in use by another Rollway", warning.Message, StringComparison.Ordinal);
            Assert.Single(second.Runtime.Notices.Posted);
        }
        // The lock goes with the game that held it.
        using var third = Games.Start(dir.Path);
        Assert.False(third.Runtime.DataFolderShared);
    }

    /// <summary>
    /// Steps: "A X=1" (game A stores X = 1), "B -X" (B deletes X), "A frame" (A takes in the file between frames, as
    /// the runtime does). Each game is the settings object a runtime keeps.
    /// </summary>
    public static TheoryData<string, string[], string> Interleavings => new()
    {
        { "each game's own key", ["A X=1", "B Y=2"], "X=1 Y=2" },
        { "a later write by the other game is kept", ["A X=1", "B X=2", "A Y=3"], "X=2 Y=3" },
        { "the newer write of the same key wins", ["A X=1", "B X=2", "A X=5"], "X=5" },
        { "a deletion by the other game is kept", ["A X=1", "A Y=1", "B frame", "B -X", "A Y=2"], "Y=2" },
        { "a value read after the other's write builds on it", ["A U=3", "B U=5", "A frame", "A U+1"], "U=6" },
        { "clearing everything is this game's newest word", ["A X=1", "B Y=2", "A clear", "A Z=3"], "Z=3" },
    };

    [Theory]
    [MemberData(nameof(Interleavings))]
    public void Writes_of_two_games_merge_by_key_and_the_newer_one_wins(string label, string[] steps, string expected)
    {
        _ = label;
        var a = new StoredSettings(dir.Path);
        var b = new StoredSettings(dir.Path);
        foreach (string step in steps)
        {
            var game = step[0] == 'A' ? a : b;
            string op = step[2..];
            if (op == "frame")
            {
                game.Refresh();
            }
            else if (op == "clear")
            {
                game.DeleteAll();
            }
            else if (op[0] == '-')
            {
                game.DeleteKey(op[1..]);
            }
            else if (op.EndsWith("+1", StringComparison.Ordinal))
            {
                string key = op[..^2];
                game.SetInt(key, game.GetInt(key) + 1);
            }
            else
            {
                var parts = op.Split('=');
                game.SetInt(parts[0], int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        Assert.Equal(expected, Describe(StoredSettings.Decode(File.ReadAllBytes(dir.File(StoredSettings.FileName)), out _)!));
        // Both games see the file as it is after their next frame.
        a.Refresh();
        b.Refresh();
        Assert.Equal(expected, Describe(a.All));
        Assert.Equal(expected, Describe(b.All));
    }

    private static string Describe(IReadOnlyDictionary<string, int> values) =>
        string.Join(' ', values.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}"));
}
