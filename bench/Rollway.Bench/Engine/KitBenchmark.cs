/*
 * Plays a test course headless and checks its speed and allocations against fixed limits. Driver
 * holds two touches on the sticks and steers the marble; Run has it drive a warm-up and then a
 * measured stretch, then kill the marble and wait for its respawn. Registry then loads a scene of
 * its own into the same game and times checkpoint saves and restores. Run prints the figures, adds
 * two BenchTable rows and returns 0 only if all five checks hold.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Engine.Input;
using Rollway.Engine.Physics;
using Rollway.Game.Kit.Core;
using Rollway.Game.Kit.Objects;

namespace Rollway.Bench.Engine;

/// <summary>
/// The marble kit headless: the test course played with the marble driven through the movement stick round a
/// circle on the start deck while the camera stick turns the camera (game seconds per wall second, and what a
/// steady frame allocates), what a death and a respawn allocate, and the level-object registry with 500 objects
/// (a save walk and a restore walk, and the bytes the checkpoint state takes).
/// </summary>
internal static class KitBenchmark
{
    /// <summary>
    /// Frames are counted at 60 to the game second, so this is 30 seconds of warm-up, followed by
    /// 60 measured seconds.
    /// </summary>
    private const int WarmFrames = 1800;
    private const int MeasuredFrames = 3600;
    private const int Registered = 500;
    private const int Walks = 200;

    public static int Run(TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine("marble kit headless (KitTestScene)");
        using var game = HeadlessGame.Start(new HeadlessOptions { Seed = 1 });
        game.LoadScene("KitTestScene");
        var driver = new Driver(game);
        game.RunSeconds(5.1f);

        // Steady play: rolling, the camera turning, both sticks reading their fingers every frame.
        driver.Drive(WarmFrames);
        GC.Collect();
        // The generation 0 count also rises with collections of older generations, so the
        // difference covers every collection in the stretch.
        int gen0 = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        driver.Drive(MeasuredFrames);
        var elapsed = Stopwatch.GetElapsedTime(t0);
        long steadyBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        int collections = GC.CollectionCount(0) - gen0;
        // Game seconds over wall seconds: 3,600 frames are 60 game seconds, so finishing in 0.2 s
        // gives 300x, and the limit of 200x below allows 0.3 s.
        double speed = MeasuredFrames / 60.0 / elapsed.TotalSeconds;
        var player = game.FindObjectOfType<ZephPlayer>()!;
        output.WriteLine(string.Create(inv,
            $"  driven play: {MeasuredFrames / 60.0:F0} game s in {elapsed.TotalMilliseconds:F0} ms ({speed:F0}x real time), {steadyBytes} B allocated ({(double)steadyBytes / MeasuredFrames:F2} B/frame), {collections} GCs; marble alive: {!player.dead}, speed {driver.MeanSpeed:F1} m/s, camera turned {driver.CameraTurn:F1} rad"));

        // A death and a respawn: each frame allocates only the sequence it starts.
        var (deathBytes, respawnBytes) = driver.DieAndRespawn();
        output.WriteLine(string.Create(inv, $"  death frame {deathBytes} B (starts the fall sequence), respawn frame {respawnBytes} B (starts the countdown)"));

        // The registry with 500 level objects.
        var (saveMs, restoreMs, walkBytes, snapshot, switchable, total) = Registry(game);
        output.WriteLine(string.Create(inv,
            $"  registry of {Registered}: save walk {saveMs:F3} ms, restore walk {restoreMs:F3} ms (medians of {Walks}), {walkBytes} B allocated over {2 * Walks} walks"));
        output.WriteLine(string.Create(inv,
            $"  checkpoint state: {snapshot} B per object ({switchable} B for a switchable one), one snapshot each, no history; {total} B for {Registered} with the registry's slots"));

        bool fast = speed >= 200;
        bool steady = steadyBytes == 0 && collections == 0;
        bool events = deathBytes <= 512 && respawnBytes <= 512;
        bool walks = saveMs <= 1 && restoreMs <= 1 && walkBytes == 0;
        bool small = total <= 256 * 1024;
        BenchTable.Add(new BenchRow("kit course headless, marble driven", string.Create(inv, $"{speed:F0}x real time"), "—", "—",
            string.Create(inv, $"{(double)steadyBytes / MeasuredFrames:F1} B/frame steady; death {deathBytes} B, respawn {respawnBytes} B"),
            "≥ 200x, 0 B steady, events only their sequence", fast && steady && events));
        BenchTable.Add(new BenchRow($"kit registry, {Registered} level objects", string.Create(inv, $"save {saveMs:F3} ms, restore {restoreMs:F3} ms"), "—", "—",
            string.Create(inv, $"{walkBytes} B per walk; {snapshot} B/object state, {total / 1024.0:F1} KB for {Registered}"), "≤ 1 ms, 0 B, ≤ 0.25 MB", walks && small));
        return fast && steady && events && walks && small ? 0 : 1;
    }

    private static (double SaveMs, double RestoreMs, long WalkBytes, long Snapshot, long Switchable, long Total) Registry(HeadlessGame game)
    {
        var roots = new List<SceneObject>();
        for (int i = 0; i < Registered; i++)
        {
            var o = new SceneObject($"Level Object {i}");
            // Lays the objects out in rows of 25, one unit apart, so no two share a place: object
            // 57 goes to x 7, y 3.
            o.Transform.Position = new Vector3(i % 25, 1 + (i / 25), 0);
            // Alternating the two types gives 250 of each, which the total at the end relies on.
            if (i % 2 == 0)
            {
                o.AddComponent<DaxLevelObject>();
            }
            else
            {
                o.AddComponent<DaxSwitchableObject>();
            }
            roots.Add(o);
        }
        game.Runtime.Scenes.LoadBuilt("Registry", roots);
        game.RunFrames(2);
        // Nothing here adds to this list, so the count shows whether the loaded objects are
        // registered. With any other number the timings would not be for 500 objects.
        if (DaxCheckpointManager.gameObjects.Count != Registered)
        {
            throw new InvalidOperationException($"{DaxCheckpointManager.gameObjects.Count} objects registered, {Registered} expected");
        }
        // Warm both walks (the physics world's list of moved bodies grows once).
        for (int i = 0; i < 20; i++)
        {
            DaxCheckpointManager.SaveCheckpointState();
            DaxCheckpointManager.RestoreCheckpointState();
            game.RunFrame();
        }
        var saves = new double[Walks];
        var restores = new double[Walks];
        long bytes = 0;
        for (int i = 0; i < Walks; i++)
        {
            // Moves each object outside the timed stretch, so the save meets a changed position
            // instead of the one it stored last.
            foreach (var r in roots)
            {
                r.Transform.Position += new Vector3(0, 0, 0.01f);
            }
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            DaxCheckpointManager.SaveCheckpointState();
            // One timestamp both ends the save and starts the restore. The allocation counter is
            // read outside all three, so its cost is not timed.
            long t1 = Stopwatch.GetTimestamp();
            DaxCheckpointManager.RestoreCheckpointState();
            long t2 = Stopwatch.GetTimestamp();
            bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            saves[i] = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
            restores[i] = Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
            game.RunFrame();
        }
        // Sorting puts the median at index 100 of 200, the upper of the two middle values, so a
        // few rounds slowed by the machine do not shift it.
        Array.Sort(saves);
        Array.Sort(restores);
        // Subtracting a script with no fields of its own cancels the shared base: 200 B against
        // 120 B would leave 80 B of state.
        long snapshot = SizeOf(static () => new DaxLevelObject()) - SizeOf(static () => new BareScript());
        long switchable = SizeOf(static () => new DaxSwitchableObject()) - SizeOf(static () => new BareScript());
        // Adds the registry's slots by capacity, not count, since unused slots take memory too.
        // With 80 B and 100 B of state and 512 slots of 8 bytes, this is 250 × 180 + 4,096 =
        // 49,096 B.
        long total = (Registered / 2 * (snapshot + switchable)) + (DaxCheckpointManager.gameObjects.Capacity * IntPtr.Size);
        return (saves[Walks / 2], restores[Walks / 2], bytes, snapshot, switchable, total);
    }

    /// <summary>The bytes one new instance takes on the heap.</summary>
    private static long SizeOf(Func<object> make)
    {
        // The first instance absorbs one-time costs such as static initialisation, which would
        // otherwise count towards the size.
        make();
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        var keep = make();
        long size = GC.GetAllocatedBytesForCurrentThread() - b0;
        GC.KeepAlive(keep);
        return size;
    }

    private sealed class BareScript : Script;

    /// <summary>Drives the marble round a circle on the start deck with the movement stick, and turns the camera with the camera stick.</summary>
    private sealed class Driver(HeadlessGame game)
    {
        private static readonly Vector3 Centre = new(0, 0.5f, 6);
        private const float Radius = 2.5f;
        /// <summary>
        /// Found when the driver is constructed, so the course must be loaded before then.
        /// </summary>
        private readonly ZephPlayer player = game.FindObjectOfType<ZephPlayer>()!;
        private readonly ZephPlayerCamera camera = game.FindObjectOfType<ZephPlayerCamera>()!;
        private Vector2 moveDown;
        private Vector2 lookDown;
        /// <summary>
        /// The touches begin once and stay down between Drive calls, so the measured stretch
        /// carries on from the warm-up without a new press.
        /// </summary>
        private bool fingers;
        private float angle;
        /// <summary>
        /// Adds up over every Drive call, so the mean speed, like CameraTurn, includes the warm-up
        /// frames.
        /// </summary>
        private double speedSum;
        private long speedFrames;

        public double MeanSpeed => speedFrames == 0 ? 0 : speedSum / speedFrames;

        public float CameraTurn { get; private set; }

        public void Drive(int frames)
        {
            var move = player.leftStick!;
            var look = player.rightStick!;
            if (!fingers)
            {
                moveDown = move.Zone().Center;
                lookDown = look.Zone().Center;
                game.Input.Touch(1, TouchPhase.Began, moveDown);
                game.Input.Touch(2, TouchPhase.Began, lookDown);
                game.RunFrame();
                fingers = true;
            }
            var body = player.Object.GetComponent<RigidBody>()!;
            for (int i = 0; i < frames; i++)
            {
                // Chase a point going round the circle, steering relative to the camera as a player would.
                angle += 0.6f * HeadlessGame.FrameSeconds;
                // The target moves at 0.6 radians per second, about 10.5 s a lap. At angle 0 it is
                // at (2.5, 0.5, 6).
                var target = Centre + new Vector3(Radius * MathF.Cos(angle), 0, Radius * MathF.Sin(angle));
                var to = target - player.Transform.Position;
                to.Y = 0;
                var forward = Flat(camera.Transform.Forward);
                var right = Flat(camera.Transform.Right);
                // Projects the way to the target onto the camera's ground axes. A target 1 unit to
                // the right gives (0.6, 0); beyond about 1.67 units the length passes 1 and is cut
                // back to full stick.
                var want = new Vector2(Vector3.Dot(to, right), Vector3.Dot(to, forward)) * 0.6f;
                if (want.Length() > 1)
                {
                    want = Vector2.Normalize(want);
                }
                var zone = player.leftStick!.Zone();
                // A want of length 1 along an axis reaches the zone's edge: in a zone 200 wide,
                // 0.6 moves the finger 60 from where it went down.
                game.Input.Touch(1, TouchPhase.Moved, moveDown + (want * new Vector2(zone.Width / 2, zone.Height / 2)));
                // A slow, wavering turn of the camera.
                var lookZone = look.Zone();
                // The offset stays between 0.08 and 0.16 of the zone's width, so it wavers but
                // never changes side.
                game.Input.Touch(2, TouchPhase.Moved, lookDown + new Vector2(lookZone.Width * (0.12f + (0.04f * MathF.Sin(angle * 3))), 0));
                float yaw = Yaw(camera.Transform.Forward);
                game.RunFrame();
                float turn = MathF.Abs(Yaw(camera.Transform.Forward) - yaw);
                // Yaw jumps where it wraps at ±π: going from 3.1 to -3.1 reads as 6.2, and taking
                // the smaller of that and 2π - 6.2 gives the real turn of about 0.08.
                CameraTurn += MathF.Min(turn, MathF.Tau - turn);
                var v = body.Velocity;
                speedSum += new Vector2(v.X, v.Z).Length();
                speedFrames++;
            }
        }

        /// <summary>Drops the marble below the floor, then waits for the respawn; the bytes of those two frames.</summary>
        public (long Death, long Respawn) DieAndRespawn()
        {
            var sm = ZephSceneManager.instance!;
            player.Object.Transform.Teleport(new Vector3(30, sm.floor - 1, 0));
            // Read after the teleport, so only the frame itself is counted.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            game.RunFrame();
            long death = GC.GetAllocatedBytesForCurrentThread() - b0;
            // Without a death, the figure would be that of an ordinary frame, so the run stops.
            if (!player.dead)
            {
                throw new InvalidOperationException("the marble did not die below the floor");
            }
            long respawn = 0;
            for (int i = 0; i < 600 && player.dead; i++)
            {
                b0 = GC.GetAllocatedBytesForCurrentThread();
                game.RunFrame();
                // Overwritten each frame rather than summed, so once the marble is alive again it
                // holds the bytes of the frame that revived it.
                respawn = GC.GetAllocatedBytesForCurrentThread() - b0;
            }
            return (death, respawn);
        }

        /// <summary>
        /// Zero when facing +Z and π/2 when facing +X, in the range -π to π.
        /// </summary>
        private static float Yaw(Vector3 forward) => MathF.Atan2(forward.X, forward.Z);

        private static Vector3 Flat(Vector3 v)
        {
            v.Y = 0;
            // A vector pointing straight up or down has no ground direction; returning zero avoids
            // the NaN that normalising it would give.
            return v.LengthSquared() > 1e-9f ? Vector3.Normalize(v) : Vector3.Zero;
        }
    }
}
