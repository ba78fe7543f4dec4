using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Physics;
using Rollway.Game.BallRun;

namespace Rollway.Game.Tests.BallRun;

public sealed class PlayerBallTests : IDisposable
{
    private readonly Course c = new();

    public PlayerBallTests() => c.Game.RunFrames(5);

    public void Dispose() => c.Dispose();

    /// <summary>The push follows the camera: forward is away from the camera, and turning the camera turns the push.</summary>
    [Fact]
    public void Steering_is_relative_to_the_camera()
    {
        c.Game.Input.SetAxis("Vertical", 1f);
        c.Game.RunSeconds(0.5f);
        var v = c.Body.Velocity;
        Assert.True(v.Z > 1f && MathF.Abs(v.X) < 0.1f, $"forward push gave {v}");
        c.Game.Input.ClearAxes();
        c.Place(Course.Start);
        c.Camera.SetCameraOffset(90);
        c.Game.RunSeconds(4f);
        c.Place(Course.Start);
        c.Game.Input.SetAxis("Vertical", 1f);
        c.Game.RunSeconds(0.3f);
        v = c.Body.Velocity;
        Assert.True(v.X > 0.5f && MathF.Abs(v.Z) < 0.2f * v.X, $"after a quarter turn the push gave {v}");
    }

    /// <summary>Without input a resting ball gets no push.</summary>
    [Fact]
    public void No_input_no_push()
    {
        c.Game.RunSeconds(1f);
        Assert.True(c.Body.Velocity.Length() < 0.05f);
    }

    private VelocityProbe Probe()
    {
        var probe = new SceneObject("Probe").AddComponent<VelocityProbe>();
        probe.body = c.Body;
        c.Game.Runtime.ActiveScene.Add(probe.Object);
        return probe;
    }

    /// <summary>
    /// However hard the ball is pushed on the ground, no physics step leaves it faster than maxVelocity: the speed pad
    /// at z 6 (ten times the push) raises the push, not the top speed. Read after every step, not in the middle of one.
    /// </summary>
    [Theory]
    [InlineData(8f, false)]
    [InlineData(1f, true)]
    public void No_step_leaves_the_ball_faster_than_the_limit(float fromZ, bool overThePad)
    {
        var probe = Probe();
        c.Place(new Vector3(0, 0.55f, fromZ));
        c.Game.Input.SetAxis("Vertical", 1f);
        c.Game.RunUntil(() => c.Ball.Transform.Position.Z > 20, 6f);
        Assert.True(c.Ball.Transform.Position.Z > 20, $"the ball did not get there: {c.Ball.Transform.Position}");
        Assert.Equal(overThePad, c.Player.isBoosting);
        Assert.True(probe.steps > 60);
        Assert.InRange(probe.fastest, 7.99f, 8.0001f);
        Assert.True(probe.last.Z > 7.9f && MathF.Abs(probe.last.X) < 0.1f, $"the limit keeps the direction: {probe.last}");
    }

    /// <summary>
    /// A ball rolling at the limit gets one step's push that would bring it to 9 m/s: straight on or from the side, it
    /// leaves the step at 8 m/s in the direction the push gave it.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 1f)]
    [InlineData(true, 0f, 1f)]
    [InlineData(false, 1f, 0f)]
    [InlineData(true, 1f, 0f)]
    public void A_push_to_nine_leaves_the_ball_at_eight_in_the_pushed_direction(bool boosting, float h, float v)
    {
        var rolling = new Vector3(0, 0, 8);
        // The velocity change one step's push gives: along +z it adds 1 m/s, from the side it turns 8 into 9 m/s.
        var change = v > 0 ? new Vector3(0, 0, 1) : new Vector3(MathF.Sqrt(81f - 64f), 0, 0);
        var pushed = rolling + change;
        Assert.Equal(9f, pushed.Length(), 1e-4f);
        c.Player.isBoosting = boosting;
        c.Player.speed = change.Length() * c.Body.Mass / GameTime.FixedStep;
        c.Place(new Vector3(0, 0.55f, 2), rolling);
        c.Body.AngularVelocity = new Vector3(rolling.Z / 0.5f, 0, 0);
        c.Game.Input.SetAxis("Horizontal", h);
        c.Game.Input.SetAxis("Vertical", v);
        c.Game.RunFrame();
        var after = c.Body.Velocity;
        Assert.Equal(8f, after.Length(), 1e-3f);
        float cosine = Vector3.Dot(Vector3.Normalize(after), Vector3.Normalize(pushed));
        Assert.True(cosine > 0.999f, $"pushed towards {Vector3.Normalize(pushed)}, left the step going {after}");
    }

