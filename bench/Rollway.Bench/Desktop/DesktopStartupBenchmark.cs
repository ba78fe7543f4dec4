using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Rollway.Desktop;

namespace Rollway.Bench.Desktop;

/// <summary>
/// Start to first drawn frame: this program started afresh as a child process, either opening a bare library
/// window and drawing one frame, or starting the game in the Sandbox. The parent times from launching the child to
/// its "first-frame" line, alternating the two, five runs each. The game draws a loading frame as soon as its window
/// is open (its first drawn frame, the bar's measure) and the scene's first frame later; both are reported.
/// </summary>
internal static class DesktopStartupBenchmark
{
    private const string ChildVariable = "ROLLWAY_BENCH_STARTUP_CHILD";
    private const int Runs = 5;
    private const double Bar = 1.5;

    public static int Run(TextWriter output)
    {
        string? child = Environment.GetEnvironmentVariable(ChildVariable);
        if (child is not null)
        {
            return RunChild(child);
        }
        // The children probe the display themselves; asking the X server here again after another benchmark
        // closed its window in this process can fail, so the parent only looks for a named display.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            output.WriteLine("desktop startup: skipped (no display; run under xvfb-run)");
            return 0;
        }
        var bare = new List<double>();
        var ours = new List<double>();
        var scene = new List<double>();
        // One of each first, untimed, so both find the program's files in the disk cache.
        Launch("bare");
        Launch("ours");
        for (int i = 0; i < Runs; i++)
        {
            bare.Add(Launch("bare").First);
            var (loading, game) = Launch("ours");
            ours.Add(loading);
            scene.Add(game);
        }
        bare.Sort();
        ours.Sort();
        scene.Sort();
        double b = bare[Runs / 2], o = ours[Runs / 2], g = scene[Runs / 2];
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine("desktop start to first drawn frame (fresh process each, median of 5)");
        output.WriteLine(string.Create(inv, $"  bare library window:            {b:F0} ms"));
        output.WriteLine(string.Create(inv, $"  Rollway, loading frame:         {o:F0} ms"));
        output.WriteLine(string.Create(inv, $"  Rollway, Sandbox's first frame: {g:F0} ms"));
        output.WriteLine(string.Create(inv, $"  ratio: {o / b:F2}x (bar {Bar:F1}x); the scene's first frame {g / b:F2}x"));
        BenchTable.Add(new BenchRow("start to first drawn frame", string.Create(inv, $"{o:F0} ms (loading frame)"), string.Create(inv, $"bare window {b:F0} ms"),
            string.Create(inv, $"{o / b:F2}x"), "—", "≤ 1.5x", o / b <= Bar));
        BenchTable.Add(new BenchRow("start to the scene's first frame", string.Create(inv, $"{g:F0} ms (Sandbox)"), string.Create(inv, $"bare window {b:F0} ms"),
            string.Create(inv, $"{g / b:F2}x"), "—", "— (for the record)", null));
        return o / b <= Bar ? 0 : 1;
    }

    /// <summary>Milliseconds from launch to the child's first drawn frame and to the scene's first frame (the same for the bare window).</summary>
    private static (double First, double Scene) Launch(string kind)
    {
        string self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (self.EndsWith("dotnet", StringComparison.Ordinal))
        {
            info.ArgumentList.Add(typeof(DesktopStartupBenchmark).Assembly.Location);
        }
        info.ArgumentList.Add("desktop-startup");
        info.Environment[ChildVariable] = kind;
        info.Environment["ROLLWAY_DATA_DIR"] = Path.Combine(Path.GetTempPath(), "rollway-bench-startup");
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        double at = double.NaN, loading = double.NaN;
        while (p.StandardOutput.ReadLine() is { } line)
        {
            if (line == "loading-frame" && double.IsNaN(loading))
            {
                loading = sw.Elapsed.TotalMilliseconds;
            }
            if (line == "first-frame" && double.IsNaN(at))
            {
                at = sw.Elapsed.TotalMilliseconds;
            }
        }
        p.WaitForExit();
        if (double.IsNaN(at))
        {
            throw new InvalidOperationException($"the {kind} child never drew a frame (exit code {p.ExitCode})");
        }
        return (double.IsNaN(loading) ? at : loading, at);
    }

#pragma warning disable RS0030 // The child tells the timing parent of each drawn frame on its standard output.
    private static int RunChild(string kind)
    {
        if (kind == "bare")
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(1280, 720, "bare");
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.EndDrawing();
            Console.WriteLine("first-frame");
            Console.Out.Flush();
            Raylib.CloseWindow();
            return 0;
        }
        return DesktopHost.Run(new DesktopOptions
        {
            StartScene = "Sandbox",
            VSync = false,
            LoadingFrameShown = () =>
            {
                Console.WriteLine("loading-frame");
                Console.Out.Flush();
            },
            AfterFrame = (_, frame) =>
            {
                Console.WriteLine("first-frame");
                Console.Out.Flush();
                return false;
            },
        });
    }
#pragma warning restore RS0030
}
