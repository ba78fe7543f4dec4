using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Engine.Physics;
using EngineBody = Rollway.Engine.Physics.RigidBody;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Rollway.Bench.Physics;

/// <summary>
/// One course stepped through Rollway's physics layer and through raw Jitter2 with the same bodies, shapes and
/// settings: a ground, 200 static boxes, 10 kinematic movers sweeping back and forth (five of them shoving dynamic
/// boxes), 50 dynamic boxes and a ball pushed round in circles. Single-threaded, sleeping on. The two run in
/// alternating blocks (A B A B) after a warm-up, so drift of the machine hits both alike.
/// </summary>
internal static class PhysicsBenchmark
{
    private const float Dt = GameTime.FixedStep;
    private const int WarmSteps = 900;
    private const int Blocks = 40;
    private const int StepsPerBlock = 60;
    private const double Bar = 1.2;

    private static readonly Vector3 BoxSize = Vector3.One;

    public static int Run(TextWriter output)
    {
        using var ours = new EngineCourse();
        using var raw = new RawCourse();
        for (int i = 0; i < WarmSteps; i++)
        {
            ours.Step(i);
            raw.Step(i);
        }
        var oursTimes = new List<double>(Blocks * StepsPerBlock);
        var rawTimes = new List<double>(Blocks * StepsPerBlock);
        long oursBytes = 0, rawBytes = 0;
        int step = WarmSteps;
        for (int block = 0; block < Blocks; block++)
        {
            oursBytes += Measure(ours.Step, step, oursTimes);
            rawBytes += Measure(raw.Step, step, rawTimes);
            step += StepsPerBlock;
        }
        int n = Blocks * StepsPerBlock;
        double oursMedian = Percentile(oursTimes, 0.5), oursP99 = Percentile(oursTimes, 0.99);
        double rawMedian = Percentile(rawTimes, 0.5), rawP99 = Percentile(rawTimes, 0.99);
        double medianRatio = oursMedian / rawMedian, p99Ratio = oursP99 / rawP99;
        double bytesPerStep = (double)oursBytes / n;
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine("physics step (ground, 200 static boxes, 10 kinematic movers, 50 dynamic boxes, 1 ball; single-threaded, sleeping on)");
        output.WriteLine(string.Create(inv, $"  raw Jitter2: median {rawMedian:F1} us, p99 {rawP99:F1} us, {(double)rawBytes / n:F1} B/step; {raw.ActiveBodies} of {raw.Bodies} bodies awake at the end"));
        output.WriteLine(string.Create(inv, $"  Rollway:     median {oursMedian:F1} us, p99 {oursP99:F1} us, {bytesPerStep:F1} B/step; {ours.ActiveBodies} of {ours.Bodies} bodies awake at the end"));
        output.WriteLine(string.Create(inv, $"  ratio: median {medianRatio:F2}x, p99 {p99Ratio:F2}x (bar {Bar:F1}x)"));
        bool fast = medianRatio <= Bar && p99Ratio <= Bar;
        bool clean = oursBytes == 0;
        BenchTable.Add(new BenchRow("physics step (262 bodies)", string.Create(inv, $"median {oursMedian:F1} µs, p99 {oursP99:F1} µs"),
            string.Create(inv, $"Jitter2 median {rawMedian:F1} µs, p99 {rawP99:F1} µs"), string.Create(inv, $"{medianRatio:F2}x / {p99Ratio:F2}x"),
            string.Create(inv, $"{bytesPerStep:F1} B/step"), "≤ 1.2x, 0 B", fast && clean));
        output.WriteLine(fast ? "  speed: within the bar (pass)" : "  speed: over the bar (fail)");
        output.WriteLine(clean ? "  allocation: 0 bytes per step (pass)" : "  allocation: NOT zero (fail)");
        return fast && clean ? 0 : 1;
    }

