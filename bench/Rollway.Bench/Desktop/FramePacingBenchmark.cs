using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Rollway.Desktop.Hosting;

namespace Rollway.Bench.Desktop;

/// <summary>
/// Frame pacing with vsync asked for: Level01 drawn through the renderer with the real frame time for 20 seconds, the
/// interval between presented frames recorded. First it finds out whether the display waits for a refresh at all
/// (cleared frames coming as fast with vsync on as with it off say it does not, as under Xvfb). With
/// vsync the bar is the 60 Hz one; without it that bar cannot be met or missed by us, so the spread of the frame
/// times is measured instead and says so: the slowest frames against the median.
/// </summary>
internal static class FramePacingBenchmark
{
    private const int Width = BenchWindow.Width;
    private const int Height = BenchWindow.Height;
    private const double Seconds = 20;
    private const double SpreadBar = 1.5;

    public static int Run(TextWriter output) => BenchWindow.Run(output, "frame pacing", vsync: true, w => Measure(w, output));

    private static int Measure(BenchWindow window, TextWriter output)
    {
        bool vsync = DisplayWaitsForRefresh(out double off, out double on);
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
            if (warm-- <= 0)
            {
                intervals.Add((now - last) * 1000.0 / Stopwatch.Frequency);
            }
            last = now;
        }
        var sorted = intervals.ToArray();
        Array.Sort(sorted);
        double p50 = sorted[sorted.Length / 2], p99 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))], max = sorted[^1];
        int over25 = sorted.Count(static v => v > 25);
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine($"frame pacing (Level01, {Width}x{Height}, vsync asked for, {sorted.Length} frames)");
        output.WriteLine(string.Create(inv, $"  cleared frames: median {off:F1} ms apart with vsync off, {on:F1} ms with it on ({(vsync ? "the display waits for its refresh" : "the display does not wait for a refresh: no vsync here")})"));
        output.WriteLine(string.Create(inv, $"  interval median {p50:F1} ms, p99 {p99:F1} ms, longest {max:F1} ms, {over25} frames over 25 ms"));
        bool ok;
        if (vsync)
        {
            ok = p99 <= 16.7 && over25 == 0;
            BenchTable.Add(new BenchRow("frame pacing, vsync on (Level01)", string.Create(inv, $"p50 {p50:F1} ms, p99 {p99:F1} ms, max {max:F1} ms, {over25} over 25 ms"),
                "—", "—", "—", "p99 ≤ 16.7 ms, none over 25 ms", ok));
        }
        else
        {
            double spread = p99 / p50;
            output.WriteLine(string.Create(inv, $"  no vsync: the spread is measured instead, p99 {spread:F2}x the median (bar {SpreadBar:F1}x)"));
            ok = spread <= SpreadBar;
            BenchTable.Add(new BenchRow("frame pacing, no vsync on this display (Level01): spread", string.Create(inv, $"p50 {p50:F1} ms, p99 {p99:F1} ms ({spread:F2}x), max {max:F1} ms"),
                "—", "—", "—", "p99 ≤ 1.5x the median", ok));
        }
        output.WriteLine(ok ? "  within the bar" : "  OVER THE BAR");
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Whether presenting waits for the display: cleared frames timed with vsync off and then on. Where it works the
    /// swap waits for a refresh, so frames come markedly slower with it on; where it is ignored both come alike.
    /// </summary>
    private static bool DisplayWaitsForRefresh(out double off, out double on)
    {
        Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        off = ClearedFrameMs();
        Raylib.SetWindowState(ConfigFlags.VSyncHint);
        on = ClearedFrameMs();
        return on >= 5 && on >= off * 1.3;
    }

    private static double ClearedFrameMs()
    {
        var gaps = new double[60];
        long last = Stopwatch.GetTimestamp();
        for (int i = -10; i < gaps.Length; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            HostGraphics.EndFrame();
            long now = Stopwatch.GetTimestamp();
            if (i >= 0)
            {
                gaps[i] = (now - last) * 1000.0 / Stopwatch.Frequency;
            }
            last = now;
        }
        Array.Sort(gaps);
        return gaps[gaps.Length / 2];
    }
}
