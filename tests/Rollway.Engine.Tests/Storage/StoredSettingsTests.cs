using System.Text;
using Rollway.Engine.Storage;
using Rollway.Engine.Tests.Support;

namespace Rollway.Engine.Tests.Storage;

public sealed class StoredSettingsTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>Values written through one game are read by the next game on the same folder; absent keys read 0.</summary>
    [Fact]
    public void Settings_survive_a_new_game_on_the_same_folder()
    {
        using (var game = Games.Start(dir.Path))
        {
            game.Settings.SetInt("UnlockedLevels", 4);
            game.Settings.SetInt("Right", 1);
            game.Settings.DeleteKey("Right");
        }
        using (var game = Games.Start(dir.Path))
        {
            Assert.Equal(4, game.Settings.GetInt("UnlockedLevels"));
            Assert.False(game.Settings.HasKey("Right"));
            Assert.Equal(0, game.Settings.GetInt("Never"));
            Assert.DoesNotContain(game.LogLines, l => l.Level != LogLevel.Info);
        }
    }

    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "empty", [] },
        { "truncated", Encoding.UTF8.GetBytes("{\n  \"UnlockedLevels\": 7,\n  \"Rig") },
        { "garbage", [0xFF, 0x00, 0x13, 0x37, 0xC3, 0x28] },
        { "wrong type", Encoding.UTF8.GetBytes("{ \"UnlockedLevels\": \"seven\" }") },
        { "fraction", Encoding.UTF8.GetBytes("{ \"UnlockedLevels\": 7.5 }") },
        { "too large", Encoding.UTF8.GetBytes("{ \"UnlockedLevels\": 99999999999 }") },
        { "not an object", Encoding.UTF8.GetBytes("[1, 2, 3]") },
    };

    /// <summary>A damaged file is moved aside with one warning and the last good copy is used; the game starts.</summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_files_fall_back_to_the_last_good_copy(string label, byte[] content)
    {
        using (var game = Games.Start(dir.Path))
        {
            game.Settings.SetInt("UnlockedLevels", 3);
            game.Settings.SetInt("UnlockedLevels", 5);
        }
        File.WriteAllBytes(dir.File(StoredSettings.FileName), content);
        using (var game = Games.Start(dir.Path))
        {
            Assert.Equal(3, game.Settings.GetInt("UnlockedLevels"));
            var warnings = game.LogLines.Where(l => l.Level == LogLevel.Warning).ToList();
            Assert.True(warnings.Count == 1, label);
            Assert.Contains("settings damaged", warnings[0].Message, StringComparison.Ordinal);
            Assert.Single(Directory.GetFiles(dir.Path, "settings.json.damaged-*"));
        }
    }

    /// <summary>Without any good copy a damaged file gives defaults, and the next write makes a good file again.</summary>
    [Fact]
    public void Damaged_file_without_backup_gives_defaults_and_recovers_on_the_next_write()
    {
        File.WriteAllText(dir.File(StoredSettings.FileName), "{{{{");
        using (var game = Games.Start(dir.Path))
        {
            Assert.Equal(0, game.Settings.GetInt("UnlockedLevels"));
            game.Settings.SetInt("UnlockedLevels", 2);
        }
        Assert.Equal(2, StoredSettings.Decode(File.ReadAllBytes(dir.File(StoredSettings.FileName)), out _)!["UnlockedLevels"]);
    }

    /// <summary>A crash between the two renames of a save leaves no main file; the backup is read.</summary>
    [Fact]
    public void Missing_main_file_reads_the_backup()
    {
        using (var game = Games.Start(dir.Path))
        {
            game.Settings.SetInt("A", 1);
            game.Settings.SetInt("A", 2);
        }
        File.Delete(dir.File(StoredSettings.FileName));
        using var again = Games.Start(dir.Path);
        Assert.Equal(1, again.Settings.GetInt("A"));
    }

    /// <summary>A folder that refuses writes costs one warning; the values stay for the run and the file on disk is untouched.</summary>
    [Fact]
    public void Refused_writes_warn_once_and_keep_what_is_stored()
    {
        using (var game = Games.Start(dir.Path))
        {
            game.Settings.SetInt("UnlockedLevels", 6);
        }
        // A folder where the temporary file must go refuses the write for every user, root included.
        Directory.CreateDirectory(dir.File(StoredSettings.FileName + ".tmp"));
        using (var game = Games.Start(dir.Path))
        {
            game.Settings.SetInt("UnlockedLevels", 7);
            game.Settings.SetInt("UnlockedLevels", 8);
            Assert.Equal(8, game.Settings.GetInt("UnlockedLevels"));
            Assert.Single(game.LogLines, l => l.Level == LogLevel.Warning && l.Message.Contains("cannot be saved", StringComparison.Ordinal));
        }
        Directory.Delete(dir.File(StoredSettings.FileName + ".tmp"));
        using var after = Games.Start(dir.Path);
        Assert.Equal(6, after.Settings.GetInt("UnlockedLevels"));
    }
}
