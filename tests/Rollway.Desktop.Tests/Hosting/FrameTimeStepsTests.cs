using Rollway.Desktop.Hosting;
using Rollway.Engine.Input;

namespace Rollway.Desktop.Tests.Hosting;

/// <summary>The window's frame times in whole steps, the remainder carried: no drift from the clock, every time a step count.</summary>
public sealed class FrameTimeStepsTests
{
    [Fact]
    public void Frame_times_come_in_whole_steps_and_keep_pace_with_the_clock()
    {
        var steps = new FrameTimeSteps();
        var r = new Random(11);
        double measured = 0;
        double given = 0;
        for (int i = 0; i < 100_000; i++)
        {
            double dt = 1 / 60.0 + ((r.NextDouble() - 0.5) * 0.004);
            measured += dt;
            float f = steps.Next(dt);
            given += f;
            long k = (long)Math.Round(f / InputTrack.DeltaQuantum);
            Assert.Equal(InputTrack.FromSteps(k), f);
        }
        // A hundred thousand frames (about half an hour) end within a step of the clock (float rounding aside).
        Assert.InRange(given - measured, -0.01, 0.01);
    }
}
