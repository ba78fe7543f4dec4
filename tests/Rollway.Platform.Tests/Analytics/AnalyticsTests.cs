/*
 * Checks analytics events from the static facade through to the JSON lines on disk, using a
 * headless game per test. An event sent through the facade shows up twice: at once in the
 * in-memory recorder (`game.Analytics`), and later in a file in the data folder, after a flush,
 * the background writer's turn or the game's disposal. Tests that read the file therefore flush,
 * dispose the game or wait first. The later tests put the file under stress with a size cap, an
 * unwritable path, a deleted folder and a half-written line.
 */
using System.Diagnostics;
using System.Text.Json;
using Rollway.Engine;
using Rollway.Platform.Analytics;
using Rollway.Platform.Tests.Support;

namespace Rollway.Platform.Tests.Analytics;

public sealed class AnalyticsTests
{
    /// <summary>
    /// Passed as boxed enum values in event parameters. The recorder hands back the enum value
    /// itself, while the file holds the member's name, such as "button_pause", so renaming a member
    /// changes the written data.
    /// </summary>
    public enum GameButtons
    {
        button_restart,
        button_main,
        button_pause,
    }

    /// <summary>
    /// A missing file reads as no lines, which lets a test poll before the writer has created it.
    /// </summary>
    private static string[] Lines(string dir, string file = AnalyticsService.FileName) =>
        File.Exists(Path.Combine(dir, file)) ? File.ReadAllLines(Path.Combine(dir, file)) : [];

    [Fact]
    public void Every_event_is_one_well_formed_line_in_order()
    {
        using var dir = new TempDir();
        var game = Games.Start(dir.Path);
        string session;
        // The index is looked up, not hard-coded, so reordering the build list does not break the
        // level_index check at the end. A negative result would mean the scene is absent and that
        // check would prove nothing.
        int sandboxIndex = game.Runtime.Content.BuildList.IndexOf("Sandbox");
        Assert.True(sandboxIndex >= 0);
        // The game is disposed at the end of this block, before the file is read. No flush is
        // called here, so disposal has to leave the five events on disk.
        using (game)
        {
            // The full name is needed: inside this namespace, plain `Analytics` binds to the
            // namespace Rollway.Platform.Tests.Analytics and not to the class.
            Assert.Equal(AnalyticsResult.Ok, Rollway.Platform.Analytics.Analytics.GameStart());
            // Moves the game's own clock without waiting. The second event must carry a time stamp
            // 3 seconds after the first, which is compared below to one decimal place.
            game.WallClock.Advance(TimeSpan.FromSeconds(3));
            Rollway.Platform.Analytics.Analytics.CustomEvent("level_start", new Dictionary<string, object> { ["level_index"] = 3 });
            Rollway.Platform.Analytics.Analytics.CustomEvent("button_clicked", new Dictionary<string, object>
            {
                ["level_name"] = "Level03",
                ["button_name"] = GameButtons.button_pause,
            });
            // The keys are deliberately out of alphabetical order, so a writer that sorted them
            // would fail. The values cover a float, a bool, a long and a string whose quote and
            // line break must be escaped to keep the event on one line.
            Rollway.Platform.Analytics.Analytics.CustomEvent("mixed", new Dictionary<string, object>
            {
                ["z"] = 1.5f,
                ["a"] = true,
                ["m"] = 7L,
                ["s"] = "quote \" and \n newline",
            });
            Rollway.Platform.Analytics.Analytics.LevelFail("Sandbox");
            // Copied out while the game is still alive, to be compared with the session in each
            // line after disposal.
            session = game.AnalyticsService.SessionId;
            Assert.Equal(5, game.Analytics.Events.Count);
        }
        var lines = Lines(dir.Path);
        Assert.Equal(5, lines.Length);
        var docs = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        // Numbering starts at 1 and rises by one per event, standard and custom events sharing one
        // sequence.
        Assert.Equal([1L, 2, 3, 4, 5], docs.Select(d => d.GetProperty("seq").GetInt64()));
        Assert.All(docs, d => Assert.Equal(session, d.GetProperty("session").GetString()));
        Assert.Equal(["game_start", "level_start", "button_clicked", "mixed", "level_fail"], docs.Select(d => d.GetProperty("event").GetString()));
        Assert.Equal(["standard", "custom", "custom", "custom", "standard"], docs.Select(d => d.GetProperty("kind").GetString()));
        // RoundtripKind keeps the trailing Z as UTC. A default parse would convert to local time
        // and the Kind check below would fail.
        var t0 = DateTime.Parse(docs[0].GetProperty("time").GetString()!, null, System.Globalization.DateTimeStyles.RoundtripKind);
        var t1 = DateTime.Parse(docs[1].GetProperty("time").GetString()!, null, System.Globalization.DateTimeStyles.RoundtripKind);
        Assert.Equal(DateTimeKind.Utc, t0.Kind);
        Assert.EndsWith("Z", docs[0].GetProperty("time").GetString(), StringComparison.Ordinal);
        Assert.Equal(3.0, (t1 - t0).TotalSeconds, 1);

        var clicked = docs[2].GetProperty("params");
        Assert.Equal(["level_name", "button_name"], clicked.EnumerateObject().Select(p => p.Name));
        Assert.Equal("button_pause", clicked.GetProperty("button_name").GetString());
        Assert.Equal(["z", "a", "m", "s"], docs[3].GetProperty("params").EnumerateObject().Select(p => p.Name));
        Assert.Equal("quote \" and \n newline", docs[3].GetProperty("params").GetProperty("s").GetString());
        Assert.Equal(3, docs[1].GetProperty("params").GetProperty("level_index").GetInt32());
        var fail = docs[4].GetProperty("params");
        Assert.Equal("Sandbox", fail.GetProperty("level_name").GetString());
        // LevelFail was given only the scene name, so the index must have been added from the
        // build list.
        Assert.Equal(sandboxIndex, fail.GetProperty("level_index").GetInt32());
    }

