using System.Diagnostics;

namespace Rollway.Desktop.Hosting;

/// <summary>
/// Keeps frames from coming faster than a cap by sleeping, not spinning: the bulk of the wait sleeps, the last
/// millisecond yields. With vsync the swap already waits and this never sleeps; without it (or where the
/// driver ignores vsync, as a virtual display does) the cap stops the loop from burning a core.
/// </summary>
internal sealed class FramePacer
{
    private long deadline;

    public void Wait(double capHz)
    {
        long now = Stopwatch.GetTimestamp();
        long period = (long)(Stopwatch.Frequency / Math.Max(1.0, capHz));
        if (deadline == 0 || now - deadline > period)
        {
            // First frame, or far behind (a hitch): start counting from now instead of catching up.
            deadline = now + period;
            return;
        }
        long remaining = deadline - now;
        if (remaining > 0)
        {
            double ms = remaining * 1000.0 / Stopwatch.Frequency;
#pragma warning disable RS0030 // The host's loop waits out the frame cap between frames, outside game time.
            if (ms > 1.5)
            {
                Thread.Sleep((int)(ms - 1.0));
            }
            while (Stopwatch.GetTimestamp() < deadline)
            {
                Thread.Yield();
            }
#pragma warning restore RS0030
        }
        deadline += period;
    }
}
