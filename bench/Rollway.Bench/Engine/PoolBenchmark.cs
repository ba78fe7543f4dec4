/*
 * Times blocks of a thousand shots three ways in one headless game: frames alone, copies made
 * through Instantiate, and copies cloned by hand. Run sets up a floor and two template objects,
 * then has Measure run the blocks in turn; each call warms up before it reads the clock and the
 * thread's allocation counter. The medians of the times and the largest byte counts go to the
 * printed report and to one BenchTable row. The exit code is 0 only when the pooled blocks
 * allocated nothing.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;

namespace Rollway.Bench.Engine;

/// <summary>
/// What a cannon's shot costs the engine: a projectile (body, sphere, renderer with its own material) and a puff of
/// smoke made, left to live one frame, and destroyed, in blocks of 1,000; through the pool (what Instantiate does) and
/// fresh every time (what it did before). Reported with the shot's two frames, beside the two frames alone.
/// </summary>
internal static class PoolBenchmark
{
    private const int Shots = 1000;
    private const int Warm = 200;
    /// <summary>
    /// An odd count makes the median a time that was really measured: with 9 sorted values Median
    /// takes index 4, with four below it and four above.
    /// </summary>
    private const int Blocks = 9;

    public static int Run(TextWriter output)
    {
        using var game = HeadlessGame.Start();
        game.Runtime.Scenes.LoadBuilt("Shots", []);
        var floor = game.Runtime.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
        var ball = new SceneObject("Cannonball");
        ball.Transform.LocalScale = new Vector3(0.4f, 0.4f, 0.4f);
        ball.AddComponent<RigidBody>();
        ball.AddComponent<SphereCollider>();
        var r = ball.AddComponent<MeshRenderer>();
        r.Mesh = "sphere";
        r.Material.Colour = new Color(0.2f, 0.2f, 0.2f);
        var smoke = new SceneObject("Smoke");
        var fx = smoke.AddComponent<ParticleEffect>();
        fx.Burst = 20;

        // Alternating blocks, median of each, so drift in the machine's speed falls on all three alike.
        var framesOnly = new List<double>();
        var pooledRuns = new List<double>();
        var freshRuns = new List<double>();
        double pooledBytes = 0, freshBytes = 0;
        for (int block = 0; block < Blocks; block++)
        {
            // With no templates Shot runs just its two frames, so the pooled flag has no effect
            // here and the byte count is dropped.
            framesOnly.Add(Measure(game, null, null, pooled: true, out _));
            pooledRuns.Add(Measure(game, ball, smoke, pooled: true, out double pb));
            freshRuns.Add(Measure(game, ball, smoke, pooled: false, out double fb));
            // Times take the median but bytes take the maximum, so one allocating block out of the
            // nine is enough to miss the bar.
            pooledBytes = Math.Max(pooledBytes, pb);
            freshBytes = Math.Max(freshBytes, fb);
        }
        double frames = Median(framesOnly), pooled = Median(pooledRuns), fresh = Median(freshRuns);
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine($"pooled copies (headless, a projectile and a smoke puff made, living a frame, destroyed; {Blocks} blocks of {Shots} shots)");
        output.WriteLine(string.Create(inv, $"  through the pool: {pooled / 1000.0:F1} µs a shot with its two frames, {pooledBytes:F0} B a shot"));
        output.WriteLine(string.Create(inv, $"  fresh copies:     {fresh / 1000.0:F1} µs a shot with its two frames, {freshBytes:F0} B a shot (its collections included)"));
        output.WriteLine(string.Create(inv, $"  the two frames without a shot: {frames / 1000.0:F1} µs"));
        // An exact test: a single allocation of 24 bytes in a block gives 0.024 B a shot, which
        // prints as 0 but still fails.
        bool ok = pooledBytes == 0;
        BenchTable.Add(new BenchRow("shot: projectile + smoke made and destroyed (2 frames)", string.Create(inv, $"{pooled / 1000.0:F1} µs"),
            string.Create(inv, $"fresh copies {fresh / 1000.0:F1} µs"), string.Create(inv, $"{pooled / fresh:F2}x"),
            string.Create(inv, $"{pooledBytes:F0} B/shot (fresh {freshBytes:F0} B)"), "0 B", ok));
        return ok ? 0 : 1;
    }

    private static double Median(List<double> v)
    {
        var s = v.ToArray();
        Array.Sort(s);
        return s[s.Length / 2];
    }

    /// <summary>Nanoseconds per shot and frame, and bytes per shot, over <see cref="Shots"/> shots after a warm-up.</summary>
    private static double Measure(HeadlessGame game, SceneObject? ball, SceneObject? smoke, bool pooled, out double bytesPerShot)
    {
        var rt = game.Runtime;
        SceneObject Make(SceneObject template, Vector3 at)
        {
            if (pooled)
            {
                return rt.Instantiate(template, at, Quaternion.Identity);
            }
            var copy = CloneMap.CloneTree(template);
            copy.Transform.Position = at;
            return rt.ActiveScene.Add(copy);
        }
        // Both branches run exactly two frames, which is what lets the frames-only time be set
        // beside the shot's.
        void Shot(int i)
        {
            if (ball is not null)
            {
                var b = Make(ball, new Vector3(i % 9, 0.3f, 0));
                var s = Make(smoke!, new Vector3(i % 9, 0.5f, 0));
                game.RunFrames(1);
                rt.Destroy(b);
                rt.Destroy(s);
            }
            else
            {
                game.RunFrames(1);
            }
            game.RunFrames(1);
        }
        for (int i = 0; i < Warm; i++)
        {
            Shot(i);
        }
        // Collecting first keeps garbage from the warm-up and earlier blocks from being charged to
        // this one; the counter read next covers this thread's allocations only.
        GC.Collect();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < Shots; i++)
        {
            Shot(i);
        }
        var elapsed = Stopwatch.GetElapsedTime(start);
        bytesPerShot = (GC.GetAllocatedBytesForCurrentThread() - bytes) / (double)Shots;
        // Milliseconds times 1e6 are nanoseconds: a block of 25 ms over 1,000 shots returns
        // 25,000, which Run divides by 1,000 and prints as 25.0 µs.
        return elapsed.TotalMilliseconds * 1e6 / Shots;
    }
}
