/*
 * Measures recording, ghosts, replay sizes and verification, and holds each against a fixed bar.
 * Run first stores a made-up best run in a temporary folder, then has Drive play fresh games with
 * recording and ghost switched on or off, while RecorderMicros times the recorder's writers alone.
 * Replays from DrivenRun and Bot, and a synthetic input track from Desktop, give the sizes;
 * VerifyTime checks two of those replays again. Driver supplies the same kind of finger input to
 * the driven games. The exit code is 0 only when all four verdicts hold.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Rollway.Desktop.Hosting;
using Rollway.Engine.Hosting;
using Rollway.Engine.Input;
using Rollway.Game.Kit.Core;
using Rollway.Game.Modes;
using Rollway.Game.Records;

namespace Rollway.Bench.Engine;

/// <summary>
/// Records, replays and ghosts: what recording a run costs a headless frame (on against off, a marble driven by a
/// finger moving every frame at desktop frame times, the worst a recorder meets), what a ghost beside it costs, the
/// bytes a minute of play takes (bots, a finger every frame, a desktop's mouse and keys at 60 and 144 Hz), and how
/// long <c>--verify</c> takes for a level's whole bot run and a two-minute run.
/// </summary>
internal static class RecordsBenchmark
{
    /// <summary>
    /// About half a minute at 60 frames a second, run before the clock starts; the measured stretch
    /// after it is about a minute.
    /// </summary>
    private const int WarmFrames = 1800;
    private const int MeasuredFrames = 3600;
    private const int Repeats = 5;

    public static int Run(TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine("records: recording, ghost, sizes, verification");
        using var data = new TempFolder();
        // This has to come before the loop: the ghost games open this same folder and find the
        // stored record there, while the other two kinds use subfolders of their own and so do not
        // meet it.
        var longGhost = MakeGhostRecord(data.Path);

        // Recording and ghost: the minimum frame time of several fresh games each (the least disturbed run).
        var off = new List<Measured>();
        var on = new List<Measured>();
        var ghost = new List<Measured>();
        for (int i = 0; i < Repeats; i++)
        {
            off.Add(Drive(Path.Combine(data.Path, "off"), record: false, ghost: false));
            on.Add(Drive(Path.Combine(data.Path, "on"), record: true, ghost: false));
            ghost.Add(Drive(data.Path, record: true, ghost: true));
        }
        // MinBy keeps the whole record, so the bytes and buffer growths reported later are those
        // of the fastest game, not the largest of the five.
        var offBest = off.MinBy(static m => m.FrameMicros)!;
        var onBest = on.MinBy(static m => m.FrameMicros)!;
        var ghostBest = ghost.MinBy(static m => m.FrameMicros)!;
        // Drive reports 0 here when no ghost was shown, which would look free; the ghost verdict
        // below therefore also asks that the ghost was there.
        double ghostMicros = ghost.Min(static m => m.GhostMicros);
        double ghostCost = ghostMicros / offBest.FrameMicros;
        // On a shared machine two whole-game runs differ by more than the recorder costs: its own work per frame, the
        // same frames coded and the same poses taken, is timed apart and set against the frame.
        var drivenForCost = DrivenRun(60, out _);
        double recorderMicros = RecorderMicros(drivenForCost);
        double recordCost = recorderMicros / offBest.FrameMicros;
        output.WriteLine(string.Create(inv,
            $"  driven kit course, finger moving every frame, desktop frame times: {offBest.FrameMicros:F1} µs a frame unrecorded, {onBest.FrameMicros:F1} µs recorded (whole frames, least of {Repeats}); the recorder's own work {recorderMicros:F3} µs a frame ({recordCost * 100:F2} % of the frame); {onBest.Bytes} B over {MeasuredFrames} steady frames, {onBest.Growths} buffer growths in {WarmFrames + MeasuredFrames} frames"));
        output.WriteLine(string.Create(inv,
            $"  with a ghost beside it: {ghostBest.FrameMicros:F1} µs (whole frames); the ghost's own step {ghostMicros:F3} µs a frame ({ghostCost * 100:F2} % of the frame); {ghostBest.Bytes} B over {MeasuredFrames} steady frames, ghost shown {ghostBest.Ghost} ({longGhost:F0} s of poses)"));

        // Sizes: real runs, then a desktop's input coded as the recorder codes it.
        var sizes = new List<(string What, double Raw, double Packed)>();
        foreach (var scene in new[] { "Level05", "KitLevel1" })
        {
            var r = Bot(scene, out _);
            sizes.Add(($"{scene}, its bot, fixed frames", PerMinute(r.Input.Length, r.Seconds), PerMinute(Packed(r), r.Seconds)));
            sizes.Add(($"{scene} ghost poses", PerMinute(r.Ghost.Length, r.Seconds), PerMinute(PackedGhost(r), r.Seconds)));
        }
        // Kept for two uses: its size here, and the two-minute verification further down.
        var driven = DrivenRun(120, out var drivenEnd);
        output.WriteLine(string.Create(inv, $"  (the driven run: {RunRecords.Describe(drivenEnd.Outcome)} after {drivenEnd.Seconds:F1} s)"));
        sizes.Add(("kit course, finger moving every frame, desktop frame times", PerMinute(driven.Input.Length, driven.Seconds), PerMinute(Packed(driven), driven.Seconds)));
        foreach (int hz in new[] { 60, 144 })
        {
            var (raw, packed) = Desktop(hz);
            sizes.Add(($"desktop at {hz} Hz: mouse moving half the time, dragging a third, keys, jittered frame times", raw, packed));
        }
        double worstSize = 0;
        foreach (var (what, raw, packed) in sizes)
        {
            output.WriteLine(string.Create(inv, $"  {what}: {raw / 1024:F1} KB a minute coded, {packed / 1024:F1} KB in the file"));
            // The label decides what counts towards the bar: lines with "ghost" in their text are
            // printed but left out of the worst size, so rewording a label can change the verdict.
            if (!what.Contains("ghost", StringComparison.Ordinal))
            {
                worstSize = Math.Max(worstSize, packed);
            }
        }

        // Verification: a whole level's bot run, and a two-minute run.
        var level10 = Bot("Level10", out _);
        var (l10Seconds, l10Verified) = VerifyTime(level10);
        var (twoSeconds, twoVerified) = VerifyTime(driven);
        output.WriteLine(string.Create(inv,
            $"  --verify, Level10's bot run ({level10.Seconds:F1} s): {l10Seconds:F2} s ({level10.Seconds / l10Seconds:F0}x real time), {(l10Verified ? "verified" : "NOT VERIFIED")}"));
        output.WriteLine(string.Create(inv,
            $"  --verify, two minutes of the driven kit course ({driven.Seconds:F1} s): {twoSeconds:F2} s ({driven.Seconds / twoSeconds:F0}x real time), {(twoVerified ? "verified" : "NOT VERIFIED")}"));

        // Costs are fractions of the fastest unrecorded frame: 2 µs of recorder work against a 200
        // µs frame is 0.01, within the 0.02 allowed. The byte test has no tolerance over the whole
        // measured stretch.
        bool cheap = recordCost <= 0.02 && onBest.Bytes == 0;
        bool ghostCheap = ghostCost <= 0.30 && ghostBest.Bytes == 0 && ghostBest.Ghost;
        bool small = worstSize <= 20 * 1024;
        // Both limits are needed because the run's length may vary: a run of 125 s checked in 1 s
        // passes at 125x, but one that ended after 60 s would have to be checked in half a second.
        bool quick = twoSeconds <= 1 && driven.Seconds / twoSeconds >= 120 && l10Verified && twoVerified;
        BenchTable.Add(new BenchRow("recording a run (kit course, finger every frame)", string.Create(inv, $"{recorderMicros:F3} µs/frame recording"),
            string.Create(inv, $"{offBest.FrameMicros:F1} µs frame"), string.Create(inv, $"{recordCost * 100:F2} %"),
            string.Create(inv, $"{onBest.Bytes} B steady; {onBest.Growths} growths"), "≤ 2 %, 0 B steady", cheap));
        BenchTable.Add(new BenchRow("a ghost beside the ball", string.Create(inv, $"{ghostMicros:F3} µs/frame ghost"),
            string.Create(inv, $"{offBest.FrameMicros:F1} µs frame"), string.Create(inv, $"{ghostCost * 100:F2} %"),
            string.Create(inv, $"{ghostBest.Bytes} B steady"), "≤ 30 %, 0 B steady", ghostCheap));
        BenchTable.Add(new BenchRow("replay size, worst input", string.Create(inv, $"{worstSize / 1024:F1} KB/min"), "—", "—", "—", "≤ 20 KB/min", small));
        BenchTable.Add(new BenchRow("--verify of a two-minute run", string.Create(inv, $"{twoSeconds:F2} s"), "—",
            string.Create(inv, $"{driven.Seconds / twoSeconds:F0}x real time"), "—", "≤ 1 s, ≥ 120x", quick));
        return cheap && ghostCheap && small && quick ? 0 : 1;
    }

    /// <summary>
    /// FrameMicros and GhostMicros are averages for one frame or step, whereas Bytes is the total
    /// over the measured frames and Growths counts from the start of the game.
    /// </summary>
    private sealed record Measured(double FrameMicros, long Bytes, int Growths, bool Ghost, double GhostMicros = 0);

    /// <summary>A fresh game on the kit course, the marble driven round the start deck, frame times as a desktop's; the steady frames measured.</summary>
    private static Measured Drive(string dataDirectory, bool record, bool ghost)
    {
        using var game = HeadlessGame.Start(new HeadlessOptions { DataDirectory = dataDirectory, Seed = 1 });
        var records = RunRecords.Of(game.Runtime);
        // Both switches are set before the scene loads, so they are in force from the run's
        // beginning.
        records.RecordRuns = record;
        records.GhostEnabled = ghost;
        game.LoadScene("KitTestScene");
        // Made only after LoadScene, since its fields look up the player and camera in the loaded
        // scene.
        var driver = new Driver(game);
        // The first call also sits through the countdown and puts the finger down, so the second,
        // timed call holds nothing but steady driving frames.
        driver.Drive(WarmFrames);
        GC.Collect();
        long before = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        driver.Drive(MeasuredFrames);
        var elapsed = Stopwatch.GetElapsedTime(t0);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The ghost's own step (its pose looked up and placed), timed apart: what it adds to every frame.
        double ghostMicros = 0;
        if (records.GhostShown)
        {
            // One step is too short to time by itself, so it is repeated with no game frame in
            // between: 20 ms over 100,000 ticks is 0.2 µs.
            const int Ticks = 100_000;
            long g0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < Ticks; i++)
            {
                records.Ghost.Tick(game.Runtime);
            }
            ghostMicros = Stopwatch.GetElapsedTime(g0).TotalMilliseconds * 1000 / Ticks;
        }
        return new Measured(elapsed.TotalMilliseconds * 1000 / MeasuredFrames, bytes, records.BufferGrowths, records.GhostShown, ghostMicros);
    }

    /// <summary>A two-minute driven run, left by ending the game; its replay.</summary>
    private static Replay DrivenRun(float seconds, out RunResult result)
    {
        // Disposed by hand further down instead of by a using, because ending the game is what
        // closes the run, and LastRun has to be read after that.
        var game = HeadlessGame.Start(new HeadlessOptions { Seed = 1 });
        var records = RunRecords.Of(game.Runtime);
        game.LoadScene("KitTestScene");
        var driver = new Driver(game);
        driver.Drive((int)(seconds * 60));
        game.Dispose();
        result = records.LastRun!;
        return result.Replay!;
    }

    private static Replay Bot(string scene, out RunResult result)
    {
        using var game = HeadlessGame.Start(new HeadlessOptions { Seed = 1 });
        var records = RunRecords.Of(game.Runtime);
        // Must precede LoadScene, as the bot is attached when a scene loads.
        GameModes.AttachBotOnEveryLoad(game.Runtime);
        game.LoadScene(scene);
        // Gives up after 12,000 frames, 200 s at 60 a second; a bot that has not finished by then
        // raises the exception below, so an unfinished run is never measured.
        for (int i = 0; i < 60 * 200 && records.LastRun is null; i++)
        {
            game.RunFrame();
        }
        result = records.LastRun ?? throw new InvalidOperationException($"{scene}'s bot run did not end");
        return result.Replay!;
    }

    /// <summary>
    /// The recorder's work a frame over a recorded run's frames, apart from the game: the frame coded from the polled
    /// snapshot, the ball's pose taken at each sample time the frame passes. Least of five passes.
    /// </summary>
    private static double RecorderMicros(Replay run)
    {
        // The input is decoded before any timing, so reading it back is not charged to the
        // recorder. Each frame gets an object of its own, so the list does not depend on what the
        // reader does with its Frame at the next step.
        var frames = new List<RecordedFrame>();
        var reader = new InputTrackReader(run.Input, run.Start.Baseline());
        while (reader.Next())
        {
            var f = new RecordedFrame();
            f.CopyFrom(reader.Frame);
            frames.Add(f);
        }
        var poses = GhostPoses.Decode(run.Ghost, run.GhostPoses);
        // One pair of writers serves all five passes and is reset at the start of each, so every
        // pass codes the same run from its beginning.
        var track = new InputTrackWriter(run.Start.Baseline(), 64 * 1024);
        var ghost = new GhostTrackWriter(32 * 1024);
        double best = double.MaxValue;
        for (int pass = 0; pass < 5; pass++)
        {
            track.Reset(run.Start.Baseline());
            ghost.Reset();
            double time = 0, next = GhostTrackWriter.SampleSeconds;
            var (lastPosition, lastRotation) = poses.At(0);
            long t0 = Stopwatch.GetTimestamp();
            foreach (var f in frames)
            {
                track.Write(f.Input, f.Delta, f.WallClockTicks, f.ScreenWidth, f.ScreenHeight, f.Focused);
                double before = time;
                time += f.Delta;
                var (position, rotation) = poses.At(time);
                // A long frame can pass several sample times, hence a loop. Each sample is blended
                // by where it falls in the frame: from 0.04 to 0.06 s, a sample due at 0.05 gets t
                // = 0.5. The loop leaves next beyond time, so the following frame starts with its
                // sample still ahead.
                while (next <= time)
                {
                    float t = (float)((next - before) / Math.Max(1e-9, time - before));
                    ghost.Add(Vector3.Lerp(lastPosition, position, t), Quaternion.Slerp(lastRotation, rotation, t));
                    next += GhostTrackWriter.SampleSeconds;
                }
                (lastPosition, lastRotation) = (position, rotation);
            }
            // The pose lookup and blending are inside this time along with the two writers, so the
            // figure covers the sampling as well as the coding.
            best = Math.Min(best, Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000 / frames.Count);
        }
        return best;
    }

    private static (double Seconds, bool Verified) VerifyTime(Replay replay)
    {
        // An untimed first check takes the one-off costs, such as compiling the code; the time and
        // the verdict both come from the second.
        ReplayCheck.Verify(replay);
        var sw = Stopwatch.StartNew();
        var report = ReplayCheck.Verify(replay);
        return (sw.Elapsed.TotalSeconds, report.Verified);
    }

    /// <summary>A best run of the kit course whose ghost goes round the start deck for ten minutes; its length in seconds.</summary>
    private static double MakeGhostRecord(string dataDirectory)
    {
        // A one-second real run supplies the version, scene, level, mode and start state, so the
        // made-up record describes the same course that Drive loads.
        var seed = DrivenRun(1, out _);
        var poses = new GhostTrackWriter();
        // 12,000 poses, far more than the 5,400 driven frames need, so the ghost does not run out
        // while it is being measured.
        const int Count = 10 * 60 * 20;
        for (int i = 0; i < Count; i++)
        {
            // At 0.02 radians a pose the ghost covers 240 radians, about 38 laps, on the same
            // circle that Driver steers the marble round.
            float a = i * 0.02f;
            poses.Add(new Vector3(2.5f * MathF.Cos(a), 0.5f, 6 + (2.5f * MathF.Sin(a))), Quaternion.CreateFromAxisAngle(Vector3.UnitX, a * 3));
        }
        // Outcome, length and poses are set here; Frames and Input stay those of the short run, so
        // only the ghost part describes the long drive.
        var best = new Replay
        {
            GameVersion = seed.GameVersion,
            Scene = seed.Scene,
            Level = seed.Level,
            Mode = seed.Mode,
            ModeStart = seed.ModeStart,
            Outcome = RunOutcome.Won,
            Frames = seed.Frames,
            Seconds = Count * GhostTrackWriter.SampleSeconds,
            EndState = seed.EndState,
            RecordedAt = seed.RecordedAt,
            Start = seed.Start,
            Input = seed.Input,
            GhostPoses = poses.Count,
            Ghost = poses.Bytes.ToArray(),
        };
        // This game is opened just to reach the store in the given folder, and is closed again
        // before Drive opens a game there.
        using var game = HeadlessGame.Start(new HeadlessOptions { DataDirectory = dataDirectory, Seed = 1 });
        RunRecords.Of(game.Runtime).Store.Offer(best);
        return best.Seconds;
    }

    /// <summary>A desktop minute as the window reports it, coded as the recorder codes it: bytes a minute, coded and packed.</summary>
    private static (double Raw, double Packed) Desktop(int hz)
    {
        // Seeded by the frame rate, so each rate gets the same input on every run of the
        // benchmark.
        var r = new Random(hz);
        var steps = new FrameTimeSteps();
        var start = new RecordedFrame();
        var writer = new InputTrackWriter(start);
        var f = new RecordedFrame();
        // The input object of the one frame that is reused throughout: changes made through s are
        // what writer.Write(f) codes.
        var s = f.Input;
        int frames = hz * 60;
        bool moving = false, dragging = false;
        var pointer = new Vector2(640, 360);
        var last = pointer;
        int taps = 0;
        for (int i = 0; i < frames; i++)
        {
            double jitter = Gauss(r) * 0.0005;
            f.Delta = steps.Next((1.0 / hz) + jitter);
            f.WallClockTicks += TimeSpan.FromSeconds(f.Delta).Ticks;
            // Twice a second, every 30 frames at 60 Hz or 72 at 144 Hz, the mouse and drag states
            // are drawn anew and one key is flipped; a key pressed this way stays down until it is
            // picked again.
            if (i % (hz / 2) == 0)
            {
                moving = r.NextDouble() < 0.5;
                bool drag = r.NextDouble() < 0.33;
                if (drag != dragging)
                {
                    taps++;
                }
                dragging = drag;
                s.Keys[(int)(r.NextDouble() < 0.5 ? Key.W : Key.D)] ^= true;
            }
            last = pointer;
            if (moving)
            {
                // Next leaves out its upper bound, so a step is at most 12 across and 8 down or
                // up; the clamp keeps the pointer inside 1280 by 720.
                pointer = Vector2.Clamp(pointer + new Vector2(r.Next(-12, 13), r.Next(-8, 9)), Vector2.Zero, new Vector2(1279, 719));
            }
            s.PointerPosition = pointer;
            bool wasDown = s.PointerButtons[0];
            s.PointerButtons[0] = dragging;
            s.Touches.Clear();
            // Testing wasDown too gives a released drag one last frame with phase Ended; the frame
            // after that has no touch at all. Began carries a zero delta even when the pointer
            // moved in that frame.
            if (dragging || wasDown)
            {
                var phase = dragging && !wasDown ? TouchPhase.Began : !dragging ? TouchPhase.Ended : pointer == last ? TouchPhase.Stationary : TouchPhase.Moved;
                s.Touches.Add(new Touch(0, pointer, phase == TouchPhase.Began ? Vector2.Zero : pointer - last, phase, taps, FromPointer: true));
            }
            writer.Write(f);
        }
        // The loop wrote one minute's worth of frames, so these lengths are already bytes a minute
        // and need no scaling.
        var bytes = writer.Bytes.ToArray();
        return (bytes.Length, PackedLength(bytes));
    }

    /// <summary>
    /// The Box-Muller transform: two uniform draws make one normal value with mean 0 and deviation
    /// 1. Using 1 minus the draw keeps the logarithm's argument above 0, as NextDouble can return 0
    /// but not 1.
    /// </summary>
    private static double Gauss(Random r) => Math.Sqrt(-2 * Math.Log(1 - r.NextDouble())) * Math.Cos(2 * Math.PI * r.NextDouble());

    /// <summary>
    /// For example, 3,000 bytes over 90 s are 2,000 a minute; the floor on seconds avoids dividing
    /// by zero for an empty run.
    /// </summary>
    private static double PerMinute(long bytes, double seconds) => bytes / Math.Max(seconds, 1e-9) * 60;

    private static long Packed(Replay r) => PackedLength(r.Input);

    private static long PackedGhost(Replay r) => PackedLength(r.Ghost);

    private static long PackedLength(byte[] section)
    {
        // The buffer has the greatest length Brotli may need for this input, so the output fits.
        // Only the length is kept; 9 is the quality and 22 the window size in bits.
        var packed = new byte[System.IO.Compression.BrotliEncoder.GetMaxCompressedLength(section.Length)];
        System.IO.Compression.BrotliEncoder.TryCompress(section, packed, out int written, 9, 22);
        return written;
    }

    /// <summary>Drives the marble round a circle on the start deck with the movement stick, a finger moving every frame, frame times as a desktop's.</summary>
    private sealed class Driver(HeadlessGame game)
    {
        private static readonly Vector3 Centre = new(0, 0.5f, 6);
        private readonly ZephPlayer player = game.FindObjectOfType<ZephPlayer>()!;
        private readonly ZephPlayerCamera camera = game.FindObjectOfType<ZephPlayerCamera>()!;
        private readonly FrameTimeSteps steps = new();
        private readonly Random jitter = new(5);
        private Vector2 down;
        /// <summary>
        /// Set once the touch has begun. The finger is never lifted, so later Drive calls go on
        /// with the same touch, angle and frame-time sequence.
        /// </summary>
        private bool finger;
        private float angle;

        public void Drive(int frames)
        {
            if (!finger)
            {
                // The countdown first: the stick's zone is laid out and the marble is free to roll.
                game.RunSeconds(5.1f);
            }
            // Read after the countdown, when the stick has its place; the centre stored from it in
            // the first call stays the origin for every later finger position.
            var zone = player.leftStick!.Zone();
            if (!finger)
            {
                down = zone.Center;
                game.Input.Touch(1, TouchPhase.Began, down);
                game.RunFrame();
                finger = true;
            }
            for (int i = 0; i < frames; i++)
            {
                // The target moves 0.6 radians for each second of fixed-length frames, a lap in
                // about 10.5 s, whatever the jittered frame times are.
                angle += 0.6f * HeadlessGame.FrameSeconds;
                var target = Centre + new Vector3(2.5f * MathF.Cos(angle), 0, 2.5f * MathF.Sin(angle));
                var to = target - player.Transform.Position;
                to.Y = 0;
                var forward = Flat(camera.Transform.Forward);
                var right = Flat(camera.Transform.Right);
                // The stick works relative to the camera, so the way to the target is split along
                // the camera's level right and forward. A target 1 unit straight ahead gives (0,
                // 0.6); beyond about 1.67 units the length passes 1 and is cut back to a full
                // push.
                var want = new Vector2(Vector3.Dot(to, right), Vector3.Dot(to, forward)) * 0.6f;
                if (want.Length() > 1)
                {
                    want = Vector2.Normalize(want);
                }
                var at = down + (want * new Vector2(zone.Width / 2, zone.Height / 2));
                game.Input.Touch(1, TouchPhase.Moved, new Vector2(MathF.Round(at.X), MathF.Round(at.Y)));
                // The jitter is at most 1 ms either way, so the time handed to steps lies between
                // about 15.7 and 17.7 ms.
                game.RunFrame(steps.Next((1 / 60.0) + ((jitter.NextDouble() - 0.5) * 0.002)));
            }
        }

        private static Vector3 Flat(Vector3 v)
        {
            v.Y = 0;
            // A camera looking straight up or down leaves almost no level part; returning zero
            // avoids normalising a zero vector, which would put NaN into the finger position.
            return v.LengthSquared() > 1e-9f ? Vector3.Normalize(v) : Vector3.Zero;
        }
    }

    private sealed class TempFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("rollway-bench-records-").FullName;

        public void Dispose()
        {
            // A file still held open may stop the deletion; the IOException is swallowed so that
            // clean-up does not overturn a finished benchmark, at the price of a folder left
            // behind.
            try
            {
                Directory.Delete(Path, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
