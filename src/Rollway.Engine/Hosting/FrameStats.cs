using System.Diagnostics;

namespace Rollway.Engine.Hosting;

/// <summary>
/// Where the last frame's time went, phase by phase, in microseconds. Cheap enough to keep on: a handful of clock
/// reads per frame. The overlay and the benchmarks read it.
/// </summary>
public sealed class FrameStats
{
    private long mark;
    private long bytesMark;
    private readonly long[] bytes = new long[7];

    public double Input { get; private set; }
    public double Physics { get; private set; }
    public double Update { get; private set; }
    public double Systems { get; private set; }
    public double Late { get; private set; }
    public double Render { get; private set; }
    public double EndOfFrame { get; private set; }

    /// <summary>Sum of the phases of the last frame.</summary>
    public double Total => Input + Physics + Update + Systems + Late + Render + EndOfFrame;

    /// <summary>Managed bytes the main thread allocated in the last frame.</summary>
    public long AllocatedBytes { get; private set; }

    /// <summary>Managed bytes of one phase of the last frame: 0 input, 1 physics, 2 update, 3 systems, 4 late, 5 render, 6 end of frame.</summary>
    public long PhaseBytes(int phase) => bytes[phase];

    internal void Begin()
    {
        mark = Stopwatch.GetTimestamp();
        bytesMark = GC.GetAllocatedBytesForCurrentThread();
        AllocatedBytes = 0;
    }

    private double Lap(int phase)
    {
        long now = Stopwatch.GetTimestamp();
        double us = (now - mark) * 1e6 / Stopwatch.Frequency;
        mark = now;
        long b = GC.GetAllocatedBytesForCurrentThread();
        bytes[phase] = b - bytesMark;
        AllocatedBytes += b - bytesMark;
        bytesMark = b;
        return us;
    }

    internal void EndInput() => Input = Lap(0);

    internal void EndPhysics() => Physics = Lap(1);

    internal void EndUpdate() => Update = Lap(2);

    internal void EndSystems() => Systems = Lap(3);

    internal void EndLate() => Late = Lap(4);

    internal void EndRender() => Render = Lap(5);

    internal void EndFrame() => EndOfFrame = Lap(6);
}
