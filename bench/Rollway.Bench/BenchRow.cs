namespace Rollway.Bench;

/// <summary>One row of the closing table: what was measured, ours, the raw baseline, their ratio, allocation, the bar and the verdict.</summary>
internal sealed record BenchRow(string What, string Ours, string Baseline, string Ratio, string Allocation, string Bar, bool? Pass);
