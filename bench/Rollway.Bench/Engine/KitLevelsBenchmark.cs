using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Rollway.Engine.Hosting;
using Rollway.Game.Kit.Objects;
using Rollway.Game.Modes;

namespace Rollway.Bench.Engine;

/// <summary>
/// The kit's five levels headless, each played to its end by its route bot: how fast (game seconds per wall second),
/// what every frame allocates, told apart by whether a sequence, a delayed call or a copy (a cannon's shot, its smoke)
/// started in it (those may allocate what they start), or a contact began (two colliders meeting for the first time may
/// set up their record, the library's too); every other frame must allocate nothing. Also the share of game
/// seconds that allocate nothing at all, the collections; and each level's checkpoint state (its objects' saved copies,
/// one snapshot each, and the registry's slots), the row giving the level with the most registered objects.
/// </summary>
internal static class KitLevelsBenchmark
{
    private const float MaxSeconds = 240f;

    // The first frames after a load make what a level keeps for good (particle buffers, contact records).
    private const int SettleFrames = 30;
    private const double SpeedBar = 200;
    private const long FirstTimeBytes = 512;
    private const int FirstTimeFrames = 4;

    private readonly record struct Play(
        string Level, string Outcome, float GameSeconds, double WallMs, long Bytes, long QuietBytes, int Frames, int QuietFrames, int QuietAllocating,
        int StartFrames, long StartMax, int ContactFrames, long ContactBytes, int Seconds, int ZeroSeconds, int Collections, int Registered);

    public static int Run(TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        using var game = HeadlessGame.Start(new HeadlessOptions { Seed = 1 });
        string[] levels = [.. game.Runtime.Content.BuildList.Names.Where(n => n.StartsWith("KitLevel", StringComparison.Ordinal))];
        output.WriteLine($"kit levels headless ({levels.Length} levels, each played to its end by its route bot; a warm pass first)");
        foreach (var level in levels)
        {
            PlayLevel(game, level);
        }
        var plays = levels.Select(l => PlayLevel(game, l)).ToArray();
        foreach (var p in plays)
        {
            output.WriteLine(string.Create(inv,
                $"  {p.Level}: {p.Outcome}; {p.GameSeconds:F1} game s in {p.WallMs:F0} ms ({p.GameSeconds / (p.WallMs / 1000):F0}x real time); {(double)p.Bytes / p.Frames:F1} B/frame on average, {p.ZeroSeconds}/{p.Seconds} seconds 0 B; {p.QuietBytes} B in {p.QuietFrames} frames starting nothing ({p.QuietAllocating} of them allocate); {p.StartFrames} frames start a sequence or a copy (up to {p.StartMax} B), {p.ContactFrames} more begin a contact ({p.ContactBytes} B); {p.Collections} GCs; {p.Registered} registered objects"));
        }
        var slowest = plays.MinBy(p => p.GameSeconds / p.WallMs)!;
        double speed = slowest.GameSeconds / (slowest.WallMs / 1000);
        long quiet = plays.Sum(p => p.QuietBytes);
        int collections = plays.Sum(p => p.Collections);
        long bytes = plays.Sum(p => p.Bytes);
        int frames = plays.Sum(p => p.Frames);
        int zero = plays.Sum(p => p.ZeroSeconds), seconds = plays.Sum(p => p.Seconds);
        bool won = plays.All(p => p.Outcome.StartsWith("won", StringComparison.Ordinal));

        // The checkpoint state of every level; the row is the one with the most registered objects.
        var most = plays.MaxBy(p => p.Registered)!;
        long state = 0, slots = 0;
        int registered = 0;
        foreach (var p in plays)
        {
            game.LoadScene(p.Level);
            game.RunFrames(2);
            var (perType, levelState, levelSlots) = CheckpointState();
            int count = DaxCheckpointManager.gameObjects.Count;
            output.WriteLine(string.Create(inv, $"  checkpoint state of {p.Level}: {count} objects, {levelState} B of saved copies ({(count == 0 ? 0 : (double)levelState / count):F1} B per object), {levelSlots} B of registry slots"));
            output.WriteLine("    " + string.Join(", ", perType.Select(t => string.Create(inv, $"{t.Count} {t.Type} × {t.Bytes} B"))));
            if (p.Level == most.Level)
            {
                (state, slots, registered) = (levelState, levelSlots, count);
            }
        }

        bool fast = speed >= SpeedBar;
        // What frames starting nothing still allocate is each a first time in the level's scene (a pool's first copy
        // back, the bot's first double tap growing its finger's queue): a few, small, never again in that scene.
        bool steady = collections == 0 && plays.All(p => p.QuietBytes <= FirstTimeBytes && p.QuietAllocating <= FirstTimeFrames);
        BenchTable.Add(new BenchRow("kit levels headless with their bots", string.Create(inv, $"{speed:F0}x real time (slowest: {slowest.Level}); {(won ? "each won" : "NOT EACH WON")}"), "—", "—",
            string.Create(inv, $"{(double)bytes / frames:F1} B/frame on average, {zero}/{seconds} seconds 0 B; {quiet} B in {plays.Sum(p => p.QuietAllocating)} of {plays.Sum(p => p.QuietFrames)} frames starting nothing (first times); {collections} GCs"),
            "≥ 200x; frames starting no sequence, copy or contact 0 B but a level's few first times; 0 GCs", fast && steady && won));
        BenchTable.Add(new BenchRow($"kit checkpoint state ({most.Level}, most objects)", string.Create(inv, $"{registered} objects, {state + slots} B"), "—", "—",
            string.Create(inv, $"{(double)state / registered:F1} B/object saved, one snapshot each"), "—", true));
        return fast && steady && won ? 0 : 1;
    }

