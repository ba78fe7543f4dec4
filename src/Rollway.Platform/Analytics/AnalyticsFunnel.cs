/*
 * Turns the recorded JSON lines into a FunnelReport in two passes. Read streams the files line by
 * line, has TryParse reduce each line to a few fields, drops repeats, and counts events that carry
 * an index straight into their row. Events with only a name wait in a list until the files are
 * read, because the event that ties the name to an index may come later. The second pass places
 * those, and Count does the adding in both. State is local to one call, so each Read starts from
 * zero.
 */
using System.Globalization;
using System.Text.Json;

namespace Rollway.Platform.Analytics;

/// <summary>
/// Reads the analytics files of a data folder (the rotated one first, so events stay in order) and counts, per level,
/// the "level_start", "level_complete" and "level_fail" events, standard or custom. A level is keyed by its
/// "level_index" when the event carries one, else by its "level_name"; a name seen together with an index joins that
/// index. The same event written twice (a retried write) counts once.
/// </summary>
public static class AnalyticsFunnel
{
    /// <summary>The files <see cref="Read"/> looks at, oldest first, that exist.</summary>
    public static string[] FilesIn(string dataDirectory) =>
        [.. new[] { AnalyticsService.RotatedFileName, AnalyticsService.FileName }
            .Select(f => Path.Combine(dataDirectory, f)).Where(File.Exists)];

    /// <summary>
    /// With neither file present the loops do not run and the report comes back with no rows and
    /// zero totals.
    /// </summary>
    public static FunnelReport Read(string dataDirectory)
    {
        var files = FilesIn(dataDirectory);
        // Sequence numbers restart at 1 in each run, so only session and number together identify
        // an event.
        var seen = new HashSet<(string, long)>();
        var sessions = new HashSet<string>(StringComparer.Ordinal);
        var byIndex = new SortedDictionary<int, FunnelRow>();
        var byName = new Dictionary<string, FunnelRow>(StringComparer.Ordinal);
        var nameToIndex = new Dictionary<string, int>(StringComparer.Ordinal);
        var pending = new List<(string Name, string Event)>();
        int events = 0, gameStarts = 0, skipped = 0;
        foreach (var file in files)
        {
            foreach (var line in File.ReadLines(file))
            {
                if (line.Length == 0)
                {
                    continue;
                }
                if (!TryParse(line, out var e))
                {
                    skipped++;
                    continue;
                }
                // Repeats leave before any total is touched, so they count neither as events nor
                // as skipped lines.
                if (!seen.Add((e.Session, e.Seq)))
                {
                    continue;
                }
                events++;
                sessions.Add(e.Session);
                if (e.Event == AnalyticsService.GameStartEvent)
                {
                    gameStarts++;
                    continue;
                }
                if (e.Event is not (AnalyticsService.LevelStartEvent or AnalyticsService.LevelCompleteEvent or AnalyticsService.LevelFailEvent))
                {
                    continue;
                }
                // An event with neither index nor name still counts in the event and session
                // totals but reaches no row.
                if (e.Index is { } idx)
                {
                    if (e.Name is { } n)
                    {
                        // The last index seen for a name wins, and only for the name-only events;
                        // those already counted by index stay in their row.
                        nameToIndex[n] = idx;
                    }
                    if (!byIndex.TryGetValue(idx, out var row))
                    {
                        byIndex[idx] = row = new FunnelRow(idx.ToString(CultureInfo.InvariantCulture), idx);
                    }
                    Count(row, e.Event);
                }
                else if (e.Name is { } name)
                {
                    pending.Add((name, e.Event));
                }
            }
        }
        // Events that only named their level join the numbered row once any event tied that name to an index.
        foreach (var (name, ev) in pending)
        {
            FunnelRow row;
            if (nameToIndex.TryGetValue(name, out int idx))
            {
                if (!byIndex.TryGetValue(idx, out row!))
                {
                    byIndex[idx] = row = new FunnelRow(idx.ToString(CultureInfo.InvariantCulture), idx);
                }
            }
            else if (!byName.TryGetValue(name, out row!))
            {
                byName[name] = row = new FunnelRow(name, null);
            }
            Count(row, ev);
        }
        // Numbered rows come out in numeric order, so 2 precedes 10, which sorting their text
        // would reverse.
        var rows = byIndex.Values.Concat(byName.Values.OrderBy(r => r.Level, StringComparer.Ordinal)).ToList();
        return new FunnelReport(rows, files, events, sessions.Count, gameStarts, skipped);
    }

    private static void Count(FunnelRow row, string ev)
    {
        switch (ev)
        {
            case AnalyticsService.LevelStartEvent:
                row.Starts++;
                break;
            case AnalyticsService.LevelCompleteEvent:
                row.Completes++;
                break;
            // Read lets only the three level events through, so what remains here is a fail; a new
            // level event needs its own case.
            default:
                row.Fails++;
                break;
        }
    }

    private readonly record struct Parsed(string Session, long Seq, string Event, int? Index, string? Name);

    private static bool TryParse(string line, out Parsed parsed)
    {
        parsed = default;
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            // The object check must come first, because TryGetProperty throws on other kinds, such
            // as a line holding a bare number.
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("session", out var s) || s.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("seq", out var q) || !q.TryGetInt64(out long seq)
                || !root.TryGetProperty("event", out var ev) || ev.ValueKind != JsonValueKind.String)
            {
                return false;
            }
            int? index = null;
            string? name = null;
            if (root.TryGetProperty("params", out var p) && p.ValueKind == JsonValueKind.Object)
            {
                // A fraction such as 3.5 or a number beyond int leaves the index null, so the
                // event falls back to its name.
                if (p.TryGetProperty("level_index", out var li) && li.ValueKind == JsonValueKind.Number && li.TryGetInt32(out int i))
                {
                    index = i;
                }
                if (p.TryGetProperty("level_name", out var ln) && ln.ValueKind == JsonValueKind.String)
                {
                    name = ln.GetString();
                }
            }
            // GetString yields ordinary strings, so the result stays usable after the document is
            // disposed on return.
            parsed = new Parsed(s.GetString()!, seq, ev.GetString()!, index, name);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
