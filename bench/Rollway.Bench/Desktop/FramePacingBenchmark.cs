using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Rollway.Desktop;
using Rollway.Desktop.Hosting;
using Rollway.Desktop.Input;
using Rollway.Desktop.Rendering;
using Rollway.Desktop.UI;
using Rollway.Engine.Audio;
using Rollway.Engine.Hosting;
using Rollway.Engine.Scenes;

namespace Rollway.Bench.Desktop;

/// <summary>
/// Frame pacing with vsync asked for: Level01 drawn through the renderer with the real frame time for 20 seconds,
/// the interval between presented frames recorded. Under Xvfb there is no display refresh to wait for and software GL
/// draws a frame in tens of milliseconds, so this measures what the virtual display allows, not a 60 Hz monitor.
/// </summary>
internal static class FramePacingBenchmark
{
    private const int Width = 1280;
    private const int Height = 720;
    private const double Seconds = 20;

    public static int Run(TextWriter output)
    {
        if (!DesktopHost.DisplayAvailable() || !DesktopHost.OpenWindow(Width, Height, vsync: true))
        {
            output.WriteLine("frame pacing: skipped (no display; run under xvfb-run)");
            return 0;
        }
        try
        {
            return Measure(output);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static int Measure(TextWriter output)
    {
        var content = ContentLibrary.Open(null);
        using var graphics = new HostGraphics(content, TextureCache.StartBuiltIns(), Task.Run(() => GameFont.Prepare(content)));
        string data = Path.Combine(Path.GetTempPath(), "rollway-bench-pacing-" + Guid.NewGuid().ToString("N")[..8]);
        using var runtime = new GameRuntime(new RuntimeOptions
        {
            DataDirectory = data,
            ContentDirectory = content.Root,
            InputSource = new RaylibInput { ScreenHeight = Height },
            AudioBackend = new SilentAudioBackend(),
            EchoLogToConsole = false,
            ScreenWidth = Width,
            ScreenHeight = Height,
        });
        runtime.Scenes.LoadScene("Level01");
        runtime.RunFrame(0f);
        Action<GameRuntime> render = rt =>
        {
            Raylib.BeginDrawing();
            graphics.Draw(rt, Width, Height);
            HostGraphics.EndFrame();
        };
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
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
        }
        return 0;
    }
}
