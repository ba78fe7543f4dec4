using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Rollway.Engine;
using Rollway.Game.Kit.Objects;

namespace Rollway.Game.Tests.Kit.Objects;

public sealed partial class DaxRotatorTests : IDisposable
{
    private readonly ObjectsCourse c = new();

    public DaxRotatorTests() => c.PastCountdown();

    public void Dispose() => c.Dispose();

    /// <summary>A bar of its own in the air over the main deck, starting in the next frame.</summary>
    private DaxRotator Build(int stepDegrees, float speed, float stepDelay, RotateAxis axis = RotateAxis.Y,
        ClockDirection direction = ClockDirection.Clockwise, Quaternion? start = null)
    {
        var r = c.Build<DaxRotator>("Test Rotator", new Vector3(0, 4, 22), new Vector3(1, 0.3f, 4));
        r.Transform.Rotation = start ?? Quaternion.Identity;
        r.stepDegrees = stepDegrees;
        r.speed = speed;
        r.stepDelay = stepDelay;
        r.rotationAxis = axis;
        r.direction = direction;
        return r;
    }

    /// <summary>How far <paramref name="now"/> is turned from <paramref name="from"/>, in degrees.</summary>
    private static float Turned(Quaternion from, Quaternion now)
    {
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(from), Quaternion.Normalize(now))));
        return 2f * MathF.Acos(dot) * Euler.Rad2Deg;
    }

    private static bool Same(Quaternion a, Quaternion b) => Turned(a, b) < 0.01f;

    /// <summary>For each frame of <paramref name="seconds"/>, whether the rotator turned in it.</summary>
    private List<bool> Turning(DaxRotator r, float seconds)
    {
        var frames = new List<bool>();
        var last = r.Transform.Rotation;
        for (int i = 0; i < (int)MathF.Round(seconds * 60f); i++)
        {
            c.Game.RunFrame();
            frames.Add(r.Transform.Rotation != last);
            last = r.Transform.Rotation;
        }
        return frames;
    }

    /// <summary>The lengths of the runs of turning and of still frames, in order.</summary>
    private static List<(bool Turning, int Frames)> Runs(List<bool> frames)
    {
        var runs = new List<(bool, int)>();
        foreach (bool f in frames)
        {
            if (runs.Count > 0 && runs[^1].Item1 == f)
            {
                runs[^1] = (f, runs[^1].Item2 + 1);
            }
            else
            {
                runs.Add((f, 1));
            }
        }
        return runs;
    }

    /// <summary>
    /// 90° at 180 °/s with a 1 s pause: the first turn waits the pause, each quarter turn takes 0.5 s (30 frames) and
    /// ends exactly on 90°, the pause lasts 1 s, and after four steps the bar is back where it started.
    /// </summary>
    [Fact]
    public void Quarter_turns_take_half_a_second_pause_a_second_and_come_round()
    {
        var r = Build(90, 180f, 1f);
        var start = r.Transform.Rotation;
        // Into the first pause, so each 1.5 s window below ends in a pause.
        c.Game.RunSeconds(0.25f);
        var turns = new List<Quaternion>();
        var runs = new List<(bool Turning, int Frames)>();
        for (int step = 0; step < 4; step++)
        {
            var frames = Turning(r, 1.5f);
            runs.AddRange(Runs(frames));
            turns.Add(r.Transform.Rotation);
        }
        var merged = Runs([.. runs.SelectMany(run => Enumerable.Repeat(run.Turning, run.Frames))]);
        Assert.Equal(Enumerable.Repeat(30, 4), merged.Where(run => run.Turning).Select(run => run.Frames));
        Assert.All(merged.Skip(1).Where(run => !run.Turning).Take(3), run => Assert.InRange(run.Frames, 59, 61));
        for (int i = 0; i < 4; i++)
        {
            var expected = start * Quaternion.CreateFromAxisAngle(Vector3.UnitY, (i + 1) * MathF.PI / 2f);
            Assert.True(Same(expected, turns[i]), $"step {i + 1} ended {Turned(expected, turns[i])}° off");
        }
        Assert.True(Same(start, turns[3]), $"after four steps the bar is turned {Turned(start, turns[3])}°");
    }

    /// <summary>A whole turn with no pause turns on and on, with one still frame after each turn.</summary>
    [Fact]
    public void Whole_turns_with_no_pause_rest_one_frame_each()
    {
        var r = Build(360, 360f, 0f);
        c.Game.RunFrames(3);
        var runs = Runs(Turning(r, 3.5f)).Skip(1).Take(5).ToArray();
        Assert.Equal([(false, 1), (true, 60), (false, 1), (true, 60), (false, 1)], runs);
    }

    /// <summary>
    /// A step turns about the bar's own axis (Y, X or Z as it is turned now), by +90° clockwise and −90°
    /// counterclockwise.
    /// </summary>
    [Theory]
    [InlineData(RotateAxis.Y, ClockDirection.Clockwise)]
    [InlineData(RotateAxis.Y, ClockDirection.Counterclockwise)]
    [InlineData(RotateAxis.X, ClockDirection.Clockwise)]
    [InlineData(RotateAxis.Z, ClockDirection.Counterclockwise)]
    public void A_step_turns_about_the_local_axis_in_its_direction(RotateAxis axis, ClockDirection direction)
    {
        var tilt = Euler.ToQuaternion(20f, 35f, 10f);
        var r = Build(90, 360f, 0.5f, axis, direction, tilt);
        c.Game.RunSeconds(1f);
        var unit = axis switch { RotateAxis.Y => Vector3.UnitY, RotateAxis.X => Vector3.UnitX, _ => Vector3.UnitZ };
        float sign = direction == ClockDirection.Clockwise ? 1f : -1f;
        var expected = tilt * Quaternion.CreateFromAxisAngle(unit, sign * MathF.PI / 2f);
        Assert.True(Same(expected, r.Transform.Rotation), $"turned {Turned(expected, r.Transform.Rotation)}° away from the expected pose");
    }

    [GeneratedRegex(@"^Angle = (\S+)Rot Angle = (\S+)$")]
    private static partial Regex AngleLine();

    /// <summary>
    /// A checkpoint saved mid-step: after a restore the bar has the saved pose, writes its angle line, and finishes
    /// the remaining degrees of that step before it pauses.
    /// </summary>
    [Fact]
    public void A_restore_mid_step_finishes_the_step_and_writes_its_angles()
    {
        var r = Build(90, 90f, 1f);
        var start = r.Transform.Rotation;
        c.Game.RunFrame();
        Assert.True(c.Game.RunUntil(() => r.Angle >= 45f, 3f));
        r.SaveCheckpointState();
        var saved = r.Transform.Rotation;
        float savedAngle = r.Angle;
        c.Game.RunSeconds(2.2f);
        Assert.False(Same(saved, r.Transform.Rotation));
        r.RestoreCheckpointState();
        Assert.True(Same(saved, r.Transform.Rotation));
        var line = c.Lines(LogLevel.Info).Last(l => l.StartsWith("Angle = ", StringComparison.Ordinal));
        var m = AngleLine().Match(line);
        Assert.True(m.Success, line);
        Assert.Equal(savedAngle, float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), 1e-4f);
        Assert.Equal(r.Transform.EulerAngles.Y, float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), 1e-4f);
        Assert.All([m.Groups[1].Value, m.Groups[2].Value], n => Assert.True(n.Count(char.IsDigit) <= 7, n));
        Assert.True(c.Game.RunUntil(() => r.Delayed, 1f));
        Assert.Equal(90f, Turned(start, r.Transform.Rotation), 0.01f);
    }

    /// <summary>A step of 0 degrees completes at once with no turn, over and over; a speed of 0 never completes one.</summary>
    [Theory]
    [InlineData(0, 90f)]
    [InlineData(90, 0f)]
    public void No_step_or_no_speed_never_turns(int stepDegrees, float speed)
    {
        var r = Build(stepDegrees, speed, 0.2f);
        var start = r.Transform.Rotation;
        c.Game.RunSeconds(3f);
        Assert.Equal(start, r.Transform.Rotation);
        Assert.True(float.IsFinite(r.Angle));
    }

    /// <summary>The scene's bar carries the marble round a quarter turn: the marble near its end ends where the turn takes that spot.</summary>
    [Fact]
    public void The_bar_carries_the_marble_round()
    {
        var r = c.Rotator;
        Assert.True(c.Game.RunUntil(() => r.Delayed, 3f));
        var centre = r.Transform.Position;
        var offset = r.Transform.Forward * 2f;
        c.DropOn(new Vector3(centre.X + offset.X, 0, centre.Z + offset.Z));
        Assert.True(c.Game.RunUntil(() => c.Marble.Transform.Parent == r.Transform, 1f), "the marble was not attached");
        Assert.True(c.Game.RunUntil(() => !r.Delayed, 3f));
        Assert.True(c.Game.RunUntil(() => r.Delayed, 3f));
        var turned = centre + Vector3.Transform(offset, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        var p = c.Marble.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(turned.X, turned.Z), new Vector2(p.X, p.Z)) < 0.05f, $"the marble ended at {p}, not over {turned}");
    }
}
