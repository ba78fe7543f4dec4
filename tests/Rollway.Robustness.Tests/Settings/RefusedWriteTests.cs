/*
 * Plays headless games on a SmallDisk folder that can stop taking writes, and checks what the
 * settings keep in memory, on disk and in the log. One test restarts the game on the same folder
 * before, during and after the refusal, so each game reads what an earlier one stored; the other
 * frees the disk while a game runs and then decodes the stored file. Refuse and Allow must get the
 * same Refusal value, because each kind is undone by its own SmallDisk call. xUnit builds a new
 * instance for each case, so every case has its own disk, which Dispose removes.
 */
using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Engine.Storage;
using Rollway.Robustness.Tests.Support;
using Xunit.Abstractions;

namespace Rollway.Robustness.Tests.Settings;

/// <summary>A full disk or a read-only data folder costs a warning, never progress already stored.</summary>
public sealed class RefusedWriteTests(ITestOutputHelper output) : IDisposable
{
    private readonly SmallDisk disk = new();

    public void Dispose() => disk.Dispose();

    public enum Refusal
    {
        DiskFull,
        ReadOnly,
    }

    [Theory]
    [InlineData(Refusal.DiskFull)]
    [InlineData(Refusal.ReadOnly)]
    public void A_folder_that_refuses_writes_costs_one_warning_and_keeps_stored_progress(Refusal refusal)
    {
        output.WriteLine($"data folder: {disk.Kind}");
        using (var game = Start())
        {
            game.Settings.SetInt("UnlockedLevels", 4);
            game.Settings.SetInt("Right", 1);
        }
        // The first game is closed by now, so 4 and 1 are stored before writes are refused, and
        // the next game must load them from a folder it cannot write to.
        Refuse(refusal);
        using (var game = Start())
        {
            Assert.Equal(4, game.Settings.GetInt("UnlockedLevels"));
            game.Settings.SetInt("UnlockedLevels", 5);
            game.Settings.SetInt("UnlockedLevels", 6);
            // A deletion has to be saved too, so it is refused like the two writes above: the last
            // game still reads 1 for this key.
            game.Settings.DeleteKey("Right");
            // The run goes on with what it was told.
            Assert.Equal(6, game.Settings.GetInt("UnlockedLevels"));
            // Three changes were refused, yet one warning is expected, so the count shows that the
            // message is not repeated for each write.
            var warnings = game.LogLines.Where(l => l.Level == LogLevel.Warning && l.Message.Contains("settings", StringComparison.Ordinal)).ToList();
            Assert.True(warnings.Count == 1, string.Join(Environment.NewLine, warnings));
            Assert.Contains("cannot be saved", warnings[0].Message, StringComparison.Ordinal);
            Assert.DoesNotContain(game.LogLines, l => l.Level == LogLevel.Error);
        }
        // Files lists folders too, and without a tmpfs the refusal may consist of folders named
        // *.tmp, so it must be lifted before the check for leftovers.
        Allow(refusal);
        Assert.DoesNotContain(disk.Files(), f => f.EndsWith(".tmp", StringComparison.Ordinal));
        using (var game = Start())
        {
            // What was stored before the refusal is all there.
            Assert.Equal(4, game.Settings.GetInt("UnlockedLevels"));
            Assert.Equal(1, game.Settings.GetInt("Right"));
            Assert.DoesNotContain(game.LogLines, l => l.Level != LogLevel.Info);
        }
    }

    /// <summary>When room comes back during the run, the next write stores everything the run was told meanwhile.</summary>
    [Fact]
    public void A_disk_that_frees_up_during_the_run_gets_every_value_on_the_next_write()
    {
        using (var game = Start())
        {
            game.Settings.SetInt("UnlockedLevels", 2);
            disk.Fill();
            game.Settings.SetInt("UnlockedLevels", 3);
            game.Settings.SetInt("JoyStickSelected", 1);
            disk.Free();
            // Only this key changes after the disk is freed, yet 3 and 1 from the full-disk time
            // are expected below, so one write must carry all values and not just the changed one.
            game.Settings.SetInt("Right", 1);
            Assert.Contains(game.LogLines, l => l.Message.Contains("settings are being saved again", StringComparison.Ordinal));
        }
        var stored = StoredSettings.Decode(File.ReadAllBytes(Path.Combine(disk.Path, StoredSettings.FileName)), out _)!;
        Assert.Equal(3, stored["UnlockedLevels"]);
        Assert.Equal(1, stored["JoyStickSelected"]);
        Assert.Equal(1, stored["Right"]);
    }

    private HeadlessGame Start() => HeadlessGame.Start(new HeadlessOptions { DataDirectory = disk.Path, Seed = 1 });

    private void Refuse(Refusal r)
    {
        if (r == Refusal.DiskFull)
        {
            disk.Fill();
        }
        else
        {
            disk.MakeReadOnly();
        }
    }

    private void Allow(Refusal r)
    {
        if (r == Refusal.DiskFull)
        {
            disk.Free();
        }
        else
        {
            disk.MakeWritable();
        }
    }
}
