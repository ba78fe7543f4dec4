using System.Diagnostics;
using System.Globalization;
using Rollway.Engine.Hosting;
using Rollway.Game.BallRun;

namespace Rollway.Bench.Engine;

/// <summary>
/// The ball-run levels headless, cold and warm. Cold: each level in fresh processes of its own, one that loads the
/// menu, then the level (its true first load after the menu), and plays the level's first minute with the route bot
/// from its first frame, and one that loads the level as its very first scene. Warm: every level played for a while
/// in one process first, then loaded again and played for a minute. Reports load times, game seconds per wall
/// second, and what loads and frames allocate, counted apart.
/// </summary>
internal static class LevelBenchmark
{
    private const int MeasuredFrames = 3600;
    private const int WarmFrames = 300;

    // Game seconds each level plays, route bot driving, before anything is measured: the JIT promotes hot code to
    // its optimised tier only after the code has run a while, and a level keeps reaching first-time code for a
    // minute or so. Steady state is what the bar is about.
    private const float WarmUpSeconds = 30f;

    private const string ChildVariable = "ROLLWAY_BENCH_LEVEL_CHILD";
    private const double SpeedBar = 200;
    private const double LoadBar = 50;

    public static int Run(TextWriter output)
    {
        if (Environment.GetEnvironmentVariable(ChildVariable) is { } child)
        {
            return RunChild(child, output);
        }
        int cold = Cold(output);
        int warm = Warm(output);
        return Math.Max(cold, warm);
    }

    private static string[] Levels(HeadlessGame game) => game.Runtime.Content.BuildList.Names
        .Where(n => n.StartsWith("Level", StringComparison.Ordinal) && game.Runtime.Content.Exists($"scenes/{n}.scene.json"))
        .ToArray();

    // ---- cold: a fresh process for each figure ----------------------------------------------------------

    private static int Cold(TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        string[] levels;
        using (var game = HeadlessGame.Start(new HeadlessOptions { Seed = 1 }))
        {
            levels = Levels(game);
        }
        output.WriteLine($"levels headless, cold ({levels.Length} levels, each in fresh processes)");
        double slowest = double.MaxValue, worstAfterMenu = 0, worstFirst = 0;
        string slowestLevel = "", worstAfterMenuLevel = "", worstFirstLevel = "";
        foreach (var level in levels)
        {
            var played = Child($"menu:{level}");
            var first = Child($"first:{level}");
            double load = Field(played, "load"), speed = Field(played, "speed"), firstLoad = Field(first, "load");
            output.WriteLine(string.Create(inv,
                $"  {level}: first load after the menu {load:F1} ms, as the first scene {firstLoad:F1} ms; first minute {speed:F0}x real time ({played["outcome"]}), {played["loadBytes"]} B in the load, {played["frameBytes"]} B in 3600 frames, {played["gcs"]} GCs"));
            if (speed < slowest)
            {
                slowest = speed;
                slowestLevel = level;
            }
            if (load > worstAfterMenu)
            {
                worstAfterMenu = load;
                worstAfterMenuLevel = level;
            }
            if (firstLoad > worstFirst)
            {
                worstFirst = firstLoad;
                worstFirstLevel = level;
            }
        }
        bool fast = slowest >= SpeedBar, quick = worstAfterMenu <= LoadBar;
        BenchTable.Add(new BenchRow("headless level, first minute of a fresh process", string.Create(inv, $"{slowest:F0}x real time from the first frame (slowest: {slowestLevel})"),
            "—", "—", "—", "≥ 200x", fast));
        BenchTable.Add(new BenchRow("first load of each level, fresh process", string.Create(inv,
            $"after the menu: slowest {worstAfterMenu:F1} ms ({worstAfterMenuLevel}); as the first scene: slowest {worstFirst:F1} ms ({worstFirstLevel})"),
            "—", "—", "—", "≤ 50 ms after the menu", quick));
        return fast && quick ? 0 : 1;
    }

    private static double Field(Dictionary<string, string> fields, string key) => double.Parse(fields[key], CultureInfo.InvariantCulture);

