namespace Rollway.Engine.Tests;

/// <summary>The desktop's wall clock: one reading a frame, moved on by frame times, back to the machine's when they part.</summary>
public sealed class SteadyWallClockTests
{
    [Fact]
    public void Follows_frame_times_and_takes_the_machine_time_when_a_second_apart()
    {
        var machine = new ManualWallClock(new DateTime(2026, 3, 1, 8, 0, 0, DateTimeKind.Utc));
        var clock = new SteadyWallClock(machine);
        var start = clock.UtcNow;
        // The machine's clock runs a little fast: the game's stays on frame times.
        for (int i = 0; i < 30; i++)
        {
            machine.Advance(TimeSpan.FromMilliseconds(17));
            clock.Follow(TimeSpan.FromMilliseconds(16));
        }
        Assert.Equal(start + TimeSpan.FromMilliseconds(30 * 16), clock.UtcNow);
        // Set back by an hour (or a long stall): taken at the next frame.
        machine.Advance(TimeSpan.FromHours(-1));
        clock.Follow(TimeSpan.FromMilliseconds(16));
        Assert.Equal(machine.UtcNow, clock.UtcNow);
    }
}
