/*
 * Measures the engine's frame cost by putting three scenes through the same Measure routine in one
 * headless game: busy scripts, hookless scripts and no objects. Run prints the times, adds a row
 * to BenchTable and returns 0 only if neither scripted scene allocated. The times are reported but
 * do not decide the result.
 */
using System.Diagnostics;
using System.Globalization;
using Rollway.Engine;
using Rollway.Engine.Hosting;

namespace Rollway.Bench.Engine;

/// <summary>
/// A steady-state headless frame of 1,000 objects whose scripts use OnPhysicsStep, OnUpdate and a running
/// sequence, against the same scene with scripts that override no hook (which must cost nothing).
/// </summary>
internal static class FrameBenchmark
{
    private const int Objects = 1000;
    /// <summary>
    /// Run before measuring, so that first-call compilation and early buffer growth stay out of the
    /// figures.
    /// </summary>
    private const int WarmFrames = 300;
    private const int Frames = 3000;

    public static int Run(TextWriter output)
    {
        using var game = HeadlessGame.Start();
        var busy = Measure(game, busy: true);
        var idle = Measure(game, busy: false);
        // Gives the fixed cost to subtract: 60,000 ns hookless against 10,000 ns empty leaves 50
        // ns for each of 1,000 objects.
        var empty = Measure(game, busy: false, objects: 0);
        output.WriteLine("engine frame (headless, 1,000 scripted objects)");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  busy scripts: {busy.NsPerFrame / 1000.0:F1} us/frame, {busy.NsPerFrame / Objects:F1} ns per object per frame, {busy.BytesPerFrame * Frames:F0} B in {Frames} frames"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  hookless scripts: {idle.NsPerFrame / 1000.0:F1} us/frame, {idle.NsPerFrame / Objects:F1} ns per object per frame, {idle.BytesPerFrame * Frames:F0} B in {Frames} frames"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  empty scene: {empty.NsPerFrame / 1000.0:F1} us/frame (the frame's fixed cost; hookless scripts add {(idle.NsPerFrame - empty.NsPerFrame) / Objects:F1} ns each)"));
        // Comparing with exact zero is deliberate in effect: a single 24-byte object over 3,000
        // frames averages 0.008 B, which prints as 0.0 yet fails.
        bool ok = busy.BytesPerFrame == 0 && idle.BytesPerFrame == 0;
        output.WriteLine(ok ? "  allocation: 0 bytes per frame (pass)" : "  allocation: NOT zero (fail)");
        BenchTable.Add(new BenchRow("headless frame, 1,000 scripted objects", string.Create(CultureInfo.InvariantCulture, $"{busy.NsPerFrame / 1000.0:F1} µs/frame"), "—", "—",
            string.Create(CultureInfo.InvariantCulture, $"{busy.BytesPerFrame:F1} B/frame"), "0 B", ok));
        return ok ? 0 : 1;
    }

    private static (double NsPerFrame, double BytesPerFrame) Measure(HeadlessGame game, bool busy, int objects = Objects)
    {
        var roots = new List<SceneObject>();
        for (int i = 0; i < objects; i++)
        {
            var o = new SceneObject($"Obj{i}");
            if (busy)
            {
                o.AddComponent<BusyScript>();
            }
            else
            {
                o.AddComponent<HooklessScript>();
            }
            roots.Add(o);
        }
        game.Runtime.Scenes.LoadBuilt(busy ? "Busy" : objects == 0 ? "Empty" : "Idle", roots);
        game.RunFrames(WarmFrames);
        // Clears the garbage from building and warming the scene, so collecting it is less likely
        // to fall inside the timed frames.
        GC.Collect();
        // This counter covers the calling thread alone, which is the one that runs the frames.
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        game.RunFrames(Frames);
        var elapsed = Stopwatch.GetElapsedTime(start);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        return (elapsed.TotalNanoseconds / Frames, (double)allocated / Frames);
    }

    private sealed class HooklessScript : Script;
}
