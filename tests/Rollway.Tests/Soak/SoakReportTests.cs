using Rollway.Soak;

namespace Rollway.Tests.Soak;

public sealed class SoakReportTests
{
    /// <summary>
    /// The report's counts line grows the lives lost where a mode with lives was played, and names each mode's highest
    /// stored progress (none when no mode stores any).
    /// </summary>
    [Theory]
    [InlineData(null, "  scenes loaded 22, levels won 1, levels failed 3, clicks 131, dialogs answered 94, ads shown 13, restarts 13, highest stored progress ball-run 2")]
    [InlineData(4, "  scenes loaded 22, levels won 1, levels failed 3, lives lost 4, clicks 131, dialogs answered 94, ads shown 13, restarts 13, highest stored progress ball-run 2")]
    [InlineData(-1, "  scenes loaded 22, levels won 1, levels failed 3, clicks 131, dialogs answered 94, ads shown 13, restarts 13, highest stored progress none")]
    public void The_counts_line_shows_lives_only_where_a_mode_has_them(int? livesLost, string line)
    {
        var report = new SoakReport
        {
            Seed = 1,
            ScenesLoaded = 22,
            LevelsWon = 1,
            LevelsFailed = 3,
            Clicks = 131,
            DialogsAnswered = 94,
            AdsShown = 13,
            Restarts = 13,
            LivesLost = livesLost < 0 ? null : livesLost,
        };
        if (livesLost != -1)
        {
            report.HighestStoredProgress["ball-run"] = 2;
        }
        Assert.Equal(line, report.Format().Split('\n')[1].TrimEnd('\r'));
    }
}
