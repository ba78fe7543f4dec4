using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Engine.Physics;
using Rollway.Game.Kit.Core;
using Rollway.Game.Kit.Objects;

namespace Rollway.Bench.Desktop;

/// <summary>
/// KitObjectsTestScene drawn in one 1280 × 720 window (vsync off), the marble at the foot of the hazard deck so the
/// cannon, its shots' smoke, the bombs, the catapult, the fires with their lights and the main deck's stations are in
/// view, every station running: through Rollway's renderer, and by hand with plain library calls and the same
/// meshes, shaders and font (<see cref="RawScene"/>, which reads the running scene each frame), in alternating blocks.
/// Reports the median drawing time of each, the most draw calls and particles any frame needs (and the draw calls of
/// the view the scene starts with), and the managed bytes of our frames in which no sequence starts (a shot's frame
/// may allocate its sequence). Needs a display (Xvfb).
/// </summary>
internal static class KitObjectsFrameBenchmark
{
    private const int Width = BenchWindow.Width;
    private const int Height = BenchWindow.Height;
    // Past the countdown and several shots, so the pools hold every copy a shot needs and the smoke is up.
    private const int WarmFrames = 900;
    private const int Blocks = 12;
    private const int FramesPerBlock = 40;
    private const double Bar = 1.25;
    private const int MostDrawCalls = 100;

    public static int Run(TextWriter output) => BenchWindow.Run(output, "desktop kit objects", vsync: false, w => Measure(w, output));