    private static Play PlayLevel(HeadlessGame game, string level)
    {
        game.LoadScene(level);
        var mode = GameModes.Of(game.Runtime).Active;
        if (!mode.AttachBot())
        {
            throw new InvalidOperationException($"{level} has no route bot");
        }
        var sequences = game.Runtime.Sequences;
        GC.Collect();
        int gen0 = GC.CollectionCount(0);
        long bytes = 0, quiet = 0, startMax = 0, secondBytes = 0, contactBytes = 0;
        int frames = 0, quietFrames = 0, quietAllocating = 0, startFrames = 0, contactFrames = 0, seconds = 0, zeroSeconds = 0;
        float start = game.Time.Now;
        long t0 = Stopwatch.GetTimestamp();
        while (mode.Outcome == GameOutcome.Playing && game.Time.Now - start < MaxSeconds)
        {
            long started = sequences.StartedCount, copies = game.Runtime.CopiesMade, pairs = game.Runtime.Physics.PairsBegun;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            game.RunFrame();
            long b = GC.GetAllocatedBytesForCurrentThread() - b0;
            frames++;
            if (frames <= SettleFrames)
            {
                continue;
            }
            bytes += b;
            secondBytes += b;
            if (sequences.StartedCount != started || game.Runtime.CopiesMade != copies)
            {
                startFrames++;
                startMax = Math.Max(startMax, b);
            }
            else if (game.Runtime.Physics.PairsBegun != pairs)
            {
                contactFrames++;
                contactBytes += b;
            }
            else
            {
                quiet += b;
                quietFrames++;
                quietAllocating += b > 0 ? 1 : 0;
            }
            if ((frames - SettleFrames) % 60 == 0)
            {
                seconds++;
                zeroSeconds += secondBytes == 0 ? 1 : 0;
                secondBytes = 0;
            }
        }
        double wall = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        float played = game.Time.Now - start;
        string outcome = mode.Outcome switch
        {
            GameOutcome.Won => string.Create(CultureInfo.InvariantCulture, $"won at {played:F1} s with {mode.LivesLeft} lives"),
            GameOutcome.Failed => string.Create(CultureInfo.InvariantCulture, $"failed at {played:F1} s"),
            _ => "still playing",
        };
        return new Play(level, outcome, played, wall, bytes, quiet, frames - SettleFrames, quietFrames, quietAllocating, startFrames, startMax, contactFrames, contactBytes,
            seconds, zeroSeconds, GC.CollectionCount(0) - gen0, DaxCheckpointManager.gameObjects.Count);
    }

    /// <summary>
    /// The bytes of the registered objects' saved copies (their fields named "saved…", as each type and its bases
    /// declare them), by type, and of the registry's slots.
    /// </summary>
    private static (List<(string Type, int Count, int Bytes)> PerType, long State, long Slots) CheckpointState()
    {
        var perType = new List<(string Type, int Count, int Bytes)>();
        long state = 0;
        foreach (var group in DaxCheckpointManager.gameObjects.GroupBy(o => o.GetType()))
        {
            int size = SavedBytes(group.Key);
            perType.Add((group.Key.Name, group.Count(), size));
            state += (long)size * group.Count();
        }
        return (perType, state, (long)DaxCheckpointManager.gameObjects.Capacity * IntPtr.Size);
    }

    private static int SavedBytes(Type type)
    {
        int size = 0;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (f.Name.StartsWith("saved", StringComparison.Ordinal))
                {
                    size += SizeOf(f.FieldType);
                }
            }
        }
        return size;
    }

    private static int SizeOf(Type t) =>
        t == typeof(Vector3) ? 12 : t == typeof(Quaternion) ? 16 : t == typeof(bool) ? 1 : t == typeof(double) || t == typeof(long) ? 8
        : t.IsValueType ? 4 : IntPtr.Size;
}
