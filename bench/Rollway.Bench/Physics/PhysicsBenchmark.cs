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
/// One course stepped through Rollway's physics layer and through raw Jitter2, built body for body alike (same
/// shapes, poses, creation order, materials and settings) and driven alike: five railed lanes, each with a pair of
/// kinematic movers sweeping back and forth that shove two crates between them from end to end; a ball steered
/// round a loop on the open ground by a force that reads its position and velocity; a pile of 40 crates at rest; 70
/// static pillars. Single-threaded. Run twice: with sleeping on (the pile sleeps) and with every body kept awake.
/// The two worlds run in alternating blocks (A B A B) after a warm-up, so drift of the machine hits both alike, and
/// each must show the work happened: every lane crate travelled, the ball stayed on the ground and on its loop,
/// contacts were solved, and both worlds solved about as many contacts with about as many bodies awake.
/// </summary>
internal static class PhysicsBenchmark
{
    private const float Dt = GameTime.FixedStep;
    private const int WarmSteps = 3600;
    private const int Blocks = 40;
    private const int StepsPerBlock = 60;
    private const double Bar = 1.2;

    private const int Lanes = 5;
    private const int Movers = Lanes * 2;
    private const int LaneCrates = Lanes * 2;
    private const int PileCrates = 40;
    private const int RailPieces = 13;
    private const int Pillars = 70;
    private const int StaticBoxes = (Lanes * 2 * RailPieces) + Pillars;
    private const int Moving = Movers + LaneCrates + PileCrates + 1;

    // What the timed steps must have held, in each world.
    private const float MinCrateTravel = 20f;
    private const float MaxOffLoop = 1.5f;
    private const double MinContacts = 15;
    private const double SameWork = 0.15;

    public static int Run(TextWriter output)
    {
        output.WriteLine($"physics step ({StaticBoxes + 1 + Moving} bodies: ground, {StaticBoxes} static boxes, {Movers} kinematic movers shoving {LaneCrates} crates along railed lanes, a pile of {PileCrates} crates, a ball steered round a loop; single-threaded)");
        int sleeping = RunCourse(output, sleeping: true);
        int awake = RunCourse(output, sleeping: false);
        return Math.Max(sleeping, awake);
    }