    /// <summary>Runs this benchmark again as a fresh process in the given child role and reads its one report line.</summary>
    private static Dictionary<string, string> Child(string role)
    {
        string self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (self.EndsWith("dotnet", StringComparison.Ordinal))
        {
            info.ArgumentList.Add(typeof(LevelBenchmark).Assembly.Location);
        }
        info.ArgumentList.Add("levels");
        info.Environment[ChildVariable] = role;
        using var p = Process.Start(info)!;
        var errors = p.StandardError.ReadToEndAsync();
        string? report = null;
        while (p.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith("cold-level ", StringComparison.Ordinal))
            {
                report = line;
            }
        }
        p.WaitForExit();
        if (report is null || p.ExitCode != 0)
        {
            throw new InvalidOperationException($"the level child \"{role}\" gave no report (exit code {p.ExitCode}): {errors.Result.Trim()}");
        }
        return report["cold-level ".Length..].Split(' ').Select(static kv => kv.Split('=', 2)).ToDictionary(static kv => kv[0], static kv => kv[1]);
    }

    /// <summary>
    /// One cold figure in this fresh process: "menu:LEVEL" loads the menu, then times the level's load and its first
    /// minute with the route bot; "first:LEVEL" times the level's load as the process's first scene.
    /// </summary>
    private static int RunChild(string role, TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        int colon = role.IndexOf(':', StringComparison.Ordinal);
        string kind = role[..colon], level = role[(colon + 1)..];
        using var game = HeadlessGame.Start(new HeadlessOptions { Seed = 1 });
        if (kind == "menu")
        {
            game.LoadScene(0);
            game.RunFrame();
        }
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        game.LoadScene(level);
        double load = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        long loadBytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        if (kind != "menu")
        {
            output.WriteLine(string.Create(inv, $"cold-level load={load:F2} loadBytes={loadBytes}"));
            return 0;
        }
        RouteBot.Attach(game.Runtime);
        int gcs = GC.CollectionCount(0);
        long f0 = GC.GetAllocatedBytesForCurrentThread();
        bool won = false, failed = false;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            game.RunFrame();
            won |= UIManager.isGameWin;
            failed |= UIManager.isGameFailed;
        }
        sw.Stop();
        long frameBytes = GC.GetAllocatedBytesForCurrentThread() - f0;
        double speed = MeasuredFrames * (double)HeadlessGame.FrameSeconds / sw.Elapsed.TotalSeconds;
        string outcome = won ? "won" : failed ? "failed" : "still running";
        output.WriteLine(string.Create(inv,
            $"cold-level load={load:F2} loadBytes={loadBytes} speed={speed:F1} frameBytes={frameBytes} gcs={GC.CollectionCount(0) - gcs} outcome={outcome.Replace(' ', '-')}"));
        return 0;
    }

    // ---- warm: one process, every level played first ----------------------------------------------------

    private static int Warm(TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        using var game = HeadlessGame.Start(new HeadlessOptions { Seed = 1 });
        var levels = Levels(game);
        // The menu first, so the first level's load is not also the program's first JIT of the loader.
        game.LoadScene(0);
        output.WriteLine($"levels headless, warm ({levels.Length} levels in one process)");
        long warmStart = Stopwatch.GetTimestamp();
        foreach (var level in levels)
        {
            TimeLoad(game, level);
            RouteBot.Attach(game.Runtime);
            game.RunSeconds(WarmUpSeconds);
        }
        output.WriteLine(string.Create(inv, $"  warm-up: every level played {WarmUpSeconds:F0} game s first ({Stopwatch.GetElapsedTime(warmStart).TotalSeconds:F1} s)"));
        int quietWindows = 0, windows = 0;
        double worstAgain = 0, slowestSpeed = double.MaxValue;
        long largest = -1;
        string worstLevel = "", slowestLevel = "";
        long allocated = 0, frames = 0;
        int collections = 0;
        var loadBytes = new List<long>();
        long mostLoadBytes = 0;
        string mostLoadLevel = "";
        var loadGcs = new int[3];
        foreach (var level in levels)
        {
            var again = new List<double>();
            for (int i = 0; i < 6; i++)
            {
                int[] gcs = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                again.Add(TimeLoad(game, level));
                long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
                for (int g = 0; g < 3; g++)
                {
                    loadGcs[g] += GC.CollectionCount(g) - gcs[g];
                }
                loadBytes.Add(bytes);
                if (bytes > mostLoadBytes)
                {
                    mostLoadBytes = bytes;
                    mostLoadLevel = level;
                }
            }
            again.Sort();
            double median = again[3];
            long size = new FileInfo(game.Runtime.Content.PathOf($"scenes/{level}.scene.json")).Length;
            if (size > largest)
            {
                largest = size;
                worstAgain = median;
                worstLevel = level;
            }
            var bot = RouteBot.Attach(game.Runtime);
            int objects = game.ActiveScene.RootObjects.Count;
            game.RunFrames(WarmFrames);
            long before = GC.GetAllocatedBytesForCurrentThread();
            int gen0 = GC.CollectionCount(0);
            var sw = Stopwatch.StartNew();
            int n = 0;
            // A fixed minute of game time, whatever happens in it (a won or failed level keeps running its dialogs).
            bool won = false, failed = false;
            long windowStart = before;
            while (n < MeasuredFrames)
            {
                game.RunFrame();
                won |= UIManager.isGameWin;
                failed |= UIManager.isGameFailed;
                n++;
                if (n % 60 == 0)
                {
                    // One-second windows: play between events (a checkpoint, a win dialog) should allocate nothing.
                    long now = GC.GetAllocatedBytesForCurrentThread();
                    quietWindows += now == windowStart ? 1 : 0;
                    windows++;
                    windowStart = now;
                }
            }
            sw.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            collections += GC.CollectionCount(0) - gen0;
            frames += n;
            double gameSeconds = n * (double)HeadlessGame.FrameSeconds;
            double speed = gameSeconds / sw.Elapsed.TotalSeconds;
            if (speed < slowestSpeed)
            {
                slowestSpeed = speed;
                slowestLevel = level;
            }
            string outcome = won ? "won" : failed ? "failed" : "still running";
            output.WriteLine(string.Create(inv,
                $"  {level}: load {median:F1} ms warm (median of 6); {(bot is null ? "no route, idle" : "route bot")} {gameSeconds:F1} game s in {sw.Elapsed.TotalMilliseconds:F0} ms ({speed:F0}x real time), {outcome}; {objects} root objects"));
        }
        double perFrame = frames == 0 ? 0 : (double)allocated / frames;
        loadBytes.Sort();
        long medianLoad = loadBytes[loadBytes.Count / 2];
        output.WriteLine(string.Create(inv, $"  frames: {perFrame:F2} B/frame on average over {frames} frames ({allocated} B, {collections} gen-0 collections); {quietWindows} of {windows} one-second windows allocated nothing"));
        output.WriteLine(string.Create(inv, $"  loads: {loadBytes.Count} loads, median {medianLoad / 1024.0:F0} KB each, most {mostLoadBytes / 1024.0:F0} KB ({mostLoadLevel}); collections during loads: gen 0 {loadGcs[0]}, gen 1 {loadGcs[1]}, gen 2 {loadGcs[2]}"));
        // Steady state: a typical second of play allocates nothing (the median window is empty) and nothing is
        // collected; what allocation remains comes from events: a contact or sequence that starts, an effect spawned,
        // a dialog opened.
        bool fast = slowestSpeed >= SpeedBar, quick = worstAgain <= LoadBar, clean = collections == 0 && quietWindows * 2 > windows;
        BenchTable.Add(new BenchRow("headless level, warm (every level played first)", string.Create(inv, $"{slowestSpeed:F0}x real time (slowest: {slowestLevel})"), "—", "—", "—", "≥ 200x", fast));
        BenchTable.Add(new BenchRow("headless allocation, frames (warm levels)", string.Create(inv, $"{quietWindows}/{windows} seconds allocate 0 B; {perFrame:F2} B/frame on average (events), {collections} GCs"), "—", "—",
            string.Create(inv, $"{allocated} B in {frames} frames"), "most seconds 0 B, 0 GCs", clean));
        BenchTable.Add(new BenchRow("headless allocation, loads (warm levels)", string.Create(inv, $"median {medianLoad / 1024.0:F0} KB a load, most {mostLoadBytes / 1024.0:F0} KB ({mostLoadLevel})"), "—", "—",
            string.Create(inv, $"{loadGcs[0]}/{loadGcs[1]}/{loadGcs[2]} gen-0/1/2 GCs in {loadBytes.Count} loads"), "— (for the record)", null));
        output.WriteLine(string.Create(inv, $"  largest level {worstLevel}: {worstAgain:F1} ms a warm load"));
        BenchTable.Add(new BenchRow($"scene load, warm (largest level, {worstLevel})", string.Create(inv, $"{worstAgain:F1} ms"), "—", "—", "—", "≤ 50 ms", quick));
        return fast && quick && clean ? 0 : 1;
    }

    private static double TimeLoad(HeadlessGame game, string level)
    {
        // Each level starts fresh, as the menu's buttons would start it: no checkpoint of the level played before.
        if (MyCheckPointsManager.instance is { } store)
        {
            store.playerLastPosition = System.Numerics.Vector3.Zero;
            store.retryCheckCount = 0;
        }
        long t0 = Stopwatch.GetTimestamp();
        game.LoadScene(level);
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
}
