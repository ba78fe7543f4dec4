using System.Diagnostics;
using System.Globalization;
using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Desktop.Input;
using Rollway.Game.BallRun;

namespace Rollway.Bench.Desktop;

/// <summary>
/// A running scene drawn in one 1280 × 720 window (vsync off) two ways in alternating blocks: through Rollway's
/// renderer (shadow map, batches, sky, lit meshes, particles, interface) and by hand with plain library calls and the
/// same meshes, shaders and font (<see cref="RawScene"/>, which reads the scene afresh each frame). The scene keeps
/// running under both, so both draw the same objects moved the same way. Done for the Sandbox and for the largest
/// level (its route bot driving). Reports the median drawing time of each, the renderer's own CPU time before its
/// first draw call (<see cref="Rollway.Desktop.Rendering.RenderStats.PrepareTicks"/>: under software GL the driver's
/// work swamps the ratio, so the absolute figure of our own work stands beside it), the managed bytes and
/// collections per frame of ours, and the draw calls ours issues: in every level, the kit's played through by their bots.
/// Needs a display (Xvfb).
/// </summary>
internal static class DesktopFrameBenchmark
{
    private const int Width = BenchWindow.Width;
    private const int Height = BenchWindow.Height;
    // Ten seconds of ours first: the Sandbox's crates and ball settle, and the contact bookkeeping of both the engine
    // and Jitter2 grows to its peak while they do (allocation that stops once warm); two seconds by hand then warm
    // its code and the driver's shaders. A level is five seconds in (its route bot rolling) when measuring starts.
    private const int WarmFrames = 600;
    private const int LevelWarmFrames = 300;
    private const int RawWarmFrames = 120;
    private const int Blocks = 10;
    private const int FramesPerBlock = 30;
    private const double Bar = 1.25;

    public static int Run(TextWriter output) => BenchWindow.Run(output, "desktop frame", vsync: false, w => Measure(w, output));

    private static int Measure(BenchWindow window, TextWriter output)
    {
        var runtime = window.Runtime;
        long inputBytes = InputPollBytes();
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine($"desktop frame ({Width}x{Height}, vsync off, {Blocks * FramesPerBlock} frames each way, alternating blocks; the scene keeps running under both)");
        bool sandbox = MeasureScene(window, "Sandbox", output, out int sandboxCalls);
        string largest = LargestLevel(runtime);
        bool level = MeasureScene(window, largest, output, out _);
        output.WriteLine(string.Create(inv, $"  window input poll: {inputBytes} B over 1,000 polls"));
        int levelCalls = LevelDrawCalls(window, out string most, output);
        output.WriteLine(string.Create(inv, $"  most draw calls: {most} {levelCalls}"));
        bool calls = sandboxCalls <= 100 && levelCalls <= 100;
        BenchTable.Add(new BenchRow($"draw calls ({most} / Sandbox)", string.Create(inv, $"{levelCalls} / {sandboxCalls}"), "—", "—", "—", "≤ 100", calls));
        int kitCalls = KitLevelDrawCalls(window, out string kitMost, output);
        bool kit = kitCalls <= 100;
        BenchTable.Add(new BenchRow($"draw calls, kit levels played by their bots (most: {kitMost})", kitCalls.ToString(inv), "—", "—", "—", "≤ 100", kit));
        bool ok = sandbox && level && calls && kit && inputBytes == 0;
        output.WriteLine(ok ? "  within the bars" : "  OVER A BAR");
        return ok ? 0 : 1;
    }

    /// <summary>The ball-run level with the largest scene file.</summary>
    private static string LargestLevel(GameRuntime runtime) => runtime.Content.BuildList.Names
        .Where(n => n.StartsWith("Level", StringComparison.Ordinal) && runtime.Content.Exists($"scenes/{n}.scene.json"))
        .OrderByDescending(n => new FileInfo(runtime.Content.PathOf($"scenes/{n}.scene.json")).Length)
        .First();

