using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Game.Records;
using Rollway.Tests.Support;

namespace Rollway.Game.Tests.Records;

/// <summary>Best times kept in the data folder's records/: only won runs the player drove, only when faster, never lost.</summary>
public sealed class RecordsTests
{
    /// <summary>
    /// The first win sets the best; a slower one leaves it (and says so); a faster one beats it. Each end is told once,
    /// and the best's file is the best run's replay, which proves itself.
    /// </summary>
    [Fact]
    public void A_won_run_sets_the_best_and_only_a_faster_one_beats_it()
    {
        using var data = new TempDir();
        var first = Runs.KitPush(0.6f, data.Path);
        Assert.True(first.NewBest);
        Assert.Null(first.PreviousBest);
        Assert.Null(first.NotARecord);
        Assert.Equal(first.Seconds, first.Best!.Seconds);

        var slower = Runs.KitPush(0.4f, data.Path);
        Assert.False(slower.NewBest);
        Assert.True(slower.Seconds > first.Seconds);
        Assert.Equal(first.Seconds, slower.PreviousBest!.Seconds);
        Assert.StartsWith("slower than the best of", slower.NotARecord, StringComparison.Ordinal);

        var faster = Runs.KitPush(1f, data.Path);
        Assert.True(faster.NewBest);
        Assert.Equal(first.Seconds, faster.PreviousBest!.Seconds);

        string file = Path.Combine(data.Path, "records", "KitTestScene.replay");
        var kept = ReplayFile.Read(file, out string problem);
        Assert.True(kept is not null, problem);
        Assert.Equal((faster.Seconds, RunOutcome.Won, false), (kept.Seconds, kept.Outcome, kept.ByBot));
        Assert.True(ReplayCheck.Verify(kept).Verified);
        Assert.Equal(["KitTestScene.replay"], Directory.GetFiles(Path.Combine(data.Path, "records")).Select(Path.GetFileName).Where(n => !n!.EndsWith(".lock", StringComparison.Ordinal)));
    }

    /// <summary>A run with the bot at the wheel, a failed one and a left one are told at their end, and are no record.</summary>
    [Fact]
    public void Only_a_won_run_the_player_drove_is_a_record()
    {
        using var data = new TempDir();
        var bot = Runs.Bot("KitTestScene", data.Path);
        Assert.Equal((RunOutcome.Won, true, false, "the bot drove"), (bot.Outcome, bot.ByBot, bot.NewBest, bot.NotARecord));
        RunResult failed;
        using (var game = HeadlessGame.Start(new HeadlessOptions { DataDirectory = data.Path }))
        {
            game.LoadScene("BallRunTestCourse");
            game.Input.HoldKey(Engine.Input.Key.W);
            failed = Runs.Until(game, 30);
        }
        Assert.Equal((RunOutcome.Failed, "the level was failed"), (failed.Outcome, failed.NotARecord));
        Assert.False(Directory.Exists(Path.Combine(data.Path, "records")) && Directory.EnumerateFiles(Path.Combine(data.Path, "records"), "*.replay").Any());
    }

    /// <summary>
    /// A level's time leaves the pause out: on a level with a countdown it is the time the countdown took, and the
    /// paused seconds are not in it.
    /// </summary>
    [Fact]
    public void The_level_time_is_the_countdowns_time_taken_pause_left_out()
    {
        using var game = HeadlessGame.Start();
        Rollway.Game.Modes.GameModes.AttachBotOnEveryLoad(game.Runtime);
        game.LoadScene("Level03");
        var timer = game.FindObjectOfType<Rollway.Game.BallRun.TimerScript>()!;
        float full = timer.timeRemaining;
        var ui = game.FindObjectOfType<Rollway.Game.BallRun.UIManager>()!;
        game.RunSeconds(10);
        ui.ButtonPaused(false);
        game.RunSeconds(3);
        ui.ButtonPaused(true);
        var run = Runs.Until(game, 120);
        Assert.Equal(RunOutcome.Won, run.Outcome);
        Assert.Equal(full - timer.timeRemaining, run.Seconds, 0.04);
        Assert.Equal(run.Frames / 60.0 - 3, run.Seconds, 0.04);
    }

