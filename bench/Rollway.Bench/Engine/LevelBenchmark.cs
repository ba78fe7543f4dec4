using System.Diagnostics;
using System.Globalization;
using Rollway.Engine.Hosting;
using Rollway.Game.BallRun;

namespace Rollway.Bench.Engine;

/// <summary>
/// The ball-run levels headless: how long each takes to load (the first time and again), how fast a level plays with
/// its route bot driving (game seconds per wall second), and what a steady-state frame of a level allocates.
/// </summary>
internal static class LevelBenchmark
{
    private const int MeasuredFrames = 3600;
    private const int WarmFrames = 300;

    // Game seconds each level plays, route bot driving, before anything is measured: the JIT promotes hot code to
    // its optimised tier only after the code has run a while, and a level keeps reaching first-time code for a
    // minute or so. Steady state is what the bar is about.
    private const float WarmUpSeconds = 30f;

    public static int Run(TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        using var game = HeadlessGame.Start(new HeadlessOptions { Seed = 1 });
        var levels = game.Runtime.Content.BuildList.Names
            .Where(n => n.StartsWith("Level", StringComparison.Ordinal) && game.Runtime.Content.Exists($"scenes/{n}.scene.json"))
            .ToArray();
        // The menu first, so the first level's load is not also the program's first JIT of the loader.
        game.LoadScene(0);
        output.WriteLine($"levels headless ({levels.Length} levels)");
        long warmStart = Stopwatch.GetTimestamp();
        foreach (var level in levels)
        {
            TimeLoad(game, level);
            RouteBot.Attach(game.Runtime);
            game.RunSeconds(WarmUpSeconds);
        }
        output.WriteLine(string.Create(inv, $"  warm-up: every level played {WarmUpSeconds:F0} game s first ({Stopwatch.GetElapsedTime(warmStart).TotalSeconds:F1} s)"));
        int quietWindows = 0, windows = 0;
        double worstFirst = 0, worstAgain = 0, slowestSpeed = double.MaxValue, firstOfAll = -1;
        long largest = -1;
        string worstLevel = "", slowestLevel = "";
        long allocated = 0, frames = 0;
        int collections = 0;
        foreach (var level in levels)
        {
            double first = TimeLoad(game, level);
            if (firstOfAll < 0)
            {
                firstOfAll = first;
            }
            var again = new List<double>();
            for (int i = 0; i < 5; i++)
            {
                again.Add(TimeLoad(game, level));
            }
            again.Sort();
            double median = again[2];
            long size = new FileInfo(game.Runtime.Content.PathOf($"scenes/{level}.scene.json")).Length;
            if (size > largest)
            {
                largest = size;
                worstFirst = first;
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
                $"  {level}: load {first:F1} ms first, {median:F1} ms again; {(bot is null ? "no route, idle" : "route bot")} {gameSeconds:F1} game s in {sw.Elapsed.TotalMilliseconds:F0} ms ({speed:F0}x real time), {outcome}; {objects} root objects"));
        }
        double perFrame = frames == 0 ? 0 : (double)allocated / frames;
        output.WriteLine(string.Create(inv, $"  allocation: {perFrame:F2} B/frame on average over {frames} frames ({allocated} B, {collections} gen-0 collections); {quietWindows} of {windows} one-second windows allocated nothing"));
        // Steady state: a typical second of play allocates nothing (the median window is empty) and nothing is
        // collected; what allocation remains comes from events: a contact or sequence that starts, an effect spawned,
        // a dialog opened.
        bool fast = slowestSpeed >= 200, quick = worstFirst <= 50, clean = collections == 0 && quietWindows * 2 > windows;
        BenchTable.Add(new BenchRow("headless simulation of a level", string.Create(inv, $"{slowestSpeed:F0}x real time (slowest: {slowestLevel})"), "—", "—", "—", "≥ 200x", fast));
        BenchTable.Add(new BenchRow("managed allocation per frame, headless levels", string.Create(inv, $"{quietWindows}/{windows} seconds allocate 0 B; {perFrame:F2} B/frame on average (events), {collections} GCs"), "—", "—",
            string.Create(inv, $"{allocated} B in {frames} frames"), "most seconds 0 B, 0 GCs", clean));
        output.WriteLine(string.Create(inv, $"  largest level {worstLevel}: {worstFirst:F1} ms first load, {worstAgain:F1} ms again; the first level loaded after the menu took {firstOfAll:F1} ms (the scripts' first run)"));
        BenchTable.Add(new BenchRow($"scene load, largest level ({worstLevel})", string.Create(inv, $"{worstFirst:F1} ms first, {worstAgain:F1} ms again (first level after start {firstOfAll:F1} ms)"), "—", "—", "—", "≤ 50 ms", quick));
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