    [Fact]
    public void The_recorder_keeps_names_parameters_and_their_order()
    {
        using var game = Games.Start();
        var parameters = new Dictionary<string, object> { ["level_name"] = "Level07", ["button_name"] = GameButtons.button_restart };
        Rollway.Platform.Analytics.Analytics.CustomEvent("button_clicked", parameters);
        // The caller's dictionary is changed after the call. The recorded event must still say
        // "Level07", so it cannot be reading the caller's live dictionary.
        parameters["level_name"] = "changed afterwards";
        Rollway.Platform.Analytics.Analytics.LevelStart("NoSuchScene");
        var e = game.Analytics.Events[0];
        Assert.Equal("button_clicked", e.Name);
        Assert.False(e.Standard);
        Assert.Equal(["level_name", "button_name"], e.Parameters.Select(p => p.Key));
        Assert.Equal("Level07", e["level_name"]);
        Assert.Equal(GameButtons.button_restart, e["button_name"]);
        var start = game.Analytics.Named("level_start").Single();
        Assert.True(start.Standard);
        // A scene the build list does not know gets no level_index at all, where a placeholder
        // such as -1 would look like a real level to a reader.
        Assert.Equal(["level_name"], start.Parameters.Select(p => p.Key));
    }

    /// <summary>
    /// Columns are event name, parameter count, total characters over the parameter values, and
    /// expected result. The 26 and 25 rows sit on either side of the parameter limit. In the last
    /// row 200 characters over 25 parameters gives 8 each, so it passes both the count and the size
    /// limit.
    /// </summary>
    public static TheoryData<string, int, int, AnalyticsResult> Refusals() => new()
    {
        { "", 0, 0, AnalyticsResult.InvalidData },
        { new string('e', 101), 0, 0, AnalyticsResult.InvalidData },
        { "bad\u0001name", 0, 0, AnalyticsResult.InvalidData },
        { "many", 26, 0, AnalyticsResult.TooManyItems },
        { "big", 1, 9000, AnalyticsResult.SizeLimitReached },
        { "fine", 25, 200, AnalyticsResult.Ok },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_event_says_why_and_is_not_recorded(string name, int parameterCount, int valueLength, AnalyticsResult expected)
    {
        using var game = Games.Start();
        var p = new Dictionary<string, object>();
        for (int i = 0; i < parameterCount; i++)
        {
            // The total length is shared out by integer division, so "big" gets one value of 9000
            // characters and "many" gets 26 empty ones. That way each of these rows breaks a
            // single limit.
            p[$"p{i}"] = new string('v', valueLength / Math.Max(1, parameterCount));
        }
        Assert.Equal(expected, Rollway.Platform.Analytics.Analytics.CustomEvent(name, p));
        // A refusal must leave no trace in the recorder, so the count is 0 for any result but Ok.
        Assert.Equal(expected == AnalyticsResult.Ok ? 1 : 0, game.Analytics.Events.Count);
        if (expected == AnalyticsResult.Ok)
        {
            Assert.Equal(1, game.Analytics.Events[0].Sequence);
        }
    }

    [Fact]
    public void A_switched_off_service_records_nothing()
    {
        using var game = Games.Start();
        // Switching off takes effect on the next call, and the caller is told so by the result and
        // not by an exception.
        game.AnalyticsService.Enabled = false;
        Assert.Equal(AnalyticsResult.AnalyticsDisabled, Rollway.Platform.Analytics.Analytics.GameStart());
        Assert.Empty(game.Analytics.Events);
    }

    [Fact]
    public void Without_a_running_game_the_facade_answers_not_initialised()
    {
        // Starting and disposing a game first shows that the facade does not hold on to an earlier
        // game once the static state has been reset.
        using (Games.Start())
        {
        }
        Rollway.Engine.Hosting.StaticState.ResetAll();
        Assert.Equal(AnalyticsResult.NotInitialized, Rollway.Platform.Analytics.Analytics.LevelComplete("Level01"));
    }

    /// <summary>The file never passes its cap; the previous file is kept once as analytics.1.jsonl and the newest events are never the ones lost.</summary>
    [Fact]
    public void The_file_is_capped_with_one_rotated_file()
    {
        using var dir = new TempDir();
        using (var game = Games.Start(dir.Path))
        {
            // A small cap makes the 120 events rotate the file repeatedly, so the oldest ones are
            // dropped.
            game.AnalyticsService.MaxFileBytes = 2000;
            for (int i = 1; i <= 120; i++)
            {
                Rollway.Platform.Analytics.Analytics.CustomEvent("level_start", new Dictionary<string, object> { ["level_index"] = i });
                // Flushing after each seventh event writes in small batches. The last such flush
                // is at 119, so event 120 depends on disposal to reach the file.
                if (i % 7 == 0)
                {
                    game.AnalyticsService.Flush();
                }
            }
        }
        var current = new FileInfo(Path.Combine(dir.Path, AnalyticsService.FileName));
        var rotated = new FileInfo(Path.Combine(dir.Path, AnalyticsService.RotatedFileName));
        Assert.InRange(current.Length, 1, 2000);
        // The lower bound shows that a file is at least half full when it is rotated, not swapped
        // out early.
        Assert.InRange(rotated.Length, 1000, 2000);
        // Rotated file first, then the current one: read in this order the sequence numbers must
        // run on without a break.
        var seqs = Lines(dir.Path, AnalyticsService.RotatedFileName).Concat(Lines(dir.Path))
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("seq").GetInt64()).ToArray();
        Assert.Equal(120, seqs[^1]);
        Assert.Equal(seqs.Order(), seqs);
        Assert.Equal(seqs.Length, seqs.Distinct().Count());
        // The first number left may be well above 1, since older events are gone. From there to
        // 120 there must be no gap, so rotation loses events only from the old end.
        Assert.Equal(Enumerable.Range((int)seqs[0], seqs.Length).Select(x => (long)x), seqs);
        Assert.Equal(2, Directory.GetFiles(dir.Path, "analytics*").Length);
    }