    private static int RunCourse(TextWriter output, bool sleeping)
    {
        using var ours = new EngineCourse(sleeping);
        using var raw = new RawCourse(sleeping);
        for (int i = 0; i < WarmSteps; i++)
        {
            ours.Step(i);
            raw.Step(i);
        }
        var oursWork = new Work(ours);
        var rawWork = new Work(raw);
        var oursTimes = new List<double>(Blocks * StepsPerBlock);
        var rawTimes = new List<double>(Blocks * StepsPerBlock);
        long oursBytes = 0, rawBytes = 0;
        int step = WarmSteps;
        for (int block = 0; block < Blocks; block++)
        {
            oursBytes += Measure(ours, oursWork, step, oursTimes);
            rawBytes += Measure(raw, rawWork, step, rawTimes);
            step += StepsPerBlock;
        }
        int n = Blocks * StepsPerBlock;
        double oursMedian = Percentile(oursTimes, 0.5), oursP99 = Percentile(oursTimes, 0.99);
        double rawMedian = Percentile(rawTimes, 0.5), rawP99 = Percentile(rawTimes, 0.99);
        double medianRatio = oursMedian / rawMedian, p99Ratio = oursP99 / rawP99;
        double bytesPerStep = (double)oursBytes / n;
        var inv = CultureInfo.InvariantCulture;
        string mode = sleeping ? "sleeping on" : "every body awake";
        output.WriteLine($"  {mode}:");
        output.WriteLine(string.Create(inv, $"    raw Jitter2: median {rawMedian:F1} us, p99 {rawP99:F1} us, {(double)rawBytes / n:F1} B/step; {rawWork}"));
        output.WriteLine(string.Create(inv, $"    Rollway:     median {oursMedian:F1} us, p99 {oursP99:F1} us, {bytesPerStep:F1} B/step; {oursWork}"));
        output.WriteLine(string.Create(inv, $"    ratio: median {medianRatio:F2}x, p99 {p99Ratio:F2}x (bar {Bar:F1}x)"));

        var faults = new List<string>();
        oursWork.Check("Rollway", sleeping, faults);
        rawWork.Check("raw Jitter2", sleeping, faults);
        if (!Near(oursWork.MeanContacts, rawWork.MeanContacts) || !Near(oursWork.MeanAwake, rawWork.MeanAwake))
        {
            faults.Add(string.Create(inv, $"the two worlds did different work ({oursWork.MeanContacts:F1} against {rawWork.MeanContacts:F1} contacts, {oursWork.MeanAwake:F1} against {rawWork.MeanAwake:F1} bodies awake per step)"));
        }
        foreach (var f in faults)
        {
            output.WriteLine("    NOT THE WORK NAMED: " + f);
        }
        bool fast = medianRatio <= Bar && p99Ratio <= Bar;
        bool clean = oursBytes == 0;
        bool real = faults.Count == 0;
        output.WriteLine(fast ? "    speed: within the bar (pass)" : "    speed: over the bar (fail)");
        output.WriteLine(clean ? "    allocation: 0 bytes per step (pass)"
            : rawBytes > 0 ? "    allocation: NOT zero (fail); raw Jitter2 allocates in the same steps of the same world too (its own bookkeeping, as contacts begin and end)"
            : "    allocation: NOT zero (fail)");
        BenchTable.Add(new BenchRow($"physics step, {mode} ({StaticBoxes + 1 + Moving} bodies)",
            string.Create(inv, $"median {oursMedian:F1} µs, p99 {oursP99:F1} µs; {oursWork.MeanContacts:F0} contacts, {oursWork.MeanAwake:F0} of {Moving} moving bodies awake per step; lane crates {oursWork.LeastTravel:F0}+ m each"),
            string.Create(inv, $"Jitter2 median {rawMedian:F1} µs, p99 {rawP99:F1} µs; {rawWork.MeanContacts:F0} contacts, {rawWork.MeanAwake:F0} awake"),
            string.Create(inv, $"{medianRatio:F2}x / {p99Ratio:F2}x"),
            string.Create(inv, $"{bytesPerStep:F1} B/step (raw Jitter2 alone {(double)rawBytes / n:F1})"), "≤ 1.2x, 0 B, the work done", fast && clean && real));
        return fast && clean && real ? 0 : 1;
    }

    private static bool Near(double a, double b) => Math.Abs(a - b) <= SameWork * Math.Max(a, b);

    private static long Measure(Course course, Work work, int first, List<double> times)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < StepsPerBlock; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            course.Step(first + i);
            long t1 = Stopwatch.GetTimestamp();
            times.Add((t1 - t0) * 1e6 / Stopwatch.Frequency);
            work.Observe();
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

    private static readonly Vector3 MoverSize = new(2, 1, 2);
    private static readonly Vector3 RailSize = new(2, 1, 1);
    private static readonly Vector3 LoopCentre = new(40f, 0.5f, -10f);
    private const float LoopRadius = 8f;
    private const float LoopSpeed = 4f;
    private const float MaxPush = 12f;

    private static float LaneZ(int lane) => -30f + (lane * 10f);

    /// <summary>Where a lane's pair of movers is centred: 10 m either way of the lane's middle, each lane in its own phase.</summary>
    private static float LaneSweep(int lane, int step) => MathF.Sin((step * Dt * 0.7f) + lane) * 10f;

    /// <summary>A lane's two movers, 6 m apart, with its two crates between them.</summary>
    private static Vector3 MoverAt(int k, int step) => new(LaneSweep(k / 2, step) + ((k % 2) == 0 ? -3f : 3f), 0.5f, LaneZ(k / 2));

    /// <summary>The rails: 2 m pieces on both sides of each lane, 0.1 m clear of the movers.</summary>
    private static Vector3 RailAt(int i)
    {
        int lane = i / (2 * RailPieces), side = (i / RailPieces) % 2, piece = i % RailPieces;
        return new Vector3(-12f + (piece * 2f), 0.5f, LaneZ(lane) + (side == 0 ? -1.6f : 1.6f));
    }