    private static long Measure(Action<int> step, int first, List<double> times)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < StepsPerBlock; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            step(first + i);
            long t1 = Stopwatch.GetTimestamp();
            times.Add((t1 - t0) * 1e6 / Stopwatch.Frequency);
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static double Percentile(List<double> values, double q)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
    }

    // ---- the course, described once ------------------------------------------------------------------

    private static Vector3 StaticBoxAt(int i) => new(-57f + ((i % 20) * 6f), 0.5f, 30f + ((i / 20) * 2.5f));

    private static Vector3 MoverAt(int k, int step)
    {
        float t = step * Dt;
        return new Vector3(MathF.Sin((t * 0.7f) + k) * 10f, 0.5f, -25f + (k * 5f));
    }

    private static Vector3 DynamicBoxAt(int i)
    {
        if (i < 5)
        {
            // In the lanes of the first five movers: they get shoved about.
            return new Vector3(0, 0.5f, -25f + (i * 5f) + 1.6f);
        }
        int j = i - 5;
        return new Vector3(20f + ((j % 5) * 1.05f), 0.5f + ((j / 15) * 1.0f), ((j / 5) % 3) * 1.05f);
    }

    private static readonly Vector3 BallStart = new(-20f, 0.5f, 5f);

    private static Vector3 BallForce(int step)
    {
        float t = step * Dt * 0.5f;
        return new Vector3(MathF.Cos(t), 0, MathF.Sin(t)) * 4f;
    }

    /// <summary>The course in a headless game: components on objects, stepped by the engine's physics world.</summary>
    private sealed class EngineCourse : IDisposable
    {
        private readonly HeadlessGame game;
        private readonly PhysicsWorld world;
        private readonly EngineBody[] movers = new EngineBody[10];
        private readonly EngineBody ball;
        private readonly List<EngineBody> all = [];

        public EngineCourse()
        {
            game = HeadlessGame.Start(new HeadlessOptions { Seed = 1 });
            game.Runtime.Scenes.LoadBuilt("PhysicsCourse", []);
            world = game.Runtime.Physics;
            var rt = game.Runtime;
            var ground = rt.CreateObject("Ground");
            ground.IsStatic = true;
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddComponent<BoxCollider>().Size = new Vector3(140, 1, 140);
            for (int i = 0; i < 200; i++)
            {
                var o = rt.CreateObject("Static");
                o.IsStatic = true;
                o.Transform.Position = StaticBoxAt(i);
                o.AddComponent<BoxCollider>().Size = BoxSize;
            }
            for (int k = 0; k < movers.Length; k++)
            {
                var o = rt.CreateObject("Mover");
                o.Transform.Position = MoverAt(k, 0);
                o.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 2);
                movers[k] = o.AddComponent<EngineBody>();
                movers[k].IsKinematic = true;
            }
            for (int i = 0; i < 50; i++)
            {
                var o = rt.CreateObject("Crate");
                o.Transform.Position = DynamicBoxAt(i);
                o.AddComponent<BoxCollider>().Size = BoxSize;
                all.Add(o.AddComponent<EngineBody>());
            }
            var b = rt.CreateObject("Ball");
            b.Transform.Position = BallStart;
            b.AddComponent<SphereCollider>().Radius = 0.5f;
            ball = b.AddComponent<EngineBody>();
            all.Add(ball);
        }

        public int Bodies => world.BodyCount;

        public int ActiveBodies => all.Count(static b => !b.IsSleeping) + movers.Length;

        public void Step(int step)
        {
            for (int k = 0; k < movers.Length; k++)
            {
                movers[k].MovePosition(MoverAt(k, step + 1));
            }
            ball.AddForce(BallForce(step));
            world.Simulate(Dt);
        }

        public void Dispose() => game.Dispose();
    }

    /// <summary>The same course straight on Jitter2, set up as the engine sets up its bodies.</summary>
    private sealed class RawCourse : IDisposable
    {
        private readonly World world;
        private readonly JRigidBody[] movers = new JRigidBody[10];
        private readonly JRigidBody ball;
        private readonly List<JRigidBody> dynamic = [];

        public RawCourse()
        {
            world = new World
            {
                Gravity = new JVector(0, -9.81f, 0),
                AllowDeactivation = true,
                SolverIterations = (6, 4),
                SubstepCount = 1,
                SolveMode = SolveMode.Deterministic,
            };
            Static(new BoxShape(140, 1, 140), new Vector3(0, -0.5f, 0));
            for (int i = 0; i < 200; i++)
            {
                Static(new BoxShape(1), StaticBoxAt(i));
            }
            for (int k = 0; k < movers.Length; k++)
            {
                var m = world.CreateRigidBody();
                m.AddShape(new BoxShape(2, 1, 2));
                m.Position = MoverAt(k, 0);
                m.MotionType = MotionType.Kinematic;
                movers[k] = m;
            }
            for (int i = 0; i < 50; i++)
            {
                dynamic.Add(Dynamic(new BoxShape(1), DynamicBoxAt(i)));
            }
            ball = Dynamic(new SphereShape(0.5f), BallStart);
            dynamic.Add(ball);
        }

        public int Bodies => world.RigidBodies.Count - 1;

        public int ActiveBodies => dynamic.Count(static b => b.IsActive) + movers.Length;

        private void Static(RigidBodyShape shape, Vector3 at)
        {
            var b = world.CreateRigidBody();
            b.AddShape(shape);
            b.Position = at;
            b.MotionType = MotionType.Static;
            b.Friction = 0.6f;
        }

        private JRigidBody Dynamic(RigidBodyShape shape, Vector3 at)
        {
            var b = world.CreateRigidBody();
            b.AddShape(shape);
            b.Position = at;
            b.SetMassInertia(1f);
            b.Friction = 0.6f;
            b.Damping = (0f, 0.05f * Dt);
            return b;
        }

        public void Step(int step)
        {
            for (int k = 0; k < movers.Length; k++)
            {
                var m = movers[k];
                m.Velocity = ((JVector)MoverAt(k, step + 1) - m.Position) * (1f / Dt);
            }
            var f = BallForce(step);
            ball.Velocity += (JVector)(f * Dt);
            world.Step(Dt, multiThread: false);
        }

        public void Dispose() => world.Dispose();
    }
}
