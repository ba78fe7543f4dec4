using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using RigidBody = Rollway.Engine.Physics.RigidBody;
using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Engine.Physics;

namespace Rollway.Bench.Engine;

/// <summary>
/// What the engine's bookkeeping costs as a world grows: each kind of work at 100, 1,000, 5,000 and 20,000 objects,
/// timed as a whole and divided by the count (the best of five runs, each after the same work once untimed). Linear
/// work costs the same per object at every size; the bar is that the cost per object at 20,000 is within 2x of that
/// at 1,000 (a scan per object would make it 20x).
/// </summary>
internal static class ScalingBenchmark
{
    private static readonly int[] Sizes = [100, 1000, 5000, 20000];
    private const double Bar = 2.0;

    private sealed record Kind(string Name, string About, Func<HeadlessGame, int, double> Measure);

    private static readonly Kind[] Kinds =
    [
        new("unload scripted objects", "drawn objects with a running sequence and a delayed call, unloaded with their scene", UnloadScripted),
        new("build dynamic bodies", "objects made live with a box collider, then a rigid body, and their first step", BuildBodies),
        new("first frame with triggers", "static trigger boxes made live around a ball, then the first frame", FirstFrameTriggers),
        new("deep parent chain", "a chain of objects each the child of the one before: placed, moved at the top, a frame, unloaded", DeepChain),
        new("destroy bodies in contact", "dynamic boxes resting on one floor, each in contact with it, destroyed together (the floor stays)", DestroyResting),
        new("moving compound colliders", "kinematic bodies of 10 child boxes each, moving and turning every step, one part of each sliding on its body (10 steps)", MovingCompounds),
    ];

    public static int Run(TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine("scaling (headless; time per object of each kind of work, at 100 to 20,000 objects)");
        output.WriteLine($"  {"kind",-28} {"100",12} {"1k",12} {"5k",12} {"20k",12}   20k/1k");
        bool all = true;
        foreach (var kind in Kinds)
        {
            // Runs go round the sizes in turn, so a busy spell of the machine falls on every size alike; the best
            // run of each size counts.
            var perObject = new double[Sizes.Length];
            var paused = new double[Sizes.Length];
            Array.Fill(perObject, double.MaxValue);
            for (int r = 0; r < Runs; r++)
            {
                for (int i = 0; i < Sizes.Length; i++)
                {
                    double ms = Once(kind, Sizes[i]);
                    if (ms / Sizes[i] < perObject[i])
                    {
                        perObject[i] = ms / Sizes[i];
                        paused[i] = lastPause / ms;
                    }
                }
            }
            double ratio = perObject[3] / perObject[1];
            bool ok = ratio <= Bar;
            all &= ok;
            output.WriteLine(string.Create(inv,
                $"  {kind.Name,-28} {Us(perObject[0]),12} {Us(perObject[1]),12} {Us(perObject[2]),12} {Us(perObject[3]),12}   {ratio:F2}x {(ok ? "" : "FAIL")}"
                + $"  (collections: {paused[1]:P0} of the time at 1k, {paused[3]:P0} at 20k)"));
            BenchTable.Add(new BenchRow($"scaling: {kind.Name} (per object, 20k vs 1k)", Us(perObject[3]) + " at 20k", Us(perObject[1]) + " at 1k",
                string.Create(inv, $"{ratio:F2}x"), "—", string.Create(inv, $"≤ {Bar:F0}x"), ok));
        }
        if (lastPairs.Count > 0)
        {
            output.WriteLine("  broad-phase pairs of the moving compounds: " + string.Join(", ", lastPairs.Select(p => string.Create(inv, $"{p.Key}: {p.Value}"))));
        }
        // The same moving compounds in raw Jitter2 (kinematic bodies moved by velocity, one shape of each taken off
        // and put back a little higher or lower every step, as a part sliding on its body is), so the growth that is
        // the library's own, and the memory's, stands beside ours.
        double rawSmall = double.MaxValue, rawLarge = double.MaxValue;
        for (int r = 0; r < Runs; r++)
        {
            rawSmall = Math.Min(rawSmall, RawMovingCompounds(1000) / 1000);
            rawLarge = Math.Min(rawLarge, RawMovingCompounds(20000) / 20000);
        }
        output.WriteLine(string.Create(inv,
            $"  raw Jitter2, the same moving compounds: {Us(rawSmall)} per object at 1k, {Us(rawLarge)} at 20k ({rawLarge / rawSmall:F2}x)"));
        foreach (var kind in Kinds)
        {
            output.WriteLine($"  ({kind.Name}: {kind.About})");
        }
        return all ? 0 : 1;
    }

    private static string Us(double ms) => string.Create(CultureInfo.InvariantCulture, $"{ms * 1000.0:F2} µs");

