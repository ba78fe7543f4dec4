/*
 * Runs benchmarks picked by name and gathers their results as rows in BenchTable. Main walks the
 * chosen names in order and keeps the highest exit code. When several are chosen, those whose
 * names start with "desktop-" go through RunAlone and RunChild, which start this same program
 * again with a single name. The child finds a file path in its environment and saves its rows
 * there instead of printing them. The parent loads that file, so one table at the end holds the
 * rows of both.
 */
using System.Diagnostics;
using Rollway.Bench.Desktop;
using Rollway.Bench.Engine;
using Rollway.Bench.Physics;
using Rollway.Bench.Robustness;

namespace Rollway.Bench;

/// <summary>Runs benchmarks by name: <c>dotnet run -c Release --project bench/Rollway.Bench -- physics</c>; no name runs all.</summary>
internal static class Program
{
    /// <summary>
    /// The order here is the run order when no name is given, and the order Usage lists. Names are
    /// matched exactly, case included. The "desktop-" prefix is more than a label: Main uses it to
    /// choose which benchmarks get their own process.
    /// </summary>
    private static readonly (string Name, string About, Func<TextWriter, int> Run)[] Benchmarks =
    [
        ("frame", "headless engine frame with 1,000 scripted objects", FrameBenchmark.Run),
        ("pool", "a projectile and a smoke puff made and destroyed, through the pool and fresh", PoolBenchmark.Run),
        ("scaling", "bookkeeping cost per object at 100 to 20,000 objects, six kinds of work", ScalingBenchmark.Run),
        ("physics", "physics step of a busy course (shoved crates, a steered ball) against raw Jitter2 stepping the same world, sleeping on and every body awake", PhysicsBenchmark.Run),
        ("levels", "every level headless, cold (fresh processes) and warm: load times, speed with the route bot, allocation of loads and of frames", LevelBenchmark.Run),
        ("kit", "the kit test course headless with the marble driven by the sticks; a death and a respawn; the level-object registry with 500 objects", KitBenchmark.Run),
        ("kit-levels", "the five kit levels headless, each played to its end by its route bot: speed, every frame's bytes told apart by whether a sequence or a copy starts in it, each level's checkpoint state", KitLevelsBenchmark.Run),
        ("records", "recording a run and a ghost beside it, each against none; replay bytes a minute; --verify of a level's bot run and of two minutes", RecordsBenchmark.Run),
        ("kit-objects", "the kit's interactive objects headless, every station running; each event's bytes, a checkpoint save and restore", KitObjectsBenchmark.Run),
        ("desktop-frame", "the Sandbox and the largest level, running, drawn through the renderer and by raw library calls; every level's draw calls, the kit's played by their bots (needs a display)", DesktopFrameBenchmark.Run),
        ("desktop-startup", "the shipped rollway started to its scene's first presented frame, against a bare library window (needs a display)", DesktopStartupBenchmark.Run),
        ("desktop-kit-objects", "KitObjectsTestScene's hazard deck through the renderer against raw library calls; draw calls with its particles and lights (needs a display)", KitObjectsFrameBenchmark.Run),
        ("desktop-frost", "Sandbox frame with no, one and three frost effects (needs a display)", FrostBenchmark.Run),
        ("desktop-pacing", "frame pacing with vsync on, a level drawn for 20 s; without vsync on the display, the frame-time spread (needs a display)", FramePacingBenchmark.Run),
        ("desktop-autoplay", "ten levels, a game minute each, played by their route bots with every frame drawn: loads and frames allocation and collections apart (needs a display)", DesktopAutoplayBenchmark.Run),
        ("desktop-instancing", "1,000 moving cubes of one kind through the renderer against the library's instanced draw by hand (needs a display)", InstancingBenchmark.Run),
        ("robustness", "10-minute soak, settings kill drill, loader fuzz run", RobustnessBenchmark.Run),
    ];

