using System.Diagnostics;

namespace Rollway.Desktop.Hosting;

/// <summary>
/// Keeps frames from coming faster than a cap by sleeping, not spinning: the bulk of the wait sleeps, the last
/// millisecond yields. With vsync the swap already waits and this never sleeps; without it (or where the
/// driver ignores vsync, as a virtual display does) the cap stops the loop from burning a core.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>Frames a second when the display does not say its refresh rate.</summary>
    public const int FallbackRefresh = 60;

    /// <summary>Frames a second of a window without focus: enough to stay alive, little enough to stay cool.</summary>
    public const int UnfocusedRate = 30;

    private long deadline;

    /// <summary>
    /// The frame rate to hold: the player's cap (<paramref name="maxFrameRate"/>, 0 for the display's refresh, or 60
    /// when the display does not say), 30 a second without focus. With working vsync the swap already waits, so the
    /// cap then sits a little above the refresh and only bites where the driver ignores vsync (a virtual display).
    /// </summary>
    public static double CapFor(bool focused, bool vsync, int refreshRate, int maxFrameRate)
    {
        int refresh = refreshRate > 0 ? refreshRate : FallbackRefresh;
        double cap = maxFrameRate > 0 ? maxFrameRate : refresh;
        if (!focused)
        {
            return Math.Min(cap, UnfocusedRate);
        }
        return vsync ? Math.Min(cap, refresh) * 1.05 : cap;
    }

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