    /// <summary>A ball-run level retried from its checkpoint begins there, not at its start: its end is told, it is no record and not recorded.</summary>
    [Fact]
    public void A_retry_from_a_checkpoint_is_timed_but_never_recorded()
    {
        var game = HeadlessGame.Start();
        var records = RunRecords.Of(game.Runtime);
        try
        {
            game.LoadScene("Level01");
            game.RunSeconds(1);
            // As a checkpoint passed and Retry pressed leave it: the kept store remembers where the ball was.
            Rollway.Game.BallRun.MyCheckPointsManager.instance!.playerLastPosition = game.FindWithTag("Player")!.Transform.Position + new System.Numerics.Vector3(0, 0, 5);
            game.LoadScene("Level01");
            Assert.True(records.InRun);
            Assert.False(records.GhostShown);
            game.RunSeconds(1);
        }
        finally
        {
            game.Dispose();
        }
        var run = records.LastRun!;
        Assert.Equal((RunOutcome.Quit, "it began at a checkpoint, not at the level's start"), (run.Outcome, run.NotARecord));
        Assert.Null(run.Replay);
    }

    /// <summary>A record that cannot be read is moved aside with one warning; the game plays on and the next win is the best.</summary>
    [Fact]
    public void A_damaged_record_is_set_aside_with_a_warning_and_never_stops_the_game()
    {
        using var data = new TempDir();
        string records = Path.Combine(data.Path, "records");
        Directory.CreateDirectory(records);
        string file = Path.Combine(records, "KitTestScene.replay");
        File.WriteAllBytes(file, [.. "RWREPLAY"u8, 1, 0, 9, 9, 9]);
        IReadOnlyList<LogLine> lines = [];
        var run = Runs.KitPush(0.6f, data.Path, g => lines = g.LogLines);
        Assert.True(run.NewBest);
        Assert.Null(run.PreviousBest);
        var warning = Assert.Single(lines, l => l.Level == LogLevel.Warning && l.Message.Contains("record damaged", StringComparison.Ordinal));
        Assert.Contains("moved to", warning.Message, StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(records, "KitTestScene.replay.damaged-*"));
        Assert.NotNull(ReplayFile.Read(file, out _));
    }

    /// <summary>
    /// A folder that refuses the write (here, a folder where the temporary file must go): one warning, the old record
    /// stays on disk whole, the new best lives for the run; once the folder takes writes again, it is saved after all.
    /// </summary>
    [Fact]
    public void A_folder_that_refuses_writes_keeps_the_old_record()
    {
        using var data = new TempDir();
        var old = Runs.KitPush(0.4f, data.Path);
        string file = Path.Combine(data.Path, "records", "KitTestScene.replay");
        var before = File.ReadAllBytes(file);
        string blocker = file + ".tmp";
        Directory.CreateDirectory(blocker);

        RunRecords? records = null;
        var game = HeadlessGame.Start(new HeadlessOptions { DataDirectory = data.Path, Seed = 1 });
        try
        {
            records = RunRecords.Of(game.Runtime);
            game.LoadScene("KitTestScene");
            Runs.Push(game, 1f);
            var faster = Runs.Until(game, 60);
            Assert.True(faster.NewBest);
            Assert.False(faster.Best!.Saved);
            Assert.Equal(before, File.ReadAllBytes(file));
            Assert.Equal(faster.Seconds, records.Store.Best("KitTestScene")!.Seconds);
            var warning = Assert.Single(game.LogLines, l => l.Level == LogLevel.Warning);
            Assert.Contains("cannot be saved", warning.Message, StringComparison.Ordinal);
            Assert.Contains("the old record stays", warning.Message, StringComparison.Ordinal);

            // The folder takes writes again: the next save (even of a slower run) brings the best along.
            Directory.Delete(blocker);
            game.LoadScene("KitTestScene");
            Runs.Push(game, 0.4f);
            Runs.Until(game, 60);
            Assert.Equal(faster.Seconds, ReplayFile.Read(file, out _)!.Seconds);
            Assert.True(records.Store.Best("KitTestScene")!.Saved);
            Assert.True(old.Seconds > faster.Seconds);
        }
        finally
        {
            game.Dispose();
        }
    }

