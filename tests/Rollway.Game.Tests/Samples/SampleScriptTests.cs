using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Engine.Input;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;
using Rollway.Game.Samples;

namespace Rollway.Game.Tests.Samples;

/// <summary>The four sample scripts, in the scene that shows them.</summary>
public sealed class SampleScriptTests : IDisposable
{
    private const float Step = GameTime.FixedStep;
    private readonly HeadlessGame game;

    public SampleScriptTests()
    {
        game = HeadlessGame.Start();
        game.LoadScene("SamplesScene");
    }

    public void Dispose() => game.Dispose();

    private SceneObject Ball => game.Find("Sample Ball")!;

    private RigidBody Body => Ball.GetComponent<RigidBody>()!;

    private SceneObject Camera => game.Find("Main Camera")!;

    private DemoDragRotate Swipes => game.FindObjectOfType<DemoDragRotate>()!;

    private List<string> Lines => game.LogLines.Where(l => l.Message.StartsWith("Swipe", StringComparison.Ordinal)).Select(l => l.Message).ToList();

    /// <summary>Moves the ball in every frame's update, before the camera's late step follows it.</summary>
    private sealed class Pusher : Script
    {
        public Transform? target;

        protected override void OnUpdate() => target!.Teleport(target.Position + new Vector3(0.5f, 0, 0.25f));
    }

    /// <summary>
    /// The camera keeps the offset it had from the ball before the first frame, after every frame's updates (a ball
    /// moved in an update is followed in the same frame), and never turns.
    /// </summary>
    [Fact]
    public void The_camera_keeps_its_first_offset_from_the_ball()
    {
        var offset = Camera.Transform.Position - Ball.Transform.Position;
        var rotation = Camera.Transform.Rotation;
        game.RunFrame();
        Assert.Equal(offset, Camera.GetComponent<CameraController>()!.offset);
        Body.UseGravity = false;
        Ball.Transform.Teleport(new Vector3(5, 3, -4));
        Body.Velocity = Vector3.Zero;
        game.RunFrame();
        Assert.True(Vector3.Distance(Ball.Transform.Position + offset, Camera.Transform.Position) < 1e-4f);
        Ball.AddComponent<Pusher>().target = Ball.Transform;
        for (int i = 0; i < 5; i++)
        {
            game.RunFrame();
            Assert.True(Vector3.Distance(Ball.Transform.Position + offset, Camera.Transform.Position) < 1e-4f);
        }
        Assert.Equal(rotation, Camera.Transform.Rotation);
    }

    /// <summary>
    /// Every physics step the ball is pushed by (−"Horizontal", 0, −"Vertical") × speed as a force: both axes
    /// negated, so +1 on "Horizontal" pushes towards world −x.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(-1f, 0.5f)]
    public void The_axes_push_the_ball_negated(float h, float v)
    {
        FloatBall();
        game.Input.SetAxis("Horizontal", h);
        game.Input.SetAxis("Vertical", v);
        game.RunFrames(10);
        var dv = Body.Velocity;
        var expected = new Vector3(-h, 0, -v) * (12f * Step * 10f / Body.Mass);
        // The ball's drag takes a few per cent off over ten steps.
        Assert.True(Vector3.Distance(expected, dv) < expected.Length() * 0.05f, $"pushed to {dv}, expected about {expected}");
    }

    private void FloatBall()
    {
        Body.UseGravity = false;
        Ball.Transform.Teleport(new Vector3(0, 4, 0));
        Body.Velocity = Vector3.Zero;
        Body.AngularVelocity = Vector3.Zero;
        game.RunFrame();
    }

    /// <summary>
    /// Space is read in the physics step: each step of the frame in which it went down lifts the ball by
    /// jumpForce × the step, and a frame with no step loses the press.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(0, 0)]
    public void Space_lifts_the_ball_in_every_step_of_its_frame(int steps, int lifts)
    {
        FloatBall();
        game.Input.PressKey(Key.Space);
        // The harness's frames are one step each; the runtime takes a longer or a shorter one as any host would.
        game.Runtime.RunFrame(steps == 0 ? Step * 0.3f : Step * steps);
        game.RunFrames(2);
        // The ball's drag takes a per cent or two off over the three frames.
        float lift = lifts * 330f * Step / Body.Mass;
        Assert.Equal(lift, Body.Velocity.Y, (lift * 0.04f) + 1e-3f);
    }