    private static int Measure(BenchWindow window, TextWriter output)
    {
        var graphics = window.Graphics;
        var runtime = window.Runtime;
        runtime.Scenes.LoadScene("KitObjectsTestScene");
        runtime.RunFrame(0f);
        var player = runtime.FindObjectOfType<ZephPlayer>()!;
        var body = player.Object.GetComponent<RigidBody>()!;
        var cannon = runtime.FindObjectOfType<DaxCannon>()!;
        var render = window.Render;
        int startCalls = 0;
        for (int i = 0; i < WarmFrames; i++)
        {
            if (i is > 240 and < 300)
            {
                // The view the scene starts with: the marble on its spawn point, the main deck's stations ahead.
                startCalls = Math.Max(startCalls, graphics.Stats.TotalDrawCalls);
            }
            if (i == 300)
            {
                // "GO!" has come: the marble to the hazard deck's near edge, the camera settling behind it.
                player.Transform.Teleport(new Vector3(27, 0.55f, -3.2f));
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
            runtime.RunFrame(GameTime.FixedStep, render);
        }
        if (ZephSceneManager.instance is not { inputLocked: false })
        {
            throw new InvalidOperationException("the countdown did not end");
        }
        // The scene keeps running under both ways of drawing, so both draw the same shots.
        var draws = new TimedDraws(graphics, runtime);
        var raw = draws.Raw;
        for (int i = 0; i < 120; i++)
        {
            runtime.RunFrame(GameTime.FixedStep, draws.ByHand);
        }

        var ours = new List<double>(Blocks * FramesPerBlock);
        var prepare = new List<double>(Blocks * FramesPerBlock);
        var baseline = new List<double>(Blocks * FramesPerBlock);
        draws.DrawBytes = 0;
        // A frame may allocate only for a sequence that starts in it: a shot here, a pause of the mover or the bar.
        var sequences = runtime.Sequences;
        var pausing = new Rollway.Engine.Script[] { runtime.FindObjectOfType<DaxMover>()!, runtime.FindObjectOfType<DaxRotator>()! };
        bool firing = sequences.IsRunning(cannon, "Fire");
        int paused = Paused(sequences, pausing);
        int pauses = 0;
        long quietBytes = 0, shotBytes = 0;
        int shots = 0, collections = 0, mostCalls = 0, mostParticles = 0, mostWorld = 0, mostShadow = 0, mostUi = 0, batches = 0, batched = 0, culled = 0;
        for (int b = 0; b < Blocks; b++)
        {
            int gen0 = GC.CollectionCount(0);
            for (int i = 0; i < FramesPerBlock; i++)
            {
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                runtime.RunFrame(GameTime.FixedStep, draws.Ours);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
                ours.Add(Ms(draws.DrawTicks));
                prepare.Add(Ms(draws.PrepareTicks));
                bool firingNow = sequences.IsRunning(cannon, "Fire");
                int pausedNow = Paused(sequences, pausing);
                bool pauseBegan = (pausedNow & ~paused) != 0;
                if (firingNow && !firing)
                {
                    shots++;
                    shotBytes += bytes;
                }
                else if (pauseBegan)
                {
                    pauses++;
                }
                else
                {
                    quietBytes += bytes;
                }
                firing = firingNow;
                paused = pausedNow;
                var s = graphics.Stats;
                if (s.TotalDrawCalls > mostCalls)
                {
                    (mostCalls, mostWorld, mostShadow, mostUi, batches, batched, culled) =
                        (s.TotalDrawCalls, s.DrawCalls, s.ShadowDrawCalls, s.UIDrawCalls, s.Batches, s.BatchedObjects, s.CulledObjects);
                }
                mostParticles = Math.Max(mostParticles, s.Particles);
            }
            collections += GC.CollectionCount(0) - gen0;
            for (int i = 0; i < FramesPerBlock; i++)
            {
                runtime.RunFrame(GameTime.FixedStep, draws.ByHand);
                baseline.Add(Ms(draws.DrawTicks));
                // The frames drawn by hand run the scene too: their shots and pauses are no frame of ours.
                firing = sequences.IsRunning(cannon, "Fire");
                paused = Paused(sequences, pausing);
            }
        }
        int frames = Blocks * FramesPerBlock;
        double oursMedian = Median(ours), rawMedian = Median(baseline), prepareMedian = Median(prepare);
        double ratio = oursMedian / rawMedian;
        int lights = runtime.Graphics.Lights.Count(l => l.LightType != Rollway.Engine.Rendering.LightType.Directional && l.IsActiveAndEnabled);
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine($"desktop kit objects (KitObjectsTestScene, hazard deck in view, {Width}x{Height}, vsync off, {frames} frames each, alternating blocks)");
        output.WriteLine(string.Create(inv, $"  raw library calls: median {rawMedian:F2} ms ({raw.Meshes} meshes one call each, shadow pass, sky, {raw.Particles} particles, panels, labels)"));
        output.WriteLine(string.Create(inv, $"  Rollway renderer:  median {oursMedian:F2} ms drawing ({prepareMedian:F3} ms of it our own code before the first draw call)"));
        output.WriteLine(string.Create(inv, $"  most draw calls in a frame: {mostCalls} (world {mostWorld}, shadow {mostShadow}, ui {mostUi}; {batches} batches hold {batched} static objects, {culled} culled); most particles {mostParticles}; {lights} point lights in the scene"));
        output.WriteLine(string.Create(inv, $"  managed allocation: {quietBytes} B over {frames - shots - pauses} frames without a sequence starting; {shots} shots, {shotBytes} B ({(shots == 0 ? 0 : shotBytes / shots)} B each, the Fire sequence); {pauses} pauses; {collections} gen-0 collections"));
        output.WriteLine(string.Create(inv, $"  draw calls in the view the scene starts with: {startCalls}"));
        output.WriteLine(string.Create(inv, $"  ratio: {ratio:F2}x (bar {Bar:F2}x)"));
        bool fast = ratio <= Bar;
        bool calls = mostCalls <= MostDrawCalls && startCalls <= MostDrawCalls;
        bool quiet = quietBytes == 0 && draws.DrawBytes == 0 && collections == 0;
        BenchTable.Add(new BenchRow("desktop frame 1280x720 (KitObjectsTestScene, hazard deck)", string.Create(inv, $"{oursMedian:F2} ms; our own CPU work before the draw calls {prepareMedian:F3} ms"),
            string.Create(inv, $"raw Raylib-cs {rawMedian:F2} ms, same moving scene"), string.Create(inv, $"{ratio:F2}x"),
            string.Create(inv, $"drawing {draws.DrawBytes} B; {quietBytes} B quiet frames, a shot {(shots == 0 ? 0 : shotBytes / shots)} B; {collections} GCs"), "≤ 1.25x, 0 B but a starting shot", fast && quiet));
        BenchTable.Add(new BenchRow("draw calls (KitObjectsTestScene hazard deck / start view)", string.Create(inv, $"{mostCalls} / {startCalls}"), "—", "—", "—",
            $"≤ {MostDrawCalls}", calls));
        output.WriteLine(fast && calls && quiet ? "  within the bars" : "  OVER A BAR");
        return fast && calls && quiet ? 0 : 1;
    }

    /// <summary>One bit per script that is in its pause sequence now.</summary>
    private static int Paused(SequenceRunner sequences, Rollway.Engine.Script[] scripts)
    {
        int bits = 0;
        for (int i = 0; i < scripts.Length; i++)
        {
            bits |= sequences.IsRunning(scripts[i], "WaitForDelay") ? 1 << i : 0;
        }
        return bits;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private static double Median(List<double> v)
    {
        var s = v.ToArray();
        Array.Sort(s);
        return s[s.Length / 2];
    }
}