    /// <summary>In the air the controls do nothing and the speed limit does not apply.</summary>
    [Fact]
    public void In_the_air_nothing_steers_or_limits()
    {
        c.Place(new Vector3(0, 8f, 2));
        c.Game.RunFrames(1);
        c.Body.Velocity = new Vector3(12, 0, 0);
        c.Game.Input.SetAxis("Vertical", 1f);
        c.Game.RunFrames(5);
        Assert.False(GroundCheck.isGroudTouching);
        var v = c.Body.Velocity;
        Assert.True(v.X > 11.5f, $"speed limit applied in the air: {v}");
        Assert.True(MathF.Abs(v.Z) < 0.05f, $"pushed in the air: {v}");
    }

    /// <summary>The ground ray reaches 1 m straight down from the centre and does not count the ball itself.</summary>
    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0.95f, true)]
    [InlineData(1.1f, false)]
    [InlineData(3f, false)]
    public void The_ground_ray_is_one_metre_long(float height, bool grounded)
    {
        c.Body.IsKinematic = true;
        c.Ball.Transform.Position = new Vector3(0, height, 2);
        c.Game.RunFrames(2);
        Assert.Equal(grounded, GroundCheck.isGroudTouching);
    }

    /// <summary>A pad multiplies the push by 10 for 4 s, then sets it to 10; two pads 2 s apart stack and the first to end wins.</summary>
    [Fact]
    public void Speed_pads_boost_for_four_seconds()
    {
        c.Player.speed = 3f;
        var pad = new SceneObject("SpeedUp");
        pad.AddComponent<BoxCollider>().IsTrigger = true;
        pad.Transform.Position = new Vector3(0, 0.5f, 20);
        c.Game.Runtime.ActiveScene.Add(pad);
        c.Place(new Vector3(0, 0.55f, 20));
        c.Game.RunFrames(2);
        float firstPad = c.Game.Time.Now;
        Assert.True(c.Player.isBoosting);
        Assert.Equal(30f, c.Player.speed);
        c.Place(new Vector3(0, 0.55f, 18));
        c.Game.RunSeconds(2f);
        c.Place(new Vector3(0, 0.55f, 20));
        c.Game.RunFrames(2);
        Assert.Equal(300f, c.Player.speed);
        c.Place(new Vector3(0, 0.55f, 18));
        c.Game.RunUntil(() => !c.Player.isBoosting, 3f);
        Assert.Equal(4f, c.Game.Time.Now - firstPad, 0.05f);
        Assert.Equal(10f, c.Player.speed);
        c.Game.RunSeconds(2.1f);
        Assert.Equal(10f, c.Player.speed);
        Assert.False(c.Player.isBoosting);
    }

    /// <summary>The brake latch slows the ball by 0.9 per step and ignores the controls; a boost overrides it while it lasts.</summary>
    [Fact]
    public void Brake_latch_and_boost()
    {
        c.Place(new Vector3(0, 0.55f, 8), new Vector3(0, 0, 5));
        c.Player.ApplyBrakes();
        c.Game.Input.SetAxis("Vertical", 1f);
        c.Game.RunFrames(10);
        Assert.True(c.Body.Velocity.Z < 5f * MathF.Pow(0.9f, 8), $"brake did not hold: {c.Body.Velocity}");
        c.Player.isBoosting = true;
        c.Game.RunSeconds(0.5f);
        Assert.True(c.Body.Velocity.Z > 1f, "a boost must restore steering");
        float boosted = c.Body.Velocity.Length();
        c.Player.isBoosting = false;
        c.Game.RunSeconds(1f);
        // The brake scales the linear velocity only; the ball's spin feeds some motion back through friction.
        Assert.True(c.Body.Velocity.Length() < 0.25f * boosted, $"braked from {boosted} to {c.Body.Velocity.Length()}");
    }

    /// <summary>A trigger that is a pad by name and the win point by tag applies both, in that order.</summary>
    [Fact]
    public void A_pad_that_is_also_the_win_point_does_both()
    {
        var both = new SceneObject("SpeedUp") { Tag = "WinPoint" };
        both.AddComponent<BoxCollider>().IsTrigger = true;
        both.Transform.Position = new Vector3(0, 0.5f, 22);
        c.Game.Runtime.ActiveScene.Add(both);
        c.Place(new Vector3(0, 0.55f, 22));
        c.Game.RunFrames(2);
        Assert.True(c.Player.isBoosting);
        Assert.True(UIManager.isGameWin);
        Assert.False(both.ActiveSelf);
        Assert.NotNull(c.Game.Find("Win Effect"));
    }

    /// <summary>Once won, a hurdle changes nothing; while paused, pads, the win point and hurdles change nothing.</summary>
    [Theory]
    [InlineData("won")]
    [InlineData("paused")]
    public void Triggers_after_the_end_or_while_paused_do_nothing(string state)
    {
        if (state == "won")
        {
            c.Win();
        }
        else
        {
            c.Ui.ButtonPaused(false);
        }
        c.Body.IsKinematic = false;
        c.Place(Course.Hurdle);
        c.Game.RunFrames(3);
        Assert.False(UIManager.isGameFailed);
        if (state == "paused")
        {
            c.Place(Course.WinPoint);
            c.Game.RunFrames(3);
            Assert.False(UIManager.isGameWin);
        }
    }

    /// <summary>The water shows a splash at once, the failed dialog 2 s later; a second water volume adds nothing.</summary>
    [Fact]
    public void Water_splashes_once_and_fails_after_two_seconds()
    {
        int failedEvents = 0;
        GroundCheck.PlayerDiedInWater += () => failedEvents++;
        c.Place(Course.OverWater);
        Assert.True(c.Game.RunUntil(() => UIManager.isGameFailed, 2f));
        Assert.NotNull(c.Game.Find("Splash"));
        Assert.False(c.Shown("Failed Panel"));
        var second = new SceneObject("Pond") { Tag = "water" };
        var box = second.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(40, 40, 40);
        second.Transform.Position = c.Ball.Transform.Position;
        c.Game.Runtime.ActiveScene.Add(second);
        c.Game.RunSeconds(1f);
        Assert.Single(c.Game.Runtime.ActiveScene.RootObjects, o => o.Name == "Splash" && !o.IsDestroyed);
        c.Game.RunSeconds(0.9f);
        Assert.False(c.Shown("Failed Panel"));
        c.Game.RunSeconds(0.2f);
        Assert.True(c.Shown("Failed Panel"));
        Assert.Equal(1, failedEvents);
        c.Game.RunSeconds(0.5f);
        Assert.Null(c.Game.Find("Splash"));
    }

    /// <summary>Entering water after the win point changes nothing.</summary>
    [Fact]
    public void Water_after_the_win_does_nothing()
    {
        c.Win();
        c.Body.IsKinematic = false;
        c.Place(Course.OverWater);
        c.Game.RunSeconds(3f);
        Assert.False(UIManager.isGameFailed);
        Assert.Null(c.Game.Find("Splash"));
    }
}
