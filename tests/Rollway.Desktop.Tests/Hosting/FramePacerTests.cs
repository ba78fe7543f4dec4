using System.Diagnostics;
using Rollway.Desktop.Hosting;

namespace Rollway.Desktop.Tests.Hosting;

/// <summary>The frame limiter: which rate the window holds, and that it waits out the frame instead of drawing on.</summary>
public sealed class FramePacerTests
{
    [Theory]
    [InlineData(true, false, 144, 0, 144.0)]
    [InlineData(true, false, 0, 0, 60.0)]
    [InlineData(true, false, 144, 30, 30.0)]
    [InlineData(true, false, 60, 240, 240.0)]
    [InlineData(true, true, 60, 0, 63.0)]
    [InlineData(true, true, 0, 0, 63.0)]
    [InlineData(true, true, 144, 60, 63.0)]
    [InlineData(false, false, 144, 0, 30.0)]
    [InlineData(false, true, 60, 20, 20.0)]
    public void The_cap_is_the_players_choice_else_the_displays_refresh_and_thirty_without_focus(bool focused, bool vsync, int refresh, int maxFrameRate, double expected) =>
        Assert.Equal(expected, FramePacer.CapFor(focused, vsync, refresh, maxFrameRate), 3);

    /// <summary>Thirty frames at a 60 Hz cap take half a second of wall time however fast the frames themselves are.</summary>
    [Fact]
    public void Frames_do_not_come_faster_than_the_cap()
    {
        var pacer = new FramePacer();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < 31; i++)
        {
            pacer.Wait(60);
        }
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.48, 1.5);
    }
}
