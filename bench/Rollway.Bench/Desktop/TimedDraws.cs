using System.Diagnostics;
using Raylib_cs;
using Rollway.Desktop.Hosting;
using Rollway.Engine.Hosting;

namespace Rollway.Bench.Desktop;

/// <summary>
/// A running scene's two ways of drawing, as frame callbacks each timed over its drawing alone (the engine's frame
/// around it is the same for both): through Rollway's renderer, and by hand with plain library calls
/// (<see cref="RawScene"/>). Keeps the last drawing's ticks, the renderer's own CPU time before its first draw call,
/// and what the renderer's drawing has allocated since <see cref="DrawBytes"/> was last zeroed.
/// </summary>
internal sealed class TimedDraws
{
    public TimedDraws(HostGraphics graphics, GameRuntime runtime)
    {
        Raw = new RawScene(runtime, graphics.World, graphics.UI, graphics.Font, graphics.Textures, graphics.Meshes);
        Ours = rt =>
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            graphics.Draw(rt, BenchWindow.Width, BenchWindow.Height);
            HostGraphics.EndFrame();
            DrawTicks = Stopwatch.GetTimestamp() - t0;
            DrawBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            PrepareTicks = graphics.Stats.PrepareTicks;
        };
        ByHand = _ =>
        {
            long t0 = Stopwatch.GetTimestamp();
            Raw.Draw(BenchWindow.Width, BenchWindow.Height);
            HostGraphics.EndFrame();
            DrawTicks = Stopwatch.GetTimestamp() - t0;
        };
    }

    public RawScene Raw { get; }

    /// <summary>Draws the frame through the renderer.</summary>
    public Action<GameRuntime> Ours { get; }

    /// <summary>Draws the frame by hand.</summary>
    public Action<GameRuntime> ByHand { get; }

    /// <summary>Stopwatch ticks of the last frame's drawing, either way.</summary>
    public long DrawTicks { get; private set; }

    /// <summary>The renderer's own work before its first draw call in its last frame, in Stopwatch ticks.</summary>
    public long PrepareTicks { get; private set; }

    /// <summary>Managed bytes the renderer's drawing allocated; zeroed by the caller where counting starts.</summary>
    public long DrawBytes { get; set; }
}