    /// <summary>A folder that refuses writes (here the file's path is taken by a folder) costs one warning and nothing else.</summary>
    [Fact]
    public void A_data_folder_that_refuses_writes_costs_one_warning()
    {
        using var dir = new TempDir();
        // A folder with the file's name makes opening the file for writing fail on any platform,
        // with no need to change permissions.
        Directory.CreateDirectory(Path.Combine(dir.Path, AnalyticsService.FileName));
        using var game = Games.Start(dir.Path);
        for (int round = 0; round < 4; round++)
        {
            Rollway.Platform.Analytics.Analytics.GameStart();
            Rollway.Platform.Analytics.Analytics.CustomEvent("level_start", new Dictionary<string, object> { ["level_index"] = round });
            game.RunFrames(10);
            // Each round forces a write attempt that fails, so four failures must still add up to
            // a single warning.
            game.AnalyticsService.Flush();
        }
        // Two events in each of four rounds: the recorder keeps taking them while the disk
        // refuses.
        Assert.Equal(8, game.Analytics.Events.Count);
        var warnings = game.LogLines.Where(l => l.Level == LogLevel.Warning && l.Message.StartsWith("analytics:", StringComparison.Ordinal)).ToArray();
        Assert.Single(warnings);
        Assert.DoesNotContain(game.LogLines, l => l.Level == LogLevel.Error);

        // Once the disk takes writes again, the kept events go out in order.
        Directory.Delete(Path.Combine(dir.Path, AnalyticsService.FileName));
        // The failed flushes must have kept their events queued, because this one flush has to
        // write all 8 lines.
        game.AnalyticsService.Flush();
        Assert.Equal(8, Lines(dir.Path).Length);
    }