    /// <summary>
    /// Two games on one data folder: each compares with the file as the other left it, so the slower never undoes the
    /// faster, whichever finishes last; and the one that lost learns the better time.
    /// </summary>
    [Fact]
    public void Two_games_on_one_folder_never_undo_a_better_time()
    {
        using var data = new TempDir();
        var run = Runs.KitPush(0.6f, Path.Combine(data.Path, "scratch")).Replay!;
        var fingerprint = LevelFingerprint.Of(Rollway.Engine.Scenes.ContentLibrary.Open(null), "KitTestScene");
        var a = new RecordsStore(data.Path, _ => fingerprint);
        var b = new RecordsStore(data.Path, _ => fingerprint);
        Assert.Null(a.Best("KitTestScene"));
        Assert.Null(b.Best("KitTestScene"));
        Assert.True(a.Offer(Runs.Copy(run, seconds: 20)).NewBest);
        var late = b.Offer(Runs.Copy(run, seconds: 25));
        Assert.False(late.NewBest);
        Assert.Equal(20, late.Previous!.Seconds);
        Assert.Equal(20, b.Best("KitTestScene")!.Seconds);
        Assert.True(b.Offer(Runs.Copy(run, seconds: 19)).NewBest);
        Assert.Equal(19, a.Best("KitTestScene")!.Seconds);
        // A tie keeps the older record.
        Assert.False(a.Offer(Runs.Copy(run, seconds: 19, at: run.RecordedAt.AddDays(1))).NewBest);
        Assert.Equal(run.RecordedAt, a.Best("KitTestScene")!.Date);
    }

    /// <summary>The clock set back or forth decides nothing: the date is only what it said; times decide.</summary>
    [Fact]
    public void Clock_changes_lose_no_record()
    {
        using var data = new TempDir();
        var late = new DateTime(2031, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        var early = new DateTime(2019, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        var first = Runs.KitPush(0.6f, data.Path, clock: late);
        var slowerInThePast = Runs.KitPush(0.4f, data.Path, clock: early);
        Assert.False(slowerInThePast.NewBest);
        Assert.Equal(first.Best!.Date, slowerInThePast.Best!.Date);
        Assert.True(first.Best.Date > late);
        var fasterInThePast = Runs.KitPush(1f, data.Path, clock: early);
        Assert.True(fasterInThePast.NewBest);
        Assert.True(fasterInThePast.Best!.Date < late);
    }

    /// <summary>A best set on a level that changed since gives way to the next win, whatever its time; its file is kept beside.</summary>
    [Fact]
    public void A_record_of_a_changed_level_gives_way_and_is_kept()
    {
        using var data = new TempDir();
        var run = Runs.KitPush(0.6f, Path.Combine(data.Path, "scratch")).Replay!;
        var now = LevelFingerprint.Of(Rollway.Engine.Scenes.ContentLibrary.Open(null), "KitTestScene");
        var store = new RecordsStore(data.Path, _ => now);
        Assert.True(store.Offer(Runs.Copy(run, seconds: 10, level: now with { Scene = 12345 })).NewBest);
        Assert.True(store.Best("KitTestScene")!.LevelChanged);
        var kept = store.Offer(Runs.Copy(run, seconds: 30));
        Assert.True(kept.NewBest);
        Assert.Equal((30.0, false), (store.Best("KitTestScene")!.Seconds, store.Best("KitTestScene")!.LevelChanged));
        Assert.Single(Directory.GetFiles(store.Folder, "KitTestScene.replay.changed-*"));
    }

    /// <summary>Every level with a best, by name, for a records screen.</summary>
    [Fact]
    public void All_lists_every_level_with_a_best()
    {
        using var data = new TempDir();
        var run = Runs.KitPush(1f, Path.Combine(data.Path, "scratch")).Replay!;
        var store = new RecordsStore(data.Path, _ => LevelFingerprint.Of(Rollway.Engine.Scenes.ContentLibrary.Open(null), "KitTestScene"));
        Assert.Empty(store.All());
        store.Offer(run);
        var all = store.All();
        Assert.Equal("KitTestScene", Assert.Single(all).Scene);
        Assert.Equal(store.PathOf("KitTestScene"), all[0].ReplayPath);
    }
}