    private static Vector3 PillarAt(int i) => new(-60f + ((i % 10) * 4f), 0.5f, 30f + ((i / 10) * 4f));

    /// <summary>The first ten crates sit side by side between their lane's movers; the rest make a pile two high.</summary>
    private static Vector3 CrateAt(int i)
    {
        if (i < LaneCrates)
        {
            int lane = i / 2;
            return new Vector3(LaneSweep(lane, 0), 0.5f, LaneZ(lane) + ((i % 2) == 0 ? -0.55f : 0.55f));
        }
        int j = i - LaneCrates;
        return new Vector3(-40f + ((j % 5) * 1.05f), 0.5f + ((j / 20) * 1.0f), -50f + (((j / 5) % 4) * 1.05f));
    }

    private static Vector3 LoopPoint(float angle) => LoopCentre + (new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * LoopRadius);

    /// <summary>
    /// The push that keeps the ball on its loop: towards a point going round at walking pace, damped by the ball's own
    /// velocity, level, and no stronger than the grip of a rolling ball allows (so it rolls, never hops).
    /// </summary>
    private static Vector3 BallForce(int step, Vector3 position, Vector3 velocity)
    {
        float angle = step * Dt * (LoopSpeed / LoopRadius);
        var along = new Vector3(-MathF.Sin(angle), 0, MathF.Cos(angle)) * LoopSpeed;
        var want = along + ((LoopPoint(angle) - position) * 1.5f);
        var force = (want - velocity) * 4f;
        force.Y = 0;
        float size = force.Length();
        return size > MaxPush ? force * (MaxPush / size) : force;
    }

    /// <summary>What both worlds offer the benchmark: a step, and what it can read after one.</summary>
    private abstract class Course : IDisposable
    {
        public abstract void Step(int step);

        public abstract Vector3 LaneCrate(int i);

        public abstract Vector3 Ball { get; }

        /// <summary>Movers, crates and the ball awake after the last step.</summary>
        public abstract int Awake { get; }

        public abstract int Contacts { get; }

        public abstract void Dispose();
    }

    /// <summary>What the timed steps did, read after each one (untimed, and allocating nothing).</summary>
    private sealed class Work
    {
        private readonly Course course;
        private readonly Vector3[] last = new Vector3[LaneCrates];
        private readonly float[] travel = new float[LaneCrates];
        private long steps;
        private long contacts;
        private long awake;
        private int leastAwake = int.MaxValue;
        private float lowest = float.MaxValue;
        private float highest = float.MinValue;
        private float offLoop;

        public Work(Course course)
        {
            this.course = course;
            for (int i = 0; i < LaneCrates; i++)
            {
                last[i] = course.LaneCrate(i);
            }
        }

        public double MeanContacts => (double)contacts / steps;

        public double MeanAwake => (double)awake / steps;

        public float LeastTravel => travel.Min();

        public void Observe()
        {
            steps++;
            contacts += course.Contacts;
            int a = course.Awake;
            awake += a;
            leastAwake = Math.Min(leastAwake, a);
            for (int i = 0; i < LaneCrates; i++)
            {
                var p = course.LaneCrate(i);
                travel[i] += Vector3.Distance(p, last[i]);
                last[i] = p;
            }
            var ball = course.Ball;
            lowest = MathF.Min(lowest, ball.Y);
            highest = MathF.Max(highest, ball.Y);
            var flat = new Vector2(ball.X - LoopCentre.X, ball.Z - LoopCentre.Z);
            offLoop = MathF.Max(offLoop, MathF.Abs(flat.Length() - LoopRadius));
        }

