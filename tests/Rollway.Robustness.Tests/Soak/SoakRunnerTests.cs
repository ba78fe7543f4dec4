using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Soak;
using Xunit.Abstractions;

namespace Rollway.Robustness.Tests.Soak;

[Trait("Speed", "Slow")]
public sealed class SoakRunnerTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>The logged input of a run played again gives the same run: the same scenes, clicks, outcomes and saves.</summary>
    [Fact]
    public void A_replayed_input_log_gives_the_same_run()
    {
        var first = SoakRunner.Run(2f, seed: 5, dataDirectory: dir.File("a"), keepInputLog: true);
        output.WriteLine(first.Format());
        Assert.True(first.Passed, first.Format());
        Assert.NotNull(first.InputLogPath);
        var again = SoakRunner.Run(0, 0, dataDirectory: dir.File("b"), replayPath: first.InputLogPath);
        output.WriteLine(again.Format());
        Assert.Equal(
            (first.Frames, first.ScenesLoaded, first.Clicks, first.DialogsAnswered, first.LevelsWon, first.LevelsFailed, first.Restarts, first.LivesLost, first.AdsShown),
            (again.Frames, again.ScenesLoaded, again.Clicks, again.DialogsAnswered, again.LevelsWon, again.LevelsFailed, again.Restarts, again.LivesLost, again.AdsShown));
        Assert.Equal(first.HighestStoredProgress, again.HighestStoredProgress);
        Assert.Equal(File.ReadAllText(Path.Combine(dir.File("a"), "settings.json")), File.ReadAllText(Path.Combine(dir.File("b"), "settings.json")));
    }

    /// <summary>
    /// The random player finds the kit through the main menu's button and plays it: its menu and its levels take game
    /// time, and lives are lost there; nothing fails. Three seeds of ten minutes together, so a change elsewhere that
    /// sends one seed another way does not hide the kit.
    /// </summary>
    [Fact]
    public void The_soak_reaches_the_kit_and_plays_it()
    {
        long menu = 0, levels = 0;
        int lives = 0;
        for (int seed = 1; seed <= 3; seed++)
        {
            var report = SoakRunner.Run(10f, seed, dataDirectory: dir.File($"k{seed}"));
            output.WriteLine(report.Format());
            Assert.True(report.Passed, report.Format());
            menu += report.FramesByMode.GetValueOrDefault("kit") - report.LevelFramesByMode.GetValueOrDefault("kit");
            levels += report.LevelFramesByMode.GetValueOrDefault("kit");
            lives += report.LivesLost ?? 0;
        }
        Assert.True(menu > 0, "no time in the kit's menu");
        Assert.True(levels > 2 * 60 * 60, $"{levels / 3600.0:F1} game minutes in kit levels, less than two");
        Assert.True(lives > 0, "no kit life lost");
    }

    /// <summary>An error line the content did not expect fails the run, writes its input log, and the log replays the failure.</summary>
    [Fact]
    public void An_unexpected_error_line_fails_the_run_and_its_log_replays_it()
    {
        var failed = SoakRunner.Run(1f, seed: 8, dataDirectory: dir.File("c"), configure: rt => rt.AddSystem(FramePhase.AfterUpdate, new Planted()));
        output.WriteLine(failed.Format());
        Assert.False(failed.Passed);
        Assert.Contains(failed.Failures, f => f.Contains("error line: planted fault", StringComparison.Ordinal));
        Assert.True(File.Exists(failed.InputLogPath));
        var again = SoakRunner.Run(0, 0, dataDirectory: dir.File("d"), replayPath: failed.InputLogPath, configure: rt => rt.AddSystem(FramePhase.AfterUpdate, new Planted()));
        Assert.Equal(failed.Failures, again.Failures);
    }

    /// <summary>Writes one error line 30 game seconds into every program start.</summary>
    private sealed class Planted : IFrameSystem
    {
        public void Tick(GameRuntime runtime)
        {
            if (runtime.Time.Frame == 1800)
            {
                Log.Error("planted fault");
            }
        }
    }
}
