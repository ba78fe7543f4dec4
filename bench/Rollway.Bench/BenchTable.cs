namespace Rollway.Bench;

/// <summary>Collects every benchmark's rows and prints them as one table at the end of a run.</summary>
internal static class BenchTable
{
    private static readonly List<BenchRow> Collected = [];

    public static void Add(BenchRow row) => Collected.Add(row);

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
