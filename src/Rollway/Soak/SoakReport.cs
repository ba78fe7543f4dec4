using System.Globalization;
using System.Text;

namespace Rollway.Soak;

/// <summary>What one soak run saw; <see cref="Failures"/> is empty when it passed.</summary>
public sealed class SoakReport
{
    public int Seed { get; init; }

    public double GameMinutes { get; set; }

    public double WallSeconds { get; set; }

    public long Frames { get; set; }

    public int ScenesLoaded { get; set; }

    public int LevelsWon { get; set; }

    public int LevelsFailed { get; set; }

    public int Clicks { get; set; }

    public int DialogsAnswered { get; set; }

    public int AdsShown { get; set; }

    public int Restarts { get; set; }

    public int Exceptions { get; set; }

    public int ErrorLines { get; set; }

    public int AllowedErrorLines { get; set; }

    public int WarningLines { get; set; }

    public long MemoryStart { get; set; }

    public long MemoryAfterWarmUp { get; set; }

    public long MemoryEnd { get; set; }

    /// <summary>The highest stored progress seen, by mode (the ball-run's is its "UnlockedLevels").</summary>
    public SortedDictionary<string, int> HighestStoredProgress { get; } = new(StringComparer.Ordinal);

    /// <summary>Frames spent in each mode's scenes (the mode's name; "none" for scenes of no mode).</summary>
    public SortedDictionary<string, long> FramesByMode { get; } = new(StringComparer.Ordinal);

    /// <summary>Frames spent in each mode's levels (not its menus).</summary>
    public SortedDictionary<string, long> LevelFramesByMode { get; } = new(StringComparer.Ordinal);

    /// <summary>Lives lost over the run; null when no mode with lives was played (the ball-run has none).</summary>
    public int? LivesLost { get; set; }

    public List<string> Failures { get; } = [];

    /// <summary>Where the seed and input log of a failing run were written.</summary>
    public string? InputLogPath { get; set; }

    public bool Passed => Failures.Count == 0;

    public string Format()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine(string.Create(inv, $"rollway soak: seed {Seed}, {GameMinutes:F1} game minutes in {WallSeconds:F1} wall seconds ({GameMinutes * 60 / Math.Max(WallSeconds, 1e-6):F0}x real time), {Frames} frames"));
        string lives = LivesLost is { } lost ? string.Create(inv, $", lives lost {lost}") : "";
        sb.AppendLine(string.Create(inv, $"  scenes loaded {ScenesLoaded}, levels won {LevelsWon}, levels failed {LevelsFailed}{lives}, clicks {Clicks}, dialogs answered {DialogsAnswered}, ads shown {AdsShown}, restarts {Restarts}, highest stored progress {Stored()}"));
        if (FramesByMode.Count > 0)
        {
            sb.AppendLine("  game minutes by mode: " + string.Join(", ", FramesByMode.Select(p => string.Create(inv,
                $"{p.Key} {p.Value / 3600.0:F1} (levels {LevelFramesByMode.GetValueOrDefault(p.Key) / 3600.0:F1})"))));
        }
        sb.AppendLine(string.Create(inv, $"  exceptions {Exceptions}, error lines {ErrorLines} (allowed {AllowedErrorLines}), warnings {WarningLines}"));
        sb.AppendLine(string.Create(inv, $"  managed memory: {Mb(MemoryStart)} at the start, {Mb(MemoryAfterWarmUp)} after warm-up, {Mb(MemoryEnd)} at the end"));
        foreach (var f in Failures.Take(20))
        {
            sb.AppendLine("  FAIL: " + f);
        }
        if (Failures.Count > 20)
        {
            sb.AppendLine(string.Create(inv, $"  … and {Failures.Count - 20} more"));
        }
        if (InputLogPath is not null)
        {
            sb.AppendLine($"  input log: {InputLogPath} (rollway soak --replay {InputLogPath} replays the run)");
        }
        sb.Append(Passed ? "  soak passed" : "  SOAK FAILED");
        return sb.ToString();
    }

    private string Stored() => HighestStoredProgress.Count == 0
        ? "none"
        : string.Join(", ", HighestStoredProgress.Select(static p => string.Create(CultureInfo.InvariantCulture, $"{p.Key} {p.Value}")));

    private static string Mb(long bytes) => string.Create(CultureInfo.InvariantCulture, $"{bytes / (1024.0 * 1024.0):F1} MB");
}
