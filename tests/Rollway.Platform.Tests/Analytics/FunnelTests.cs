/*
 * Checks the report that turns the analytics files into starts, completes and fails per level. The
 * tests write real files by running headless games and sending events through the facade, then
 * call `AnalyticsFunnel.Read` on the folder once the games are disposed, as disposal is what gets
 * the last events onto disk. One test rewrites those files by hand to add repeated and broken
 * lines. The alias `A` stands for the facade class, whose short name would otherwise bind to this
 * namespace.
 */
using Rollway.Platform.Analytics;
using Rollway.Platform.Tests.Support;
using A = Rollway.Platform.Analytics.Analytics;

namespace Rollway.Platform.Tests.Analytics;

public sealed class FunnelTests
{
    /// <summary>
    /// Sends the index alone, without a scene name, so the row is keyed by the number.
    /// </summary>
    private static void Start(int level) => A.CustomEvent("level_start", new Dictionary<string, object> { ["level_index"] = level });

    private static void Complete(int level) => A.CustomEvent("level_complete", new Dictionary<string, object> { ["level_index"] = level });

    /// <summary>
    /// Levels are told by index; a standard event that only names its scene joins that scene's index from the build
    /// list, and a name the build list does not know stays a row of its own.
    /// </summary>
    [Fact]
    public void Starts_completes_and_fails_are_counted_per_level_across_sessions()
    {
        using var dir = new TempDir();
        int sandbox;
        using (var game = Games.Start(dir.Path))
        {
            // The expected counts below need this index to differ from 1 and 2, otherwise Sandbox
            // would share a row with the custom events.
            sandbox = game.Runtime.Content.BuildList.IndexOf("Sandbox");
            A.GameStart();
            Start(1);
            Complete(1);
            Start(2);
            A.LevelFail("NotInTheBuild");
            Start(2);
            A.LevelFail("Sandbox");
            // This event names a level but is no start, complete or fail. It counts towards the
            // event total and must neither add a row nor change row 2.
            A.CustomEvent("button_clicked", new Dictionary<string, object> { ["level_name"] = "Level02", ["button_name"] = "button_retry" });
        }
        // A second game on the same folder appends to the same file under a new session, so the
        // report has to add up both runs.
        using (Games.Start(dir.Path))
        {
            A.GameStart();
            Start(2);
            Complete(2);
            Start(sandbox);
            A.LevelFail("Sandbox");
        }
        var report = AnalyticsFunnel.Read(dir.Path);
        Assert.Equal(2, report.Sessions);
        Assert.Equal(2, report.GameStarts);
        // Eight events from the first session and five from the second.
        Assert.Equal(13, report.Events);
        // Rows with an index come first, sorted as numbers and not as text, and rows known only by
        // name follow.
        var expectedRows = new[] { 1, 2, sandbox }.Order().Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append("NotInTheBuild");
        Assert.Equal(expectedRows, report.Rows.Select(r => r.Level));
        var s = report.Row(sandbox.ToString(System.Globalization.CultureInfo.InvariantCulture))!;
        // The single start came by index and both fails by scene name, so this row proves that the
        // two are joined.
        Assert.Equal((1, 0, 2), (s.Starts, s.Completes, s.Fails));
        var one = report.Row("1")!;
        Assert.Equal((1, 1, 0, 1.0), (one.Starts, one.Completes, one.Fails, one.CompletionRate!.Value));
        var two = report.Row("2")!;
        Assert.Equal((3, 1, 0), (two.Starts, two.Completes, two.Fails));
        Assert.Equal(1.0 / 3.0, two.CompletionRate!.Value, 6);
        var unknown = report.Row("NotInTheBuild")!;
        Assert.Equal((0, 0, 1), (unknown.Starts, unknown.Completes, unknown.Fails));
        // With no starts there is nothing to divide by, so the rate is null, not zero.
        Assert.Null(unknown.CompletionRate);

        string table = report.Format();
        Assert.Contains("level", table, StringComparison.Ordinal);
        Assert.Contains("completion", table, StringComparison.Ordinal);
        Assert.Contains("33.3%", table, StringComparison.Ordinal);
        Assert.Contains("100.0%", table, StringComparison.Ordinal);
        // The trailing space keeps levels such as 20 from matching.
        var twoLine = table.Split('\n').Single(l => l.StartsWith("2 ", StringComparison.Ordinal));
        // The bar is 24 cells wide: one completion in three starts fills 24 / 3 = 8 and leaves 16
        // empty.
        Assert.Equal(8, twoLine.Count(c => c == '█'));
        Assert.Equal(16, twoLine.Count(c => c == '░'));
    }

    [Fact]
    public void The_same_event_written_twice_counts_once_and_the_rotated_file_is_read_first()
    {
        using var dir = new TempDir();
        using (Games.Start(dir.Path))
        {
            Start(4);
            Complete(4);
        }
        var path = Path.Combine(dir.Path, AnalyticsService.FileName);
        var lines = File.ReadAllLines(path);
        // The first event now stands in both files, and the second one twice in the current file.
        // Each must count once.
        File.WriteAllLines(Path.Combine(dir.Path, AnalyticsService.RotatedFileName), [lines[0]]);
        File.WriteAllLines(path, [lines[0], lines[1], lines[1], "not json", ""]);
        var report = AnalyticsFunnel.Read(dir.Path);
        Assert.Equal(2, report.Files.Count);
        Assert.EndsWith(AnalyticsService.RotatedFileName, report.Files[0], StringComparison.Ordinal);
        Assert.Equal(2, report.Events);
        // Only "not json" is counted as skipped. Blank lines and repeats are passed over without
        // being reported.
        Assert.Equal(1, report.SkippedLines);
        Assert.Equal((1, 1), (report.Row("4")!.Starts, report.Row("4")!.Completes));
    }

    [Fact]
    public void An_empty_folder_has_no_files_and_no_rows()
    {
        // Nothing has run here, so the reader must accept a folder without files and the table
        // must say so in words.
        using var dir = new TempDir();
        Assert.Empty(AnalyticsFunnel.FilesIn(dir.Path));
        var report = AnalyticsFunnel.Read(dir.Path);
        Assert.Empty(report.Rows);
        Assert.Contains("no level events recorded", report.Format(), StringComparison.Ordinal);
    }
}
