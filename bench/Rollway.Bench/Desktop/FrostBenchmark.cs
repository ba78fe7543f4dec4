/*
 * Measure adds three FrostEffects to the Sandbox camera once, and Use switches them on and off
 * between blocks, so each stack depth is drawn in the same scene. RunFrame takes a callback that
 * times the drawing and leaves the result in a captured local, which the loop reads straight after
 * the call. Each block yields times, a pass count and, where frost is on, allocated bytes; the
 * medians then go to the output and the table, and the bars decide the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Rollway.Desktop.Hosting;
using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Engine.Rendering;

namespace Rollway.Bench.Desktop;

/// <summary>
/// What image effects cost: the Sandbox drawn in a 1280 × 720 window (vsync off) with no frost, one frost and three
/// stacked frosts on its camera, in alternating blocks. Reports the median drawing time of each, the full-screen
/// passes, and the managed bytes per frame with effects on. Needs a display (Xvfb).
/// </summary>
internal static class FrostBenchmark
{
    private const int Width = BenchWindow.Width;
    private const int Height = BenchWindow.Height;
    private const int WarmFrames = 300;
    private const int Blocks = 10;
    private const int FramesPerBlock = 30;
    private static readonly int[] Stacks = [0, 1, 3];

    public static int Run(TextWriter output) => BenchWindow.Run(output, "frost effect", vsync: false, w => Measure(w, output));

    private static int Measure(BenchWindow window, TextWriter output)
    {
        var graphics = window.Graphics;
        var runtime = window.Runtime;
        runtime.Scenes.LoadScene("Sandbox");
        // This zero-length frame runs before RenderCamera is read, which the next line
        // dereferences without a null check.
        runtime.RunFrame(0f);
        var camera = runtime.Graphics.RenderCamera!.Object;
        var frosts = new FrostEffect[3];
        for (int i = 0; i < frosts.Length; i++)
        {
            frosts[i] = camera.AddComponent<FrostEffect>();
        }
        // Each list is sized for its 300 samples up front, so adding a time never grows it inside
        // the stretch where allocations are counted.
        var times = Stacks.Select(_ => new List<double>(Blocks * FramesPerBlock)).ToArray();
        var passes = new int[Stacks.Length];
        double ticks = 0;
        Action<GameRuntime> timed = rt =>
        {
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            graphics.Draw(rt, Width, Height);
            HostGraphics.EndFrame();
            // The span covers BeginDrawing to EndFrame, so scene updates made by RunFrame outside
            // the callback stay out of the drawing time.
            ticks = Stopwatch.GetTimestamp() - t0;
        };
        for (int i = 0; i < WarmFrames; i++)
        {
            // Warming up cycles through the stacks, giving each of the three 100 of the 300 frames
            // before anything is recorded.
            Use(frosts, Stacks[i % Stacks.Length]);
            runtime.RunFrame(GameTime.FixedStep, timed);
        }
        long bytes = 0;
        int measured = 0;
        for (int b = 0; b < Blocks; b++)
        {
            for (int s = 0; s < Stacks.Length; s++)
            {
                Use(frosts, Stacks[s]);
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < FramesPerBlock; i++)
                {
                    runtime.RunFrame(GameTime.FixedStep, timed);
                    times[s].Add(ticks * 1000.0 / Stopwatch.Frequency);
                }
                if (Stacks[s] > 0)
                {
                    bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                    measured += FramesPerBlock;
                }
                // Overwritten in each block, so the value reported is that of the last frame drawn
                // with this stack.
                passes[s] = graphics.Stats.PostPasses;
            }
        }
        var inv = CultureInfo.InvariantCulture;
        var medians = times.Select(Median).ToArray();
        output.WriteLine($"frost effect (Sandbox, {Width}x{Height}, vsync off, {Blocks * FramesPerBlock} frames each, alternating blocks)");
        for (int s = 0; s < Stacks.Length; s++)
        {
            output.WriteLine(string.Create(inv, $"  {Stacks[s]} frost: median {medians[s]:F2} ms drawing, {passes[s]} full-screen passes"));
        }
        double one = medians[1] - medians[0];
        // The last two stacks differ by two frosts, hence the halving: medians of 2.0, 2.6 and 3.4
        // ms give +0.6 for the first and +0.4 for each further one.
        double perExtra = (medians[2] - medians[1]) / 2;
        output.WriteLine(string.Create(inv, $"  first frost +{one:F2} ms (copy and pass), each further +{perExtra:F2} ms; {(double)bytes / measured:F1} B/frame with frost on"));
        // Times are reported but do not decide the result; pass counts must match exactly and a
        // single allocated byte fails it.
        bool ok = passes[0] == 0 && passes[1] == 1 && passes[2] == 3 && bytes == 0;
        BenchTable.Add(new BenchRow("frost effect 1280x720 (Sandbox, 0/1/3)", string.Create(inv, $"{medians[0]:F2} / {medians[1]:F2} / {medians[2]:F2} ms"),
            "—", "—", string.Create(inv, $"{(double)bytes / measured:F1} B/frame"), "0 passes without, 0 B", ok));
        output.WriteLine(ok ? "  within the bars" : "  OVER A BAR");
        return ok ? 0 : 1;
    }

    private static void Use(FrostEffect[] frosts, int count)
    {
        for (int i = 0; i < frosts.Length; i++)
        {
            frosts[i].Enabled = i < count;
        }
    }

    private static double Median(List<double> v)
    {
        var s = v.ToArray();
        Array.Sort(s);
        return s[s.Length / 2];
    }
}
