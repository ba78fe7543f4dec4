namespace Rollway.Bench;

/// <summary>Collects every benchmark's rows and prints them as one table at the end of a run.</summary>
internal static class BenchTable
{
    private static readonly List<BenchRow> Collected = [];

    public static void Add(BenchRow row) => Collected.Add(row);

    /// <summary>Writes the rows collected so far to a file, one JSON object a line, for the parent of a child run.</summary>
    public static void Save(string path) =>
        File.WriteAllLines(path, Collected.Select(static r => System.Text.Json.JsonSerializer.Serialize(r)));

    /// <summary>Adds the rows a child run saved; a line that does not read is skipped with a note on the output.</summary>
    public static void Load(string path, TextWriter output)
    {
        foreach (var line in File.ReadLines(path))
        {
            try
            {
                if (System.Text.Json.JsonSerializer.Deserialize<BenchRow>(line) is { } row)
                {
                    Collected.Add(row);
                }
            }
            catch (System.Text.Json.JsonException e)
            {
                output.WriteLine($"  a row from the child run did not read ({e.Message}); left out");
            }
        }
    }

    public static void Print(TextWriter to)
    {
        if (Collected.Count == 0)
        {
            return;
        }
        string[] head = ["what", "Rollway", "raw baseline", "ratio", "managed allocation", "bar", "verdict"];
        var rows = Collected.Select(r => new[] { r.What, r.Ours, r.Baseline, r.Ratio, r.Allocation, r.Bar, r.Pass switch { true => "pass", false => "FAIL", null => "see note" } }).ToList();
        to.WriteLine();
        to.WriteLine("| " + string.Join(" | ", head) + " |");
        to.WriteLine("|" + string.Join("|", head.Select(_ => "---")) + "|");
        foreach (var r in rows)
        {
            to.WriteLine("| " + string.Join(" | ", r) + " |");
        }
    }
}