    /// <summary>
    /// Returns 0 after help, 2 at once for an unknown name, and otherwise the largest code returned
    /// by the benchmarks that ran, so one failure is still seen after later passes.
    /// </summary>
    public static int Main(string[] args)
    {
        // The bare window of the start-up benchmark: a child that must load nothing of the game.
        if (Environment.GetEnvironmentVariable(DesktopStartupBenchmark.ChildVariable) == "bare")
        {
            return DesktopStartupBenchmark.RunBare();
        }
        // The engine names no assembly above it; the benchmarks play the game's scenes.
        Rollway.Game.GameScripts.Register();
        var output = Console.Out;
        // Set by RunChild for a child process. When it is null, this process prints the table
        // itself.
        string? rowsFile = Environment.GetEnvironmentVariable(RowsVariable);
        // The or-pattern binds tighter than &&, so each of the three words asks for help only as
        // the sole argument.
        if (args.Length == 1 && args[0] is "-h" or "--help" or "list")
        {
            Usage(output);
            return 0;
        }
        int worst = 0;
        var chosen = args.Length == 0 ? Benchmarks.Select(static b => b.Name).ToArray() : args;
        foreach (var name in chosen)
        {
            // The entries are value tuples, so a failed search gives a default tuple rather than
            // null. Its Run is null, and that is what the next test checks.
            var bench = Array.Find(Benchmarks, b => b.Name == name);
            if (bench.Run is null)
            {
                Console.Error.WriteLine($"unknown benchmark \"{name}\"");
                Usage(Console.Error);
                return 2;
            }
            // Among several, each window benchmark runs in a process of its own: software GL under a virtual display
            // now and then crashes natively as one window closes and the next opens, which took the whole run down.
            bool alone = chosen.Length > 1 && name.StartsWith("desktop-", StringComparison.Ordinal);
            // A child is given exactly one name, so there alone is false and the benchmark runs
            // directly; that keeps children from starting children.
            worst = Math.Max(worst, alone ? RunAlone(name, output) : bench.Run(output));
        }
        // A child leaves the printing to its parent, which would otherwise pass a second table
        // through with the rest of the output.
        if (rowsFile is not null)
        {
            BenchTable.Save(rowsFile);
            return worst;
        }
        BenchTable.Print(output);
        return worst;
    }

    /// <summary>Where a child run saves its rows for its parent.</summary>
    private const string RowsVariable = "ROLLWAY_BENCH_ROWS";

    /// <summary>
    /// Runs one benchmark as this program again, its output passed through, and takes in the rows it saved. A child
    /// that crashes is run once more (said on the output); crashing twice is a failed row.
    /// </summary>
    private static int RunAlone(string name, TextWriter output)
    {
        // The process id keeps two runs of the program from sharing a rows file.
        string rows = Path.Combine(Path.GetTempPath(), $"rollway-bench-{name}-{Environment.ProcessId}.jsonl");
        try
        {
            // The loop has no condition of its own: it ends by returning, either when rows are
            // found or after the second failed attempt.
            for (int attempt = 1; ; attempt++)
            {
                // Clearing the file before every attempt means that, if it exists afterwards, this
                // attempt wrote it. Deleting a missing file does nothing.
                File.Delete(rows);
                int code = RunChild(name, rows, output);
                // The file, not the exit code, tells a crash from a finished run. A benchmark that
                // missed its bar still saves rows, and its non-zero code is handed on without a
                // retry.
                if (File.Exists(rows))
                {
                    BenchTable.Load(rows, output);
                    return code;
                }
                output.WriteLine($"  {name} ended with exit code {code} before saving its rows{(attempt == 1 ? "; running it again" : "")}");
                if (attempt == 2)
                {
                    // Two crashes would otherwise leave no trace in the table, so a failed row
                    // stands in for the missing ones.
                    BenchTable.Add(new BenchRow($"{name} (crashed twice, exit code {code})", "—", "—", "—", "—", "runs to its end", false));
                    return 1;
                }
            }
        }
        finally
        {
            File.Delete(rows);
        }
    }

    private static int RunChild(string name, string rows, TextWriter output)
    {
        string self = Environment.ProcessPath!;
        // Output can be redirected and the environment changed only with UseShellExecute off.
        // Standard error is not redirected, so the child's errors go straight to the console.
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // Under the dotnet host the process path is the host itself, which needs this assembly's
        // path as its first argument, before the benchmark name.
        if (self.EndsWith("dotnet", StringComparison.Ordinal))
        {
            info.ArgumentList.Add(typeof(Program).Assembly.Location);
        }
        info.ArgumentList.Add(name);
        info.Environment[RowsVariable] = rows;
        using var p = Process.Start(info)!;
        // Reading to the end before waiting keeps the pipe drained. Waiting first could hang, with
        // the child blocked on a full pipe.
        while (p.StandardOutput.ReadLine() is { } line)
        {
            output.WriteLine(line);
        }
        p.WaitForExit();
        return p.ExitCode;
    }

    private static void Usage(TextWriter to)
    {
        to.WriteLine("usage: Rollway.Bench [name ...]   (no name runs every benchmark)");
        foreach (var (name, about, _) in Benchmarks)
        {
            to.WriteLine($"  {name,-16} {about}");
        }
    }
}
