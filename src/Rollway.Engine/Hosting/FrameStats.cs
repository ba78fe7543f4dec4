using System.Diagnostics;

namespace Rollway.Engine.Hosting;

/// <summary>
/// Where the last frame's time went, phase by phase, in microseconds. Cheap enough to keep on: a handful of clock
/// reads per frame. The overlay and the benchmarks read it.
/// </summary>
public sealed class FrameStats
{
    private long mark;

    public double Input { get; private set; }
    public double Physics { get; private set; }
    public double Update { get; private set; }
    public double Systems { get; private set; }
    public double Late { get; private set; }
    public double Render { get; private set; }
    public double EndOfFrame { get; private set; }

    /// <summary>Sum of the phases of the last frame.</summary>
    public double Total => Input + Physics + Update + Systems + Late + Render + EndOfFrame;

    internal void Begin() => mark = Stopwatch.GetTimestamp();

    private double Lap()
    {
        long now = Stopwatch.GetTimestamp();
        double us = (now - mark) * 1e6 / Stopwatch.Frequency;
        mark = now;
        return us;
    }

    internal void EndInput() => Input = Lap();

    internal void EndPhysics() => Physics = Lap();

    internal void EndUpdate() => Update = Lap();

    internal void EndSystems() => Systems = Lap();

    internal void EndLate() => Late = Lap();

    internal void EndRender() => Render = Lap();

    internal void EndFrame() => EndOfFrame = Lap();
}