    /// <summary>A data folder deleted while the game runs comes back with the next write of each of its files.</summary>
    [Fact]
    public void A_data_folder_deleted_during_the_run_is_made_again_for_settings_log_and_analytics()
    {
        using var dir = new TempDir();
        using var game = Games.Start(dir.Path);
        game.Settings.SetInt("UnlockedLevels", 3);
        Rollway.Platform.Analytics.Analytics.GameStart();
        // Puts game_start on disk before the folder goes, so that line is lost with it and only
        // level_start is expected at the end.
        game.AnalyticsService.Flush();
        Directory.Delete(dir.Path, recursive: true);
        game.RunFrames(3);
        // Settings, log and analytics are each written once after the deletion, so each has to
        // cope with the missing folder.
        game.Settings.SetInt("Right", 1);
        Log.Info("after the folder went");
        Rollway.Platform.Analytics.Analytics.CustomEvent("level_start", new Dictionary<string, object> { ["level_index"] = 1 });
        game.AnalyticsService.Flush();
        var stored = Rollway.Engine.Storage.StoredSettings.Decode(File.ReadAllBytes(Path.Combine(dir.Path, "settings.json")), out _)!;
        // This value was set before the folder was deleted. Finding it again shows that the
        // settings are written whole from memory, not just the changed key.
        Assert.Equal(3, stored["UnlockedLevels"]);
        Assert.Equal(1, stored["Right"]);
        Assert.Contains("after the folder went", File.ReadAllText(Path.Combine(dir.Path, "rollway.log")), StringComparison.Ordinal);
        Assert.Contains("level_start", Assert.Single(Lines(dir.Path)), StringComparison.Ordinal);
        // Making the folder again must be silent, without a warning or an error.
        Assert.DoesNotContain(game.LogLines, l => l.Level != LogLevel.Info);
    }

    /// <summary>A crash in the middle of a write leaves half a line; the next write starts on a fresh line.</summary>
    [Fact]
    public void A_torn_last_line_does_not_spoil_the_next_one()
    {
        using var dir = new TempDir();
        // The text stops inside the event name and has no line break, so a plain append would glue
        // the next event to it and spoil both.
        File.WriteAllText(Path.Combine(dir.Path, AnalyticsService.FileName), "{\"time\":\"2025-01-01T00:00:00.000Z\",\"session\":\"old\",\"seq\":1,\"event\":\"level_st");
        using (Games.Start(dir.Path))
        {
            Rollway.Platform.Analytics.Analytics.CustomEvent("level_start", new Dictionary<string, object> { ["level_index"] = 2 });
        }
        var lines = Lines(dir.Path);
        // The torn text stays as line one and the new event stands alone on line two.
        Assert.Equal(2, lines.Length);
        Assert.Equal(2, JsonDocument.Parse(lines[1]).RootElement.GetProperty("params").GetProperty("level_index").GetInt32());
        var report = AnalyticsFunnel.Read(dir.Path);
        // The reader counts the torn line as skipped and still counts the good one after it.
        Assert.Equal(1, report.SkippedLines);
        Assert.Equal(1, report.Row("2")!.Starts);
    }

    /// <summary>
    /// The writer runs on the thread pool once a second, so events reach the disk without any flush from the game and a
    /// crash loses at most the last second. This is the one test that waits on the wall clock: that bound is what it checks.
    /// </summary>
    [Fact]
    public void Events_reach_the_file_within_about_a_second_without_blocking_a_frame()
    {
        using var dir = new TempDir();
        using var game = Games.Start(dir.Path);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < 200; i++)
        {
            Rollway.Platform.Analytics.Analytics.CustomEvent("button_clicked", new Dictionary<string, object> { ["level_name"] = "Level01", ["button_name"] = GameButtons.button_main });
        }
        // One frame is included in the timed span, so a frame that waited for the disk would show
        // in the 500 ms limit.
        game.RunFrame();
        Assert.True(sw.Elapsed < TimeSpan.FromMilliseconds(500), $"recording 200 events took {sw.Elapsed}");
        var deadline = Stopwatch.StartNew();
        // The 5-second limit only ends the loop if the lines never come. The tighter 2.5-second
        // bound is asserted afterwards, leaving slack over the one-second interval for a busy
        // machine.
        while (Lines(dir.Path).Length < 200 && deadline.Elapsed < TimeSpan.FromSeconds(5))
        {
#pragma warning disable RS0030 // The file sink writes on its own thread; the wall-clock bound is what this test checks.
            Thread.Sleep(50);
#pragma warning restore RS0030
        }
        Assert.Equal(200, Lines(dir.Path).Length);
        Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(2.5), $"the lines took {deadline.Elapsed} to reach the disk");
    }
}