    private void Drag(params Vector2[] path)
    {
        game.Input.Touch(3, TouchPhase.Began, path[0]);
        game.RunFrame();
        for (int i = 1; i < path.Length - 1; i++)
        {
            game.Input.Touch(3, TouchPhase.Moved, path[i]);
            game.RunFrame();
        }
        game.Input.Touch(3, TouchPhase.Ended, path[^1]);
        game.RunFrame();
    }

    /// <summary>
    /// A swipe is judged on its longer travel, which must be strictly more than 20 pixels: up (y grows), down,
    /// right, left. Exactly 20, or as far across as up, is no swipe.
    /// </summary>
    [Theory]
    [InlineData(0f, 30f, "Swipe UP")]
    [InlineData(5f, -21f, "Swipe Down")]
    [InlineData(40f, 39f, "Swipe Right")]
    [InlineData(-25f, 3f, "Swipe Left")]
    [InlineData(0f, 20f, null)]
    [InlineData(-20f, 0f, null)]
    [InlineData(30f, 30f, null)]
    public void A_swipe_writes_its_direction(float dx, float dy, string? line)
    {
        var from = new Vector2(600, 300);
        Drag(from, from + new Vector2(dx * 0.5f, dy * 0.5f), from + new Vector2(dx, dy), from + new Vector2(dx, dy));
        Assert.Equal(line is null ? [] : new[] { line }, Lines);
    }

    /// <summary>
    /// While the finger moves, a line comes each time it has gone more than the threshold since the last line; a
    /// diagonal as far across as up writes nothing and keeps adding up from the same point.
    /// </summary>
    [Fact]
    public void A_long_drag_writes_a_line_per_threshold_and_a_diagonal_keeps_adding_up()
    {
        var from = new Vector2(400, 200);
        var path = new List<Vector2> { from };
        for (int i = 1; i <= 10; i++)
        {
            path.Add(from + new Vector2(0, 7 * i));
        }
        path.Add(path[^1]);
        Drag([.. path]);
        Assert.Equal(["Swipe UP", "Swipe UP", "Swipe UP"], Lines);

        // From the diagonal's end the last move is as far across as up; from the start it is a swipe up.
        Drag(from, from + new Vector2(30, 30), from + new Vector2(15, 45), from + new Vector2(15, 45));
        Assert.Equal(["Swipe UP", "Swipe UP", "Swipe UP", "Swipe UP"], Lines);
        Assert.Equal(from + new Vector2(15, 45), Swipes.fingerUp);
    }

    /// <summary>Asked to judge on release only, a drag writes nothing while it moves and one line when the finger lifts.</summary>
    [Fact]
    public void On_release_only_a_drag_writes_one_line_when_the_finger_lifts()
    {
        Swipes.detectSwipeOnlyAfterRelease = true;
        var from = new Vector2(700, 400);
        game.Input.Touch(3, TouchPhase.Began, from);
        game.RunFrame();
        for (int i = 1; i <= 10; i++)
        {
            game.Input.Touch(3, TouchPhase.Moved, from + new Vector2(-9 * i, 2 * i));
            game.RunFrame();
        }
        Assert.Empty(Lines);
        game.Input.Touch(3, TouchPhase.Ended, from + new Vector2(-90, 20));
        game.RunFrame();
        Assert.Equal(["Swipe Left"], Lines);
    }

    /// <summary>Each press of Return adds one more frost to the camera (a key held down adds one); they stack.</summary>
    [Fact]
    public void Each_return_adds_one_frost_effect()
    {
        var add = Camera.GetComponent<AddCameraEffect>()!;
        game.RunFrames(2);
        Assert.Empty(game.Runtime.Graphics.ImageEffects);
        for (int i = 1; i <= 3; i++)
        {
            game.Input.PressKey(Key.Enter);
            game.RunFrames(2);
            Assert.Equal(i, Camera.GetComponents<FrostEffect>().Length);
            Assert.Same(Camera.GetComponents<FrostEffect>()[^1], add.frostEffect);
        }
        game.Input.HoldKey(Key.Enter);
        game.RunFrames(10);
        Assert.Equal(4, Camera.GetComponents<FrostEffect>().Length);
        Assert.Equal(4, game.Runtime.Graphics.ImageEffects.Count);
    }
}
