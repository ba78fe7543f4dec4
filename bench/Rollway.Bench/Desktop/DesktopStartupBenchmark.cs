using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Rollway.Bench.Desktop;

/// <summary>
/// Start to the scene's first presented frame of the shipped executable (<c>rollway</c>, the build of src/Rollway
/// beside this benchmark's own), against a bare library window drawing one frame, both started afresh as child
/// processes, alternated, five runs each. The game starts as a player starts it (the main menu) and, for the record,
/// in the Sandbox; its start-up trace (<c>ROLLWAY_TRACE_STARTUP=1</c>) marks each step, and the parent times from
/// launching the child to its "first frame shown" mark, then ends it.
/// </summary>
internal static class DesktopStartupBenchmark
{
    internal const string ChildVariable = "ROLLWAY_BENCH_STARTUP_CHILD";
    private const int Runs = 5;
    private const double Bar = 2.0;
    private const string Done = "first frame shown";

    public static int Run(TextWriter output)
    {
        // The children probe the display themselves; asking the X server here again after another benchmark
        // closed its window in this process can fail, so the parent only looks for a named display.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            output.WriteLine("desktop startup: skipped (no display; run under xvfb-run)");
            return 0;
        }
        string game = ShippedExecutable();
        string data = Path.Combine(Path.GetTempPath(), "rollway-bench-startup-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var bare = new List<double>();
            var menu = new List<Start>();
            var sandbox = new List<Start>();
            // One of each first, untimed, so every child finds its files in the disk cache (and a startup profile
            // the game keeps is written once, as on a player's first start).
            LaunchBare();
            Launch(game, data, null);
            Launch(game, data, "Sandbox");
            for (int i = 0; i < Runs; i++)
            {
                bare.Add(LaunchBare());
                menu.Add(Launch(game, data, null));
                sandbox.Add(Launch(game, data, "Sandbox"));
            }
            double b = Median(bare), m = Median(menu.Select(static r => r.Total)), s = Median(sandbox.Select(static r => r.Total));
            var inv = CultureInfo.InvariantCulture;
            output.WriteLine($"desktop start to the scene's first presented frame ({game}; fresh process each, median of {Runs})");
            output.WriteLine(string.Create(inv, $"  bare library window:              {b:F0} ms"));
            output.WriteLine(string.Create(inv, $"  rollway, main menu's first frame: {m:F0} ms ({m / b:F2}x)"));
            output.WriteLine(string.Create(inv, $"  rollway, Sandbox's first frame:   {s:F0} ms ({s / b:F2}x)"));
            output.WriteLine("  where the main menu's start goes (medians of the trace's marks, ms since the process started):");
            foreach (var step in menu[0].Marks.Keys)
            {
                output.WriteLine(string.Create(inv, $"    {Median(menu.Select(r => r.Marks.GetValueOrDefault(step, double.NaN))),7:F1}  {step}"));
            }
            output.WriteLine($"  by the first frame: {menu[^1].Compiling} (the last run)");
            bool ok = m / b <= Bar;
            BenchTable.Add(new BenchRow("start to the scene's first frame (rollway, main menu)", string.Create(inv, $"{m:F0} ms"), string.Create(inv, $"bare window {b:F0} ms"),
                string.Create(inv, $"{m / b:F2}x"), "—", "≤ 2x", ok));
            BenchTable.Add(new BenchRow("start to the scene's first frame (rollway, Sandbox)", string.Create(inv, $"{s:F0} ms"), string.Create(inv, $"bare window {b:F0} ms"),
                string.Create(inv, $"{s / b:F2}x"), "—", "— (for the record)", null));
            return ok ? 0 : 1;
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>The game's own build: src/Rollway's output of this configuration, else the copy built beside this benchmark.</summary>
    private static string ShippedExecutable()
    {
        string name = OperatingSystem.IsWindows() ? "rollway.exe" : "rollway";
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // bench/Rollway.Bench/bin/<configuration>/<framework>/
        string framework = here.Name, configuration = here.Parent!.Name;
        for (var d = here; d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Rollway.slnx")))
            {
                string built = Path.Combine(d.FullName, "src", "Rollway", "bin", configuration, framework, name);
                if (File.Exists(built))
                {
                    return built;
                }
                break;
            }
        }
        string beside = Path.Combine(AppContext.BaseDirectory, name);
        return File.Exists(beside) ? beside : throw new FileNotFoundException($"the game's executable was not found beside {AppContext.BaseDirectory}; build src/Rollway first");
    }

    private sealed record Start(double Total, Dictionary<string, double> Marks, string Compiling);

    private static double Median(IEnumerable<double> values)
    {
        var s = values.Where(static v => !double.IsNaN(v)).ToArray();
        Array.Sort(s);
        return s.Length == 0 ? double.NaN : s[s.Length / 2];
    }

    /// <summary>The game started as a player starts it, timed to its first presented frame, then ended.</summary>
    private static Start Launch(string game, string data, string? scene)
    {
        var info = new ProcessStartInfo(game) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("--no-vsync");
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(data);
        if (scene is not null)
        {
            info.ArgumentList.Add("--scene");
            info.ArgumentList.Add(scene);
        }
        info.Environment["ROLLWAY_TRACE_STARTUP"] = "1";
        var marks = new Dictionary<string, double>();
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        // A start that never shows its first frame is ended, not waited for.
        using var guard = new Timer(_ => KillQuietly(p), null, TimeSpan.FromSeconds(60), Timeout.InfiniteTimeSpan);
        double at = double.NaN;
        string compiling = "";
        // Trace lines read "startup   812.4 ms  step  [main thread compiling 250 ms, 1804 methods]".
        while (p.StandardError.ReadLine() is { } line)
        {
            if (!line.StartsWith("startup ", StringComparison.Ordinal))
            {
                continue;
            }
            int ms = line.IndexOf(" ms  ", StringComparison.Ordinal);
            if (ms < 0)
            {
                continue;
            }
            string step = line[(ms + 5)..];
            int note = step.IndexOf("  [", StringComparison.Ordinal);
            if (note >= 0)
            {
                compiling = step[(note + 3)..].TrimEnd(']');
                step = step[..note];
            }
            marks[step] = double.Parse(line[8..ms], CultureInfo.InvariantCulture);
            if (step == Done)
            {
                at = sw.Elapsed.TotalMilliseconds;
                break;
            }
        }
        KillQuietly(p);
        p.WaitForExit();
        return double.IsNaN(at) ? throw new InvalidOperationException($"{game} never showed its first frame (exit code {p.ExitCode})") : new Start(at, marks, compiling);
    }

    private static void KillQuietly(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }
        }
        catch (InvalidOperationException)
        {
            // It ended by itself meanwhile.
        }
    }

    /// <summary>A bare library window drawing one frame: this program again, in its bare child role.</summary>
    private static double LaunchBare()
    {
        string self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (self.EndsWith("dotnet", StringComparison.Ordinal))
        {
            info.ArgumentList.Add(typeof(DesktopStartupBenchmark).Assembly.Location);
        }
        info.Environment[ChildVariable] = "bare";
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(info)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        double at = double.NaN;
        while (p.StandardOutput.ReadLine() is { } line)
        {
            if (line == "first-frame" && double.IsNaN(at))
            {
                at = sw.Elapsed.TotalMilliseconds;
            }
        }
        p.WaitForExit();
        return double.IsNaN(at) ? throw new InvalidOperationException($"the bare window never drew a frame (exit code {p.ExitCode})") : at;
    }

#pragma warning disable RS0030 // The child tells the timing parent of its drawn frame on its standard output.
    /// <summary>The bare window: called by <see cref="Program"/> before anything else of the benchmark loads.</summary>
    internal static int RunBare()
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
#pragma warning restore RS0030
}