    private static bool MeasureScene(BenchWindow window, string scene, TextWriter output, out int drawCalls)
    {
        var graphics = window.Graphics;
        var runtime = window.Runtime;
        runtime.Scenes.LoadScene(scene);
        runtime.RunFrame(0f);
        bool driven = RouteBot.Attach(runtime) is not null;
        var draws = new TimedDraws(graphics, runtime);
        var raw = draws.Raw;
        for (int i = 0, n = driven ? LevelWarmFrames : WarmFrames; i < n; i++)
        {
            runtime.RunFrame(GameTime.FixedStep, draws.Ours);
        }
        for (int i = 0; i < RawWarmFrames; i++)
        {
            runtime.RunFrame(GameTime.FixedStep, draws.ByHand);
        }

        // Sized up front: growing them inside a timed block was counted as the frame's own allocation.
        var oursTimes = new List<double>(Blocks * FramesPerBlock);
        var prepareTimes = new List<double>(Blocks * FramesPerBlock);
        var oursFull = new List<double>(Blocks * FramesPerBlock);
        var rawTimes = new List<double>(Blocks * FramesPerBlock);
        long bytes = 0;
        draws.DrawBytes = 0;
        int collections = 0, rawMeshes = 0, rawParticles = 0, particles = 0;
        for (int b = 0; b < Blocks; b++)
        {
            int gen0 = GC.CollectionCount(0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < FramesPerBlock; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                runtime.RunFrame(GameTime.FixedStep, draws.Ours);
                oursFull.Add(Ms(Stopwatch.GetTimestamp() - t0));
                oursTimes.Add(Ms(draws.DrawTicks));
                prepareTimes.Add(Ms(draws.PrepareTicks));
                particles = Math.Max(particles, graphics.Stats.Particles);
            }
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            collections += GC.CollectionCount(0) - gen0;
            for (int i = 0; i < FramesPerBlock; i++)
            {
                runtime.RunFrame(GameTime.FixedStep, draws.ByHand);
                rawTimes.Add(Ms(draws.DrawTicks));
                rawMeshes = Math.Max(rawMeshes, raw.Meshes);
                rawParticles = Math.Max(rawParticles, raw.Particles);
            }
        }
        int frames = Blocks * FramesPerBlock;
        double oursMedian = Median(oursTimes), fullMedian = Median(oursFull), rawMedian = Median(rawTimes), prepare = Median(prepareTimes);
        double ratio = oursMedian / rawMedian;
        var stats = graphics.Stats;
        drawCalls = stats.TotalDrawCalls;
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine($"  {scene}{(driven ? " (route bot driving)" : "")}:");
        output.WriteLine(string.Create(inv, $"    raw library calls: median {rawMedian:F2} ms (up to {rawMeshes} meshes one call each, shadow pass, sky, up to {rawParticles} particles, panels, labels)"));
        output.WriteLine(string.Create(inv, $"    Rollway renderer:  median {oursMedian:F2} ms drawing ({prepare:F3} ms of it our own code before the first draw call), {fullMedian:F2} ms whole frame with the engine; up to {particles} particles"));
        output.WriteLine(string.Create(inv, $"    draw calls: {stats.TotalDrawCalls} (world {stats.DrawCalls}, shadow {stats.ShadowDrawCalls}, ui {stats.UIDrawCalls}); {stats.Batches} batches hold {stats.BatchedObjects} static objects"));
        output.WriteLine(string.Create(inv, $"    managed allocation: {(double)draws.DrawBytes / frames:F1} B/frame drawing, {(double)bytes / frames:F1} B/frame whole frame, {collections} gen-0 collections"));
        output.WriteLine(string.Create(inv, $"    ratio: {ratio:F2}x (bar {Bar:F2}x)"));
        bool ok = ratio <= Bar && draws.DrawBytes == 0;
        BenchTable.Add(new BenchRow($"desktop frame {Width}x{Height} ({scene}, moving)", string.Create(inv, $"{oursMedian:F2} ms; our own CPU work before the draw calls {prepare:F3} ms"),
            string.Create(inv, $"raw Raylib-cs {rawMedian:F2} ms, same moving scene"), string.Create(inv, $"{ratio:F2}x"),
            string.Create(inv, $"{(double)draws.DrawBytes / frames:F1} B/frame drawing ({(double)bytes / frames:F1} with the engine), {collections} GCs"), "≤ 1.25x, 0 B", ok));
        return ok;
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

    /// <summary>
    /// Plays every kit level to its end with its route bot, drawing every sixth frame, and returns the most draw calls
    /// any drawn frame needed (and where): a kit level's view changes all the way, so its start says little.
    /// </summary>
    private static int KitLevelDrawCalls(BenchWindow window, out string where, TextWriter output)
    {
        var runtime = window.Runtime;
        var inv = CultureInfo.InvariantCulture;
        where = "none";
        int most = -1;
        foreach (var name in runtime.Content.BuildList.Names.Where(n => n.StartsWith("KitLevel", StringComparison.Ordinal)))
        {
            runtime.Scenes.LoadScene(name);
            runtime.RunFrame(0f);
            var mode = Rollway.Game.Modes.GameModes.Of(runtime).Active;
            mode.AttachBot();
            int levelMost = 0, drawn = 0;
            float at = 0, start = runtime.Time.Now;
            for (int i = 0; mode.Outcome == Rollway.Game.Modes.GameOutcome.Playing && runtime.Time.Now - start < 240f; i++)
            {
                bool draw = i % 6 == 0;
                runtime.RunFrame(GameTime.FixedStep, draw ? window.Render : null);
                if (!draw)
                {
                    continue;
                }
                drawn++;
                int calls = window.Graphics.Stats.TotalDrawCalls;
                if (calls > levelMost)
                {
                    levelMost = calls;
                    at = runtime.Time.Now - start;
                }
            }
            output.WriteLine(string.Create(inv, $"    {name}: at most {levelMost} draw calls ({at:F1} s in; {drawn} frames drawn over the bot's run, {mode.Outcome})"));
            if (levelMost > most)
            {
                most = levelMost;
                where = string.Create(inv, $"{name} at {at:F0} s");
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
