using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Rollway.Desktop.Hosting;
using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Desktop.Input;

namespace Rollway.Bench.Desktop;

/// <summary>
/// The Sandbox drawn in one 1280 × 720 window (vsync off) two ways in alternating blocks: through Rollway's
/// renderer (shadow map, batches, sky, lit meshes, particles, interface) and by hand with plain library calls
/// and the same meshes, shaders and font (<see cref="RawSandbox"/>). Reports the median frame of each, the
/// managed bytes and collections per frame of ours, and the draw calls ours issues. Needs a display (Xvfb).
/// </summary>
internal static class DesktopFrameBenchmark
{
    private const int Width = BenchWindow.Width;
    private const int Height = BenchWindow.Height;
    // Ten seconds: the Sandbox's crates and ball settle first, and the contact bookkeeping of both the engine and
    // Jitter2 grows to its peak while they do (allocation that stops once warm).
    private const int WarmFrames = 600;
    private const int Blocks = 12;
    private const int FramesPerBlock = 40;
    private const double Bar = 1.25;

    public static int Run(TextWriter output) => BenchWindow.Run(output, "desktop frame", vsync: false, w => Measure(w, output));

    private static int Measure(BenchWindow window, TextWriter output)
    {
        var graphics = window.Graphics;
        var runtime = window.Runtime;
        runtime.Scenes.LoadScene("Sandbox");
        long inputBytes = InputPollBytes();
        runtime.RunFrame(0f);
        var render = window.Render;
        for (int i = 0; i < WarmFrames; i++)
        {
            runtime.RunFrame(GameTime.FixedStep, render);
        }
        var raw = new RawSandbox(runtime, graphics.World, graphics.UI, graphics.Font, graphics.Textures, graphics.Meshes, Width, Height);
        for (int i = 0; i < WarmFrames; i++)
        {
            raw.Draw(Width, Height);
            HostGraphics.EndFrame();
        }

        // Sized up front: growing them inside a timed block was counted as the frame's own allocation.
        var ours = new List<double>(Blocks * FramesPerBlock);
        var oursFull = new List<double>(Blocks * FramesPerBlock);
        var baseline = new List<double>(Blocks * FramesPerBlock);
        long bytes = 0;
        int collections = 0;
        double renderTicks = 0;
        long renderBytes = 0;
        // Ours is timed over the whole frame (engine and drawing) and over the drawing alone.
        Action<GameRuntime> timedRender = rt =>
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            graphics.Draw(rt, Width, Height);
            HostGraphics.EndFrame();
            renderTicks = Stopwatch.GetTimestamp() - t0;
            renderBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
        };
        for (int b = 0; b < Blocks; b++)
        {
            int gen0 = GC.CollectionCount(0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < FramesPerBlock; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                runtime.RunFrame(GameTime.FixedStep, timedRender);
                oursFull.Add(Ms(Stopwatch.GetTimestamp() - t0));
                ours.Add(Ms((long)renderTicks));
            }
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            collections += GC.CollectionCount(0) - gen0;
            for (int i = 0; i < FramesPerBlock; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                raw.Draw(Width, Height);
                HostGraphics.EndFrame();
                baseline.Add(Ms(Stopwatch.GetTimestamp() - t0));
            }
        }
        int frames = Blocks * FramesPerBlock;
        double oursMedian = Median(ours), fullMedian = Median(oursFull), rawMedian = Median(baseline);
        double ratio = oursMedian / rawMedian;
        var stats = graphics.Stats;
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine($"desktop frame (Sandbox, {Width}x{Height}, vsync off, {frames} frames each, alternating blocks)");
        output.WriteLine(string.Create(inv, $"  raw library calls: median {rawMedian:F2} ms ({raw.Meshes} meshes one call each, shadow pass, sky, particles, panels, labels)"));
        output.WriteLine(string.Create(inv, $"  Rollway renderer:  median {oursMedian:F2} ms drawing, {fullMedian:F2} ms whole frame with the engine"));
        output.WriteLine(string.Create(inv, $"  draw calls: {stats.TotalDrawCalls} (world {stats.DrawCalls}, shadow {stats.ShadowDrawCalls}, ui {stats.UIDrawCalls}); {stats.Batches} batches hold {stats.BatchedObjects} static objects"));
        output.WriteLine(string.Create(inv, $"  managed allocation: {(double)renderBytes / frames:F1} B/frame drawing, {(double)bytes / frames:F1} B/frame whole frame, {collections} gen-0 collections"));
        output.WriteLine(string.Create(inv, $"  window input poll: {inputBytes} B over 1,000 polls"));
        output.WriteLine(string.Create(inv, $"  ratio: {ratio:F2}x (bar {Bar:F2}x)"));
        int sandboxCalls = stats.TotalDrawCalls;
        int levelCalls = LevelDrawCalls(window, out string level, output);
        output.WriteLine(string.Create(inv, $"  draw calls for {level}: {levelCalls}"));
        bool ok = ratio <= Bar && renderBytes == 0 && bytes == 0 && inputBytes == 0 && sandboxCalls <= 100 && levelCalls <= 100;
        BenchTable.Add(new BenchRow("desktop frame 1280x720 (Sandbox)", string.Create(inv, $"{oursMedian:F2} ms"), string.Create(inv, $"raw Raylib-cs {rawMedian:F2} ms"),
            string.Create(inv, $"{ratio:F2}x"), string.Create(inv, $"{(double)bytes / frames:F1} B/frame, {collections} GCs"), "≤ 1.25x, 0 B", ratio <= Bar && bytes == 0));
        BenchTable.Add(new BenchRow($"draw calls ({level} / Sandbox)", string.Create(inv, $"{levelCalls} / {sandboxCalls}"), "—", "—", "—", "≤ 100", levelCalls <= 100 && sandboxCalls <= 100));
        output.WriteLine(ok ? "  within the bars" : "  OVER A BAR");
        return ok ? 0 : 1;
    }

    /// <summary>Draws every level for a second and returns the most draw calls any of them needs (and which).</summary>
    private static int LevelDrawCalls(BenchWindow window, out string level, TextWriter? perLevel = null)
    {
        var runtime = window.Runtime;
        level = "Level01";
        int most = -1;
        foreach (var name in runtime.Content.BuildList.Names.Where(n => n.StartsWith("Level", StringComparison.Ordinal)))
        {
            if (!runtime.Content.Exists($"scenes/{name}.scene.json"))
            {
                continue;
            }
            runtime.Scenes.LoadScene(name);
            runtime.RunFrame(0f);
            for (int i = 0; i < 60; i++)
            {
                runtime.RunFrame(GameTime.FixedStep, window.Render);
            }
            var s = window.Graphics.Stats;
            perLevel?.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"    {name}: {s.TotalDrawCalls} draw calls (world {s.DrawCalls}, shadow {s.ShadowDrawCalls}, ui {s.UIDrawCalls}); {s.Batches} batches hold {s.BatchedObjects} static objects"));
            if (s.TotalDrawCalls > most)
            {
                most = s.TotalDrawCalls;
                level = name;
            }
        }
        return most;
    }

    private static long InputPollBytes()
    {
        var input = new RaylibInput { ScreenHeight = Height };
        var snapshot = new Rollway.Engine.Input.InputSnapshot();
        for (int i = 0; i < 100; i++)
        {
            snapshot.Clear();
            input.Poll(snapshot);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            snapshot.Clear();
            input.Poll(snapshot);
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private static double Median(List<double> v)
    {
        var s = v.ToArray();
        Array.Sort(s);
        return s[s.Length / 2];
    }
}
