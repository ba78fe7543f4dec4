namespace Rollway.Tests;

/// <summary>Watch's way to play a replay: this program started again as <c>rollway replay FILE</c>, its one line kept.</summary>
public sealed class ReplayProcessTests
{
    /// <summary>The program as built beside the tests (its own executable, as the desktop game starts itself).</summary>
    private static ReplayProcess Rollway() => new(Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "rollway.exe" : "rollway"));

    /// <summary>
    /// The program runs as a process of its own and its "rollway replay:" line comes back with its exit code; a file it
    /// refuses (before any window opens) does for the test.
    /// </summary>
    [Fact]
    public void The_replay_runs_in_a_process_of_its_own_and_its_line_comes_back()
    {
        var dir = Directory.CreateTempSubdirectory("rollway-watch-");
        try
        {
            string file = Path.Combine(dir.FullName, "Level01.replay");
            File.WriteAllBytes(file, [.. "RWREPLAY"u8, 1, 0, 9, 9, 9]);
            var showing = Rollway().Play(file, out string problem);
            Assert.True(showing is not null, problem);
            var waited = System.Diagnostics.Stopwatch.StartNew();
            while (!showing.Ended && waited.Elapsed < TimeSpan.FromSeconds(60))
            {
#pragma warning disable RS0030 // The test waits on another process, which game time does not drive.
                Thread.Sleep(20);
#pragma warning restore RS0030
            }
            Assert.True(showing.Ended);
            Assert.Equal(1, showing.ExitCode);
            Assert.StartsWith($"rollway replay: {file}: refused: ", showing.Line, StringComparison.Ordinal);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_file_that_is_not_there_is_not_played()
    {
        Assert.Null(Rollway().Play("/nonexistent/Level01.replay", out string problem));
        Assert.Contains("is not there", problem, StringComparison.Ordinal);
        Assert.Null(new ReplayProcess(null).Play(typeof(ReplayProcessTests).Assembly.Location, out problem));
        Assert.Equal("this program's own path is unknown", problem);
    }
}
