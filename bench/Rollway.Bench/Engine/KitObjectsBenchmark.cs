/*
 * Plays one headless scene and judges it by speed and by the bytes the calling thread allocates.
 * Run brings the scene to a steady state, then measures a fixed minute, sorting each frame by
 * whether a watched sequence began in it. After that it stages single events through its local
 * functions Measure and Twice, which share the game, the marble's body and the tour list, with Put
 * moving the marble between them. Order matters: the save that opens the tour gives the later
 * restores their state, and the final rows read the tour by position. The result is 0 only when
 * both table rows pass.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Rollway.Engine.Hosting;
using Rollway.Engine.Physics;
using Rollway.Game.Kit.Core;
using Rollway.Game.Kit.Objects;

namespace Rollway.Bench.Engine;

/// <summary>
/// The kit's interactive objects headless, on KitObjectsTestScene: a minute of play with every station running (the
/// marble riding the mover to and fro, the bar stepping round, the fan blowing, the teleporters swirling, the cannon
/// firing, the fires flickering), how fast it plays and what each frame allocates (only frames in which a sequence
/// starts may: a pause, or a shot); then a tour of the
/// events, each one's bytes (a send, a press with its camera cut, a collapse, the pads), a checkpoint save and a
/// restore.
/// </summary>
internal static class KitObjectsBenchmark
{
    private const int WarmFrames = 1800;
    /// <summary>
    /// At 60 frames to the game second this is 60 seconds; Run divides by 60.0 on that footing.
    /// </summary>
    private const int MeasuredFrames = 3600;

    public static int Run(TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine("kit objects headless (KitObjectsTestScene)");
        using var game = HeadlessGame.Start(new HeadlessOptions { Seed = 1 });
        game.LoadScene("KitObjectsTestScene");
        var sm = ZephSceneManager.instance!;
        if (!game.RunUntil(() => !sm.inputLocked, 6f))
        {
            throw new InvalidOperationException("the countdown did not end");
        }
        var mover = game.FindObjectOfType<DaxMover>()!;
        var rotator = game.FindObjectOfType<DaxRotator>()!;
        var cannon = game.FindObjectOfType<DaxCannon>()!;
        var player = game.FindObjectOfType<ZephPlayer>()!;
        var body = player.Object.GetComponent<RigidBody>()!;
        mover.SwitchOn();
        Find<ZephTeleporter>(game, "Teleporter A").SwitchOn();
        // Put clears the parent, so the check after the warm-up passes only if play itself has
        // attached the marble to the mover.
        Put(player, body, new Vector3(-17.5f, 0.55f, 10));
        game.RunFrames(WarmFrames);
        if (player.Transform.Parent != mover.Transform)
        {
            throw new InvalidOperationException("the marble is not riding the mover");
        }

        // The minute: every frame's bytes, and whether a pause or a shot began in it.
        GC.Collect();
        // The generation 0 count also rises with collections of higher generations, so its
        // difference covers every GC in the minute.
        int gen0 = GC.CollectionCount(0);
        long quietBytes = 0, startBytes = 0;
        int starts = 0, startFramesAllocating = 0;
        long startMin = long.MaxValue, startMax = 0;
        var sequences = game.Runtime.Sequences;
        bool Paused(Rollway.Engine.Script s) => sequences.IsRunning(s, "WaitForDelay");
        // Seeded before the loop, so a pause or shot already under way is not counted as a start
        // in the first frame.
        bool moverPaused = Paused(mover), rotatorPaused = Paused(rotator), firing = sequences.IsRunning(cannon, "Fire");
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            // The counter only grows and belongs to this thread, so the difference is the frame's
            // own; the polling below falls outside it.
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            game.RunFrame();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            bool moverNow = Paused(mover), rotatorNow = Paused(rotator), firingNow = sequences.IsRunning(cannon, "Fire");
            // Counts changes from idle to running, 0 to 3 a frame: a mover that begins its pause
            // in the frame the cannon fires gives 2, and a pause that merely continues gives 0.
            int began = (moverNow && !moverPaused ? 1 : 0) + (rotatorNow && !rotatorPaused ? 1 : 0) + (firingNow && !firing ? 1 : 0);
            moverPaused = moverNow;
            rotatorPaused = rotatorNow;
            firing = firingNow;
            if (began > 0)
            {
                starts += began;
                startBytes += bytes;
                startFramesAllocating += bytes > 0 ? 1 : 0;
                // A frame's bytes are shared evenly among its starts: 300 B with two starts counts
                // as 150 B each.
                startMin = Math.Min(startMin, bytes / began);
                startMax = Math.Max(startMax, bytes / began);
            }
            else
            {
                quietBytes += bytes;
            }
        }
        var elapsed = Stopwatch.GetElapsedTime(t0);
        int collections = GC.CollectionCount(0) - gen0;
        // Game seconds over wall seconds: 3600 frames are 60 s, so a run of 0.25 s gives 240x.
        double speed = MeasuredFrames / 60.0 / elapsed.TotalSeconds;
        bool ridden = player.Transform.Parent == mover.Transform;
        output.WriteLine(string.Create(inv,
            $"  a minute of play: {MeasuredFrames / 60.0:F0} game s in {elapsed.TotalMilliseconds:F0} ms ({speed:F0}x real time), {collections} GCs; marble still riding: {ridden}"));
        output.WriteLine(string.Create(inv,
            $"  frames without a sequence starting: {quietBytes} B in all; {starts} pauses and shots started ({startBytes} B, {(starts == 0 ? 0 : startMin)}..{startMax} B each, the sequence's own)"));

        // The events, one at a time, each twice: the first time may set up for good what the event needs (an effect's
        // particle buffer, a pair's contact record); the second shows what the event itself costs.
        var tour = new List<(string What, long First, long Again)>();
        // Counts the action and the frames after it together; with 0 frames it counts the call
        // alone.
        long Measure(Action act, int frames)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            act();
            game.RunFrames(frames);
            return GC.GetAllocatedBytesForCurrentThread() - b0;
        }
        void Twice(string what, Action act, int frames, bool rewind = false)
        {
            long first = Measure(act, frames);
            // Moves the marble away and lets 1.5 game seconds pass, uncounted, so the repeat
            // enters the event anew.
            Put(player, body, new Vector3(0, 0.55f, 2));
            game.RunFrames(90);
            // For an event that changes the scene: restoring the saved state lets it happen again,
            // and relies on the save made at the start of the tour.
            if (rewind)
            {
                DaxCheckpointManager.RestoreCheckpointState();
                game.RunFrames(30);
            }
            // The second measurement is finished before the list can grow, so the tour's own
            // storage is not counted.
            tour.Add((what, first, Measure(act, frames)));
            Put(player, body, new Vector3(0, 0.55f, 2));
            game.RunFrames(90);
        }
        Twice("checkpoint save", DaxCheckpointManager.SaveCheckpointState, 0);
        Twice("force pad, 1 s in it", () => Put(player, body, new Vector3(-4, 0.55f, 13)), 60);
        Twice("fan stream, 1 s in it", () => Put(player, body, new Vector3(12, 0.55f, 9.5f)), 60);
        Twice("speed pad entered (its log line)", () => Put(player, body, new Vector3(4, 0.55f, 18)), 30);
        Twice("teleport B to A (its sequence)", () => Put(player, body, new Vector3(14, 0.55f, 40)), 70);
        Twice("press with a camera cut (its sequences)", () => Put(player, body, new Vector3(16, 0.62f, 18)), 150);
        Twice("collapser touched (creak, its sequence)", () => Put(player, body, new Vector3(2, 0.55f, 29.5f)), 90, rewind: true);
        Twice("checkpoint restore (the bar's angle line, pauses restarted)", DaxCheckpointManager.RestoreCheckpointState, 0);
        foreach (var (what, first, again) in tour)
        {
            output.WriteLine(string.Create(inv, $"  {what}: {again} B ({first} B the first time)"));
        }
        // The save is held to 0 B even the first time, while the pads answer only for their
        // repeat. These indexes follow the order of the Twice calls, so a call added or moved
        // there must be matched here and in the rows below.
        long save = tour[0].First + tour[0].Again;
        long pads = tour[1].Again + tour[2].Again;

        // At 200x the measured minute has to finish within 0.3 s of wall time.
        bool fast = speed >= 200;
        bool steady = quietBytes == 0 && collections == 0;
        bool saves = save == 0;
        bool pushes = pads == 0;
        BenchTable.Add(new BenchRow("kit objects headless, every station running", string.Create(inv, $"{speed:F0}x real time"), "—", "—",
            string.Create(inv, $"{quietBytes} B over {MeasuredFrames - starts} quiet frames; a pause or shot {startMin}..{startMax} B; {collections} GCs"),
            "≥ 200x, 0 B but a starting sequence, 0 GCs", fast && steady));
        BenchTable.Add(new BenchRow("kit objects: checkpoint save, pads", string.Create(inv, $"save {save} B, pads {pads} B"), "—", "—",
            string.Create(inv, $"teleport {tour[4].Again} B, cut {tour[5].Again} B, collapse {tour[6].Again} B, restore {tour[7].Again} B"),
            "save 0 B, pushes 0 B", saves && pushes));
        return fast && steady && saves && pushes ? 0 : 1;
    }

    /// <summary>
    /// A missing object and a missing component end in the same exception, which stops the
    /// benchmark during setup.
    /// </summary>
    private static T Find<T>(HeadlessGame game, string name) where T : class =>
        game.Find(name)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on {name}");

    /// <summary>
    /// Detaches the marble first, so the mover no longer carries it, and clears both velocities so
    /// that each event starts from rest and its two runs compare.
    /// </summary>
    private static void Put(ZephPlayer player, RigidBody body, Vector3 at)
    {
        player.Transform.SetParent(null);
        player.Transform.Teleport(at);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }
}
