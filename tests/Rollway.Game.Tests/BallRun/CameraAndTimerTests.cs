using System.Numerics;
using Rollway.Engine;
using Rollway.Game.BallRun;

namespace Rollway.Game.Tests.BallRun;

public sealed class CameraAndTimerTests : IDisposable
{
    private readonly Course c = new();

    public void Dispose() => c.Dispose();

    private float Yaw() => Euler.DeltaAngle(0, c.Camera.Transform.EulerAngles.Y);

    /// <summary>At 60 fps the yaw closes about 2 × 1/60 of the remaining angle per frame: ~95 % of a quarter turn in 1.5 s.</summary>
    [Fact]
    public void Camera_turns_smoothly_toward_the_wanted_yaw()
    {
        c.Game.RunFrames(2);
        c.Camera.SetCameraOffset(90);
        c.Game.RunSeconds(1.5f);
        float done = Yaw() / 90f;
        Assert.InRange(done, 0.94f, 0.97f);
        var behind = c.Ball.Transform.Position - (Vector3.Transform(Vector3.UnitZ, Euler.Yaw(Yaw())) * c.Camera.distance);
        Assert.True(Vector3.Distance(behind + new Vector3(0, 1.3f, 0), c.Camera.Transform.Position) < 0.05f);
    }

    /// <summary>The wanted yaw is not wrapped: 450 places the camera as 90 does, turning the short way.</summary>
    [Fact]
    public void Unwrapped_angles_turn_the_short_way()
    {
        c.Game.RunFrames(2);
        c.Camera.angleRot = 450;
        c.Game.RunFrames(1);
        Assert.True(Yaw() > 0, "the turn went the long way");
        c.Game.RunSeconds(6f);
        Assert.Equal(90f, Yaw(), 0.5f);
    }

    /// <summary>With no target the camera stays exactly where it was.</summary>
    [Fact]
    public void A_released_camera_stays_put()
    {
        c.Game.RunFrames(30);
        c.Camera.target = null;
        var pose = (c.Camera.Transform.Position, c.Camera.Transform.Rotation);
        c.Game.Input.SetAxis("Vertical", 1);
        c.Game.RunSeconds(1f);
        Assert.Equal(pose, (c.Camera.Transform.Position, c.Camera.Transform.Rotation));
    }

    /// <summary>The label shows the whole seconds left rounded up, and one more on an exact second.</summary>
    [Theory]
    [InlineData(9.98f, "00:10")]
    [InlineData(9.0f, "00:10")]
    [InlineData(8.99f, "00:09")]
    [InlineData(0f, "00:01")]
    [InlineData(-0.01f, "00:00")]
    [InlineData(59.5f, "01:00")]
    [InlineData(74.99f, "01:15")]
    [InlineData(600f, "10:01")]
    public void Timer_label(float time, string label)
    {
        var timer = c.Game.FindObjectOfType<TimerScript>()!;
        timer.DisplayTime(time);
        Assert.Equal(label, timer.timeText!.Value);
    }

    /// <summary>75 s of level time reads 01:15 on the first frame.</summary>
    [Fact]
    public void Seventy_five_seconds_read_01_15()
    {
        c.Game.FindObjectOfType<TimerScript>()!.timeRemaining = 75f;
        c.Game.RunFrames(1);
        Assert.Equal("01:15", c.Game.FindObjectOfType<TimerScript>()!.timeText!.Value);
    }

    /// <summary>
    /// Fault: a timer of millions of seconds made its labels one by one at the level start and hung the game for
    /// minutes. Only the kept labels (up to 99:59) are made ahead; the rest are written as they come.
    /// </summary>
    [Fact]
    public void A_timer_of_years_starts_at_once()
    {
        var timerObject = c.Game.CreateObject("Long Timer");
        var timer = timerObject.AddComponent<TimerScript>();
        timer.timeRemaining = 2.3e8f;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        c.Game.RunFrames(1);
        Assert.True(watch.Elapsed.TotalSeconds < 2, $"the timer's start took {watch.Elapsed.TotalSeconds:F1} s");
        Assert.True(timer.timerIsRunning);
    }

    /// <summary>With no time left at the start the first frame fails the level once; the label keeps its level-data text.</summary>
    [Fact]
    public void No_time_fails_at_once_and_only_once()
    {
        int raised = 0;
        TimerScript.TimeFinished += () => raised++;
        var timer = c.Game.FindObjectOfType<TimerScript>()!;
        timer.timeRemaining = 0;
        c.Game.RunFrames(5);
        Assert.True(UIManager.isGameFailed);
        Assert.Equal(1, raised);
        Assert.False(timer.timerIsRunning);
        Assert.Equal("01:00", timer.timeText!.Value);
        Assert.True(c.Shown("Failed Panel"));
    }

    /// <summary>The timer frame is placed at (0.1 w, 0.9 h) of the screen.</summary>
    [Fact]
    public void Timer_frame_sits_top_left()
    {
        c.Game.RunFrames(1);
        var frame = c.Game.FindObjectOfType<TimerScript>()!.timerImage!;
        Assert.Equal(new Vector3(128, 648, 0), frame.Transform.Position);
        var pause = c.Game.Button("Pause Button").Transform.Position;
        Assert.Equal(new Vector3(1152, 612, 0), pause);
    }
}