    private const int Runs = 5;

    /// <summary>
    /// One timed run in a fresh game, in milliseconds. The same work is done once untimed first and its scene left,
    /// so what grows once and is kept (the engine's scratch lists, the physics library's arrays) has grown, as in a
    /// game that has played a level before: the timed run is the work itself.
    /// </summary>
    private static double Once(Kind kind, int n)
    {
        using var game = HeadlessGame.Start();
        game.Runtime.Scenes.LoadBuilt("Scaling", []);
        kind.Measure(game, n);
        game.Runtime.Scenes.LoadBuilt("Scaling", []);
        game.RunFrames(1);
        return kind.Measure(game, n);
    }

    /// <summary>Milliseconds the garbage collector paused the last timed work.</summary>
    private static double lastPause;

    /// <summary>
    /// Milliseconds the work takes, started with the garbage of the set-up collected (it is not the work's own). The
    /// collections the work itself brings on are in the time, and their pauses are noted: promoting thousands of new
    /// live objects costs the large runs collections that a small run never meets.
    /// </summary>
    private static double Time(Action work)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var pause = GC.GetTotalPauseDuration();
        long start = Stopwatch.GetTimestamp();
        work();
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        lastPause = (GC.GetTotalPauseDuration() - pause).TotalMilliseconds;
        return ms;
    }

    private static Vector3 Grid(int i, float spacing) => new((i % 100) * spacing, 0.5f + (i / 10000) * spacing, (i / 100 % 100) * spacing);

    private static double UnloadScripted(HeadlessGame game, int n)
    {
        var roots = new List<SceneObject>(n);
        for (int i = 0; i < n; i++)
        {
            var o = new SceneObject($"Scripted{i}");
            o.AddComponent<TimedScript>();
            o.AddComponent<Rollway.Engine.Rendering.MeshRenderer>().Mesh = "cube";
            roots.Add(o);
        }
        game.Runtime.Scenes.LoadBuilt("Scripted", roots);
        game.RunFrames(2);
        return Time(() => game.Runtime.Scenes.LoadBuilt("Empty", []));
    }

    private static double BuildBodies(HeadlessGame game, int n)
    {
        var rt = game.Runtime;
        rt.Physics.Gravity = Vector3.Zero;
        return Time(() =>
        {
            for (int i = 0; i < n; i++)
            {
                var o = rt.CreateObject($"Body{i}");
                o.Transform.Position = Grid(i, 2f);
                o.AddComponent<BoxCollider>();
                o.AddComponent<RigidBody>();
            }
            game.RunFrames(1);
        });
    }

    private static double DestroyResting(HeadlessGame game, int n)
    {
        var rt = game.Runtime;
        var floor = rt.CreateObject("Floor");
        floor.Transform.Position = new Vector3(60, -0.5f, 60);
        floor.AddComponent<BoxCollider>().Size = new Vector3(400, 1, 400);
        var boxes = new List<SceneObject>(n);
        for (int i = 0; i < n; i++)
        {
            var o = rt.CreateObject($"Resting{i}");
            o.Transform.Position = new Vector3((i % 100) * 1.5f, 0.5f, (i / 100) * 1.5f);
            o.AddComponent<BoxCollider>();
            o.AddComponent<RigidBody>();
            boxes.Add(o);
        }
        game.RunFrames(3);
        return Time(() =>
        {
            foreach (var o in boxes)
            {
                rt.Destroy(o);
            }
            game.RunFrames(1);
        });
    }

    private static double FirstFrameTriggers(HeadlessGame game, int n)
    {
        var rt = game.Runtime;
        rt.Physics.Gravity = Vector3.Zero;
        var ball = rt.CreateObject("Ball");
        ball.Transform.Position = new Vector3(0, 0.5f, 0);
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<RigidBody>();
        game.RunFrames(1);
        return Time(() =>
        {
            for (int i = 0; i < n; i++)
            {
                var o = rt.CreateObject($"Trigger{i}");
                o.Transform.Position = Grid(i, 1.5f);
                o.AddComponent<BoxCollider>().IsTrigger = true;
                o.AddComponent<TriggerScript>();
            }
            game.RunFrames(1);
        });
    }

    private static double DeepChain(HeadlessGame game, int n)
    {
        var rt = game.Runtime;
        return Time(() =>
        {
            var top = new SceneObject("Chain0");
            var last = top;
            for (int i = 1; i < n; i++)
            {
                var o = new SceneObject($"Chain{i}");
                o.Transform.SetParent(last.Transform, keepWorldPose: false);
                o.Transform.LocalPosition = new Vector3(0, 0, 0.01f);
                last = o;
            }
            rt.ActiveScene.Add(top);
            top.Transform.Position = new Vector3(1, 0, 0);
            _ = last.Transform.Position;
            game.RunFrames(1);
            rt.Scenes.LoadBuilt("Empty", []);
        });
    }

    private static readonly SortedDictionary<int, int> lastPairs = [];

    private static double MovingCompounds(HeadlessGame game, int n)
    {
        var rt = game.Runtime;
        rt.Physics.Gravity = Vector3.Zero;
        const int perBody = 10;
        var bodies = new List<SceneObject>();
        for (int i = 0; i < n / perBody; i++)
        {
            var o = rt.CreateObject($"Compound{i}");
            o.Transform.Position = Grid(i, 6f);
            o.AddComponent<RigidBody>().IsKinematic = true;
            for (int k = 0; k < perBody; k++)
            {
                var child = rt.CreateObject($"Part{k}");
                child.Transform.SetParent(o.Transform, keepWorldPose: false);
                child.Transform.LocalPosition = new Vector3(0.4f * (k % 5), 0, 0.4f * (k / 5));
                child.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
            }
            bodies.Add(o);
        }
        game.RunFrames(2);
        const int steps = 10;
        double ms = Time(() =>
        {
            for (int s = 0; s < steps; s++)
            {
                foreach (var b in bodies)
                {
                    b.Transform.Position += new Vector3(0.05f, 0, 0);
                    b.Transform.Rotate(new Vector3(0, 3f, 0));
                    // The parts slide on their body too, as a machine's arms do.
                    var part = b.Transform.GetChild(s % perBody);
                    part.LocalPosition += new Vector3(0, (s & 1) == 0 ? 0.02f : -0.02f, 0);
                }
                game.RunFrames(1);
            }
        });
        lastPairs[n] = rt.Physics.BroadPhasePairCount;
        return ms / steps;
    }

    /// <summary>Milliseconds a step of <paramref name="n"/> parts of moving compounds takes in raw Jitter2 (the best of ten steps' mean).</summary>
    private static double RawMovingCompounds(int n)
    {
        const int perBody = 10;
        const float dt = 1f / 60f;
        var world = new World
        {
            Gravity = JVector.Zero,
            SolverIterations = (6, 4),
            SubstepCount = 1,
            ThreadModel = World.ThreadModelType.Regular,
            SolveMode = SolveMode.Deterministic,
        };
        try
        {
            var bodies = new Jitter2.Dynamics.RigidBody[n / perBody];
            var parts = new RigidBodyShape[bodies.Length, perBody];
            for (int i = 0; i < bodies.Length; i++)
            {
                var b = world.CreateRigidBody();
                b.Position = Grid(i, 6f);
                b.MotionType = MotionType.Kinematic;
                for (int k = 0; k < perBody; k++)
                {
                    var part = new TransformedShape(new BoxShape(0.5f), new JVector(0.4f * (k % 5), 0, 0.4f * (k / 5)));
                    b.AddShape(part, MassInertiaUpdateMode.Preserve);
                    parts[i, k] = part;
                }
                bodies[i] = b;
            }
            world.Step(dt, multiThread: false);
            world.Step(dt, multiThread: false);
            const int steps = 10;
            float turn = 3f * (MathF.PI / 180f) / dt;
            GC.Collect();
            long start = Stopwatch.GetTimestamp();
            for (int s = 0; s < steps; s++)
            {
                for (int i = 0; i < bodies.Length; i++)
                {
                    var b = bodies[i];
                    b.Velocity = new JVector(0.05f / dt, 0, 0);
                    b.AngularVelocity = new JVector(0, turn, 0);
                    int k = s % perBody;
                    var old = (TransformedShape)parts[i, k];
                    b.RemoveShape(old, MassInertiaUpdateMode.Preserve);
                    var moved = new TransformedShape(old.OriginalShape, old.Translation + new JVector(0, (s & 1) == 0 ? 0.02f : -0.02f, 0));
                    b.AddShape(moved, MassInertiaUpdateMode.Preserve);
                    parts[i, k] = moved;
                }
                world.Step(dt, multiThread: false);
            }
            return Stopwatch.GetElapsedTime(start).TotalMilliseconds / steps;
        }
        finally
        {
            world.Dispose();
        }
    }

    /// <summary>A level object with a sequence that never ends and a delayed call far off.</summary>
    private sealed class TimedScript : Script
    {
        protected override void OnStart()
        {
            StartSequence("Loop", Loop());
            Schedule(Later, 1000f);
        }

        private void Later()
        {
        }

        private static IEnumerator<Wait?> Loop()
        {
            while (true)
            {
                yield return Wait.Seconds(0.5f);
            }
        }
    }

    private sealed class TriggerScript : Script
    {
        public int entered;

        protected override void OnTriggerEnter(Collider other) => entered++;
    }
}
