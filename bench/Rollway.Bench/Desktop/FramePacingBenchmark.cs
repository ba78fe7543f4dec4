using System.Diagnostics;
using System.Globalization;

namespace Rollway.Bench.Desktop;

/// <summary>
/// Frame pacing with vsync asked for: Level01 drawn through the renderer with the real frame time for 20 seconds,
/// the interval between presented frames recorded. Under Xvfb there is no display refresh to wait for and software GL
/// draws a frame in tens of milliseconds, so this measures what the virtual display allows, not a 60 Hz monitor.
/// </summary>
internal static class FramePacingBenchmark
{
    private const int Width = BenchWindow.Width;
    private const int Height = BenchWindow.Height;
    private const double Seconds = 20;

    public static int Run(TextWriter output) => BenchWindow.Run(output, "frame pacing", vsync: true, w => Measure(w, output));

    private static int Measure(BenchWindow window, TextWriter output)
    {
        var runtime = window.Runtime;
        runtime.Scenes.LoadScene("Level01");
        runtime.RunFrame(0f);
        var render = window.Render;
        var intervals = new List<double>(4096);
        long last = Stopwatch.GetTimestamp();
        var total = Stopwatch.StartNew();
        int warm = 60;
        while (total.Elapsed.TotalSeconds < Seconds + 1)
        {
            long now = Stopwatch.GetTimestamp();
            float dt = (float)((now - last) / (double)Stopwatch.Frequency);
            runtime.RunFrame(dt, render);
            long end = Stopwatch.GetTimestamp();
            if (warm-- <= 0)
            {
                intervals.Add((end - last) * 1000.0 / Stopwatch.Frequency);
            }
            last = now;
        }
        var sorted = intervals.ToArray();
        Array.Sort(sorted);
        double p50 = sorted[sorted.Length / 2], p99 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))], max = sorted[^1];
        int over25 = sorted.Count(static v => v > 25);
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine($"frame pacing (Level01, {Width}x{Height}, vsync asked for, {sorted.Length} frames)");
        output.WriteLine(string.Create(inv, $"  interval median {p50:F1} ms, p99 {p99:F1} ms, longest {max:F1} ms, {over25} frames over 25 ms"));
        output.WriteLine("  note: Xvfb has no refresh to wait for and draws with software GL; the 60 Hz bar needs a real display");
        bool ok = p99 <= 16.7 && over25 == 0;
        BenchTable.Add(new BenchRow("frame pacing, vsync on (Level01, Xvfb)", string.Create(inv, $"p50 {p50:F1} ms, p99 {p99:F1} ms, max {max:F1} ms, {over25} over 25 ms"),
            "—", "—", "—", "p99 ≤ 16.7 ms, none over 25 ms (needs a 60 Hz display)", sorted.Length > 0 && ok ? true : null));
        return 0;
    }
}