        public void Check(string who, bool sleeping, List<string> faults)
        {
            var inv = CultureInfo.InvariantCulture;
            if (LeastTravel < MinCrateTravel)
            {
                faults.Add(string.Create(inv, $"{who}: a lane crate travelled only {LeastTravel:F1} m (at least {MinCrateTravel:F0} m expected)"));
            }
            if (lowest < 0.4f || highest > 0.6f)
            {
                faults.Add(string.Create(inv, $"{who}: the ball left the ground (its centre between {lowest:F2} and {highest:F2} m)"));
            }
            if (offLoop > MaxOffLoop)
            {
                faults.Add(string.Create(inv, $"{who}: the ball strayed {offLoop:F1} m from its loop"));
            }
            if (MeanContacts < MinContacts)
            {
                faults.Add(string.Create(inv, $"{who}: only {MeanContacts:F1} contacts solved per step"));
            }
            if (!sleeping && leastAwake < Moving)
            {
                faults.Add(string.Create(inv, $"{who}: {leastAwake} bodies awake at the least, {Moving} kept awake expected"));
            }
        }

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"per step {MeanContacts:F1} contacts solved, {MeanAwake:F1} of {Moving} moving bodies awake (fewest {leastAwake}); lane crates travelled {travel.Min():F0}–{travel.Max():F0} m each; ball centre {lowest:F2}–{highest:F2} m up, at most {offLoop:F2} m off its loop");
    }

    /// <summary>The course in a headless game: components on objects, stepped by the engine's physics world.</summary>
    private sealed class EngineCourse : Course
    {
        private readonly HeadlessGame game;
        private readonly PhysicsWorld world;
        private readonly EngineBody[] movers = new EngineBody[Movers];
        private readonly EngineBody[] crates = new EngineBody[LaneCrates];
        private readonly EngineBody ball;
        private readonly List<EngineBody> moving = [];

        public EngineCourse(bool sleeping)
        {
            game = HeadlessGame.Start(new HeadlessOptions { Seed = 1 });
            game.Runtime.Scenes.LoadBuilt("PhysicsCourse", []);
            world = game.Runtime.Physics;
            world.AllowSleeping = sleeping;
            var rt = game.Runtime;
            Static(rt, new Vector3(0, -0.5f, 0), new Vector3(140, 1, 140));
            for (int i = 0; i < Lanes * 2 * RailPieces; i++)
            {
                Static(rt, RailAt(i), RailSize);
            }
            for (int i = 0; i < Pillars; i++)
            {
                Static(rt, PillarAt(i), Vector3.One);
            }
            // The body before its collider, so each object makes one Jitter2 body, in the raw course's order.
            for (int k = 0; k < Movers; k++)
            {
                var o = rt.CreateObject("Mover");
                o.Transform.Position = MoverAt(k, 0);
                movers[k] = o.AddComponent<EngineBody>();
                movers[k].IsKinematic = true;
                o.AddComponent<BoxCollider>().Size = MoverSize;
                moving.Add(movers[k]);
            }
            for (int i = 0; i < LaneCrates + PileCrates; i++)
            {
                var o = rt.CreateObject("Crate");
                o.Transform.Position = CrateAt(i);
                var body = o.AddComponent<EngineBody>();
                o.AddComponent<BoxCollider>().Size = Vector3.One;
                moving.Add(body);
                if (i < LaneCrates)
                {
                    crates[i] = body;
                }
            }
            var b = rt.CreateObject("Ball");
            b.Transform.Position = LoopPoint(0);
            ball = b.AddComponent<EngineBody>();
            b.AddComponent<SphereCollider>().Radius = 0.5f;
            moving.Add(ball);
            if (world.BodyCount != StaticBoxes + 1 + Moving)
            {
                throw new InvalidOperationException($"the engine's course holds {world.BodyCount} bodies, {StaticBoxes + 1 + Moving} built");
            }
        }

        private static void Static(GameRuntime rt, Vector3 at, Vector3 size)
        {
            var o = rt.CreateObject("Static");
            o.IsStatic = true;
            o.Transform.Position = at;
            o.AddComponent<BoxCollider>().Size = size;
        }

        public override Vector3 LaneCrate(int i) => crates[i].Position;

        public override Vector3 Ball => ball.Position;

        public override int Awake
        {
            get
            {
                int n = 0;
                foreach (var b in moving)
                {
                    n += b.IsSleeping ? 0 : 1;
                }
                return n;
            }
        }

        public override int Contacts => world.SolvedContacts;

        public override void Step(int step)
        {
            for (int k = 0; k < movers.Length; k++)
            {
                movers[k].MovePosition(MoverAt(k, step + 1));
            }
            ball.AddForce(BallForce(step, ball.Position, ball.Velocity));
            world.Simulate(Dt);
        }

        public override void Dispose() => game.Dispose();
    }

    /// <summary>The same course straight on Jitter2, set up as the engine sets up its bodies and driven with the same arithmetic.</summary>
    private sealed class RawCourse : Course
    {
        private const float Friction = 0.6f;
        private readonly World world;
        private readonly JRigidBody[] movers = new JRigidBody[Movers];
        private readonly JRigidBody[] crates = new JRigidBody[LaneCrates];
        private readonly JRigidBody ball;
        private readonly List<JRigidBody> moving = [];

        public RawCourse(bool sleeping)
        {
            world = new World
            {
                Gravity = new JVector(0, -9.81f, 0),
                AllowDeactivation = sleeping,
                SolverIterations = (6, 4),
                SubstepCount = 1,
                ThreadModel = World.ThreadModelType.Regular,
                SolveMode = SolveMode.Deterministic,
            };
            Static(new Vector3(0, -0.5f, 0), new Vector3(140, 1, 140));
            for (int i = 0; i < Lanes * 2 * RailPieces; i++)
            {
                Static(RailAt(i), RailSize);
            }
            for (int i = 0; i < Pillars; i++)
            {
                Static(PillarAt(i), Vector3.One);
            }
            for (int k = 0; k < Movers; k++)
            {
                var m = world.CreateRigidBody();
                m.Position = MoverAt(k, 0);
                m.MotionType = MotionType.Kinematic;
                m.AddShape(new BoxShape(MoverSize.X, MoverSize.Y, MoverSize.Z));
                m.SetMassInertia(1f);
                m.Friction = Friction;
                m.Damping = (0f, 0.05f * Dt);
                movers[k] = m;
                moving.Add(m);
            }
            for (int i = 0; i < LaneCrates + PileCrates; i++)
            {
                var c = Dynamic(new BoxShape(1), CrateAt(i));
                if (i < LaneCrates)
                {
                    crates[i] = c;
                }
            }
            ball = Dynamic(new SphereShape(0.5f), LoopPoint(0));
        }

        public override Vector3 LaneCrate(int i) => crates[i].Position;

        public override Vector3 Ball => ball.Position;

        public override int Awake
        {
            get
            {
                int n = 0;
                foreach (var b in moving)
                {
                    n += b.IsActive ? 1 : 0;
                }
                return n;
            }
        }

        public override int Contacts => world.RawData.ActiveContacts.Length;

        private void Static(Vector3 at, Vector3 size)
        {
            var b = world.CreateRigidBody();
            b.Position = at;
            b.MotionType = MotionType.Static;
            b.AddShape(new BoxShape(size.X, size.Y, size.Z));
            b.Friction = Friction;
        }

        private JRigidBody Dynamic(RigidBodyShape shape, Vector3 at)
        {
            var b = world.CreateRigidBody();
            b.Position = at;
            b.AddShape(shape);
            b.SetMassInertia(1f);
            b.Friction = Friction;
            b.Damping = (0f, 0.05f * Dt);
            moving.Add(b);
            return b;
        }

        public override void Step(int step)
        {
            for (int k = 0; k < movers.Length; k++)
            {
                var m = movers[k];
                m.Velocity = (MoverAt(k, step + 1) - (Vector3)m.Position) / Dt;
            }
            // As the engine applies a force: a velocity change of force × step ÷ mass, added before the step.
            var push = BallForce(step, ball.Position, ball.Velocity) * (Dt * 1f);
            ball.Velocity = (Vector3)ball.Velocity + push;
            world.Step(Dt, multiThread: false);
        }

        public override void Dispose() => world.Dispose();
    }
}
