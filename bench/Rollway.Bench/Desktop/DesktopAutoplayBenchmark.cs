using System.Diagnostics;
using System.Globalization;
using Rollway.Engine;
using Rollway.Game.BallRun;

namespace Rollway.Bench.Desktop;

/// <summary>
/// Ten minutes of desktop play: each of the ten levels loaded as the menu would load it and played for a game minute
/// by its route bot, every frame drawn through the renderer. Counts what loads and what frames allocate, apart, and
/// the garbage collections of each generation during each. The window is small (320 × 180) because software GL's
/// pixels would otherwise make this take most of an hour; what the renderer allocates does not depend on the size.
/// Needs a display (Xvfb).
/// </summary>
internal static class DesktopAutoplayBenchmark
{
    private const int Width = 320;
    private const int Height = 180;
    private const int FramesPerLevel = 3600;

    public static int Run(TextWriter output) => BenchWindow.Run(output, "desktop autoplay", vsync: false, w => Measure(w, output), Width, Height);

    private static int Measure(BenchWindow window, TextWriter output)
    {
        var runtime = window.Runtime;
        var inv = CultureInfo.InvariantCulture;
        var levels = runtime.Content.BuildList.Names
            .Where(n => n.StartsWith("Level", StringComparison.Ordinal) && runtime.Content.Exists($"scenes/{n}.scene.json"))
            .ToArray();
        output.WriteLine($"desktop autoplay ({levels.Length} levels, a game minute each, route bot driving, every frame drawn at {Width}x{Height})");
        var render = window.Render;
        // The menu first, as a player comes to a level.
        runtime.Scenes.LoadScene(0);
        runtime.RunFrame(0f);
        runtime.RunFrame(GameTime.FixedStep, render);
        var loads = new Collections();
        var frames = new Collections();
        long loadBytes = 0, frameBytes = 0;
        int frameCount = 0;
        var wall = Stopwatch.StartNew();
        foreach (var level in levels)
        {
            // Each level starts fresh, as the menu's buttons would start it: no checkpoint of the level played before.
            if (MyCheckPointsManager.instance is { } store)
            {
                store.playerLastPosition = System.Numerics.Vector3.Zero;
                store.retryCheckCount = 0;
            }
            loads.Begin();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            runtime.Scenes.LoadScene(level);
            runtime.RunFrame(0f);
            long load = GC.GetAllocatedBytesForCurrentThread() - b0;
            loadBytes += load;
            loads.End();
            RouteBot.Attach(runtime);
            frames.Begin();
            long f0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < FramesPerLevel; i++)
            {
                runtime.RunFrame(GameTime.FixedStep, render);
            }
            long played = GC.GetAllocatedBytesForCurrentThread() - f0;
            frameBytes += played;
            frameCount += FramesPerLevel;
            frames.End();
            output.WriteLine(string.Create(inv, $"  {level}: load {load / 1024.0:F0} KB; a minute of frames {played / 1024.0:F0} KB ({(double)played / FramesPerLevel:F1} B/frame); collections so far in frames {frames}, in loads {loads}"));
        }
        output.WriteLine(string.Create(inv, $"  {frameCount} frames in {wall.Elapsed.TotalSeconds:F0} s"));
        output.WriteLine(string.Create(inv, $"  frames: {frameBytes / 1048576.0:F1} MB ({(double)frameBytes / frameCount:F1} B/frame), collections gen 0/1/2: {frames}"));
        output.WriteLine(string.Create(inv, $"  loads:  {loadBytes / 1048576.0:F1} MB ({loadBytes / 1024.0 / levels.Length:F0} KB a load), collections gen 0/1/2: {loads}"));
        bool ok = frames.Total == 0 && loads.Gen2 == 0;
        output.WriteLine(ok ? "  no collection outside loads, no gen-2 collection (pass)" : "  collections in play (fail)");
        BenchTable.Add(new BenchRow($"desktop autoplay, {levels.Length} levels × 1 game minute ({Width}x{Height})",
            string.Create(inv, $"frames {(double)frameBytes / frameCount:F1} B/frame, GCs gen 0/1/2 {frames}; loads {loadBytes / 1024.0 / levels.Length:F0} KB each, GCs {loads}"), "—", "—",
            string.Create(inv, $"{(frameBytes + loadBytes) / 1048576.0:F1} MB in all"), "0 gen-2, 0 GCs outside loads", ok));
        return ok ? 0 : 1;
    }

    /// <summary>Collections of each generation (each counted once, at its own generation) over the spans it was told of.</summary>
    private sealed class Collections
    {
        private readonly int[] start = new int[3];
        private readonly int[] sum = new int[3];

        public int Gen2 => sum[2];

        public int Total => sum[0] + sum[1] + sum[2];

        public void Begin()
        {
            for (int g = 0; g < 3; g++)
            {
                start[g] = GC.CollectionCount(g);
            }
        }

        public void End()
        {
            // CollectionCount(n) counts every collection of generation n or higher; these are by the generation collected.
            int c0 = GC.CollectionCount(0) - start[0], c1 = GC.CollectionCount(1) - start[1], c2 = GC.CollectionCount(2) - start[2];
            sum[0] += c0 - c1;
            sum[1] += c1 - c2;
            sum[2] += c2;
        }

        public override string ToString() => $"{sum[0]}/{sum[1]}/{sum[2]}";
    }
}
