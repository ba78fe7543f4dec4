using System.Globalization;
using System.Text;

namespace Rollway.Platform.Analytics;

/// <summary>The per-level funnel of the recorded analytics, as <c>rollway analytics</c> prints it.</summary>
public sealed class FunnelReport
{
    private const int BarWidth = 24;

    internal FunnelReport(IReadOnlyList<FunnelRow> rows, IReadOnlyList<string> files, int events, int sessions, int gameStarts, int skipped)
    {
        Rows = rows;
        Files = files;
        Events = events;
        Sessions = sessions;
        GameStarts = gameStarts;
        SkippedLines = skipped;
    }

    /// <summary>Levels in order: numbered levels by index, then levels known only by name.</summary>
    public IReadOnlyList<FunnelRow> Rows { get; }

    public IReadOnlyList<string> Files { get; }

    public int Events { get; }

    public int Sessions { get; }

    public int GameStarts { get; }

    /// <summary>Lines that were not well-formed events (a write cut short, a hand edit).</summary>
    public int SkippedLines { get; }

    public FunnelRow? Row(string level) => Rows.FirstOrDefault(r => r.Level == level);

    /// <summary>The table with a bar of the completion rate per level.</summary>
    public string Format()
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.Append(inv, $"{Events} events in {Sessions} session{(Sessions == 1 ? "" : "s")}, {GameStarts} game start{(GameStarts == 1 ? "" : "s")}");
        if (SkippedLines > 0)
        {
            sb.Append(inv, $"; {SkippedLines} unreadable line{(SkippedLines == 1 ? "" : "s")} skipped");
        }
        sb.AppendLine();
        sb.AppendLine(string.Join(", ", Files));
        sb.AppendLine();
        if (Rows.Count == 0)
        {
            sb.AppendLine("no level events recorded");
            return sb.ToString();
        }
        int levelWidth = Math.Max(5, Rows.Max(r => r.Level.Length));
        sb.AppendLine(inv, $"{"level".PadRight(levelWidth)}  {"starts",7}  {"completes",9}  {"fails",7}  {"completion",10}");
        foreach (var r in Rows)
        {
            string rate = r.CompletionRate is { } c ? (c * 100).ToString("0.0", inv) + "%" : "-";
            sb.Append(inv, $"{r.Level.PadRight(levelWidth)}  {r.Starts,7}  {r.Completes,9}  {r.Fails,7}  {rate,10}  ");
            int filled = r.CompletionRate is { } f ? (int)Math.Round(f * BarWidth) : 0;
            sb.Append('█', filled).Append('░', BarWidth - filled);
            sb.AppendLine();
        }
        return sb.ToString();
    }
}
