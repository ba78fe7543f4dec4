using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;
using Rollway.Game.BallRun;

namespace Rollway.Game.Tests.BallRun;

public sealed class ObstacleTests : IDisposable
{
    private readonly Course c = new();

    public void Dispose() => c.Dispose();

    private static float Signed(float degrees) => Euler.DeltaAngle(0, degrees);

    private T Add<T>(string name, Vector3 at, Action<T> setup) where T : Script, new()
    {
        var o = new SceneObject(name);
        var rb = o.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 0.3f, 4);
        var script = o.AddComponent<T>();
        setup(script);
        o.Transform.Position = at;
        c.Game.Runtime.ActiveScene.Add(o);
        return script;
    }

    /// <summary>z = sin(t / rockTime) × rockAngle: 10° at about 0.785 s and back to 0 at about 1.571 s (rockAngle 10, rockTime 0.5).</summary>
    [Fact]
    public void Rocking_follows_the_sine()
    {
        var plank = Add<ContMovement>("Swing", new Vector3(40, 0, 0), p => { p.rockAngle = 10; p.rockTime = 0.5f; });
        c.Game.RunFrames(1);
        float start = c.Game.Time.Now;
        var samples = new List<(float T, float Z)>();
        c.Game.RunUntil(() =>
        {
            samples.Add((c.Game.Time.Now - start, Signed(plank.Transform.EulerAngles.Z)));
            return c.Game.Time.Now - start > 3f;
        }, 4f);
        var peak = samples.MaxBy(s => s.Z);
        Assert.Equal(10f, peak.Z, 0.05f);
        Assert.Equal(0.785f, peak.T, 0.04f);
        var crossing = samples.First(s => s.T > 1f && s.Z <= 0);
        Assert.Equal(1.571f, crossing.T, 0.04f);
        Assert.False(plank.falling);
    }

    /// <summary>A collapser rocks about fallDelay seconds after the ball first lands on it, then falls; later touches change nothing.</summary>
    [Fact]
    public void Collapser_rocks_then_falls()
    {
        var plank = c.Game.Find("Collapsing Plank")!.GetComponent<CollapserObject>()!;
        plank.fallDelay = 1f;
        var body = plank.GetComponent<RigidBody>()!;
        c.Game.RunFrames(2);
        c.Place(plank.Transform.Position + new Vector3(0, 0.8f, 0));
        Assert.True(c.Game.RunUntil(() => plank.falling, 1f));
        float touched = c.Game.Time.Now;
        Assert.True(c.Game.RunUntil(() => !body.IsKinematic, 2f));
        Assert.Equal(1f, c.Game.Time.Now - touched, 0.1f);
        float y = plank.Transform.Position.Y;
        c.Game.RunSeconds(1f);
        Assert.True(plank.Transform.Position.Y < y - 1f, "a released plank falls");
    }

    /// <summary>Only an object whose name contains "Player" starts a plank rocking, and a rocking plank goes on.</summary>
    [Fact]
    public void Wood_rocks_only_for_the_player_and_keeps_rocking()
    {
        var wood = c.Game.Find("Rocking Plank")!.GetComponent<WoodMove>()!;
        var crate = new SceneObject("Crate");
        crate.AddComponent<SphereCollider>().Radius = 0.4f;
        crate.AddComponent<RigidBody>();
        crate.Transform.Position = wood.Transform.Position + new Vector3(0, 1, 1);
        c.Game.Runtime.ActiveScene.Add(crate);
        c.Game.RunSeconds(1f);
        Assert.False(wood.falling);
        c.Place(wood.Transform.Position + new Vector3(0, 0.8f, -1));
        Assert.True(c.Game.RunUntil(() => wood.falling, 1f));
        c.Game.RunSeconds(8f);
        Assert.True(wood.GetComponent<RigidBody>()!.IsKinematic);
        float a = Signed(wood.Transform.EulerAngles.Z);
        c.Game.RunSeconds(0.3f);
        Assert.NotEqual(a, Signed(wood.Transform.EulerAngles.Z));
    }

    /// <summary>A rotating obstacle turns at 100° per second about its own vertical axis.</summary>
    [Fact]
    public void Spinner_turns_a_hundred_degrees_a_second()
    {
        var spinner = c.Game.Find("Spinner")!;
        c.Game.RunFrames(1);
        var before = spinner.Transform.Forward;
        c.Game.RunSeconds(0.9f);
        float turned = MathF.Acos(Math.Clamp(Vector3.Dot(before, spinner.Transform.Forward), -1, 1)) * Euler.Rad2Deg;
        Assert.Equal(90f, turned, 2f);
        c.Game.RunSeconds(2.7f);
        Assert.True(Vector3.Distance(before, spinner.Transform.Forward) < 0.05f, "a full turn takes 3.6 s");
    }

    /// <summary>A delayed mover is at its far end 2 s + TweenSpeed after the start and back 4 s + 2 × TweenSpeed after it.</summary>
    [Fact]
    public void Delayed_mover_keeps_its_timetable()
    {
        var gate = c.Game.Find("Sliding Gate")!.GetComponent<MoveTweenDelay>()!;
        var start = gate.cacheMyPosition;
        var far = start + gate.moveDirection;
        float t0 = c.Game.Time.Now;
        float speed = gate.TweenSpeed;
        c.Game.RunSeconds(2f + speed - 0.2f);
        Assert.True(Vector3.Distance(far, gate.Transform.Position) > 0.01f);
        c.Game.RunSeconds(0.25f);
        Assert.True(Vector3.Distance(far, gate.Transform.Position) < 0.01f);
        c.Game.RunSeconds(1.85f);
        Assert.True(Vector3.Distance(far, gate.Transform.Position) < 0.01f, "it waits 2 s at the far end");
        c.Game.RunUntil(() => Vector3.Distance(start, gate.Transform.Position) < 0.001f, 5f);
        Assert.Equal(4f + (2 * speed), c.Game.Time.Now - t0, 0.05f);
    }

    /// <summary>The ferry carries a ball on its deck as a child of the ferry and lets it go when it rolls off.</summary>
    [Fact]
    public void Ferry_carries_the_ball()
    {
        var ferry = c.Game.Find("Ferry")!;
        var deck = ferry.Transform.Find("Deck")!;
        c.Game.RunFrames(1);
        c.Place(deck.Position + new Vector3(0, 0.8f, 0));
        Assert.True(c.Game.RunUntil(() => c.Ball.Transform.Parent == ferry.Transform, 1f));
        var offset = c.Ball.Transform.Position - ferry.Transform.Position;
        c.Game.RunSeconds(1.5f);
        Assert.True(Vector3.Distance(offset, c.Ball.Transform.Position - ferry.Transform.Position) < 0.3f, "the ball rides with the ferry");
        c.Place(new Vector3(0, 0.55f, 2));
        c.Game.RunFrames(3);
        Assert.Null(c.Ball.Transform.Parent);
    }

    /// <summary>The start barrier is gone 3 s after the level starts; the windmill turns at the speed its controller set.</summary>
    [Fact]
    public void Temporary_and_animated_objects()
    {
        var barrier = c.Game.Find("Start Barrier")!;
        c.Game.RunSeconds(2.9f);
        Assert.True(barrier.IsAlive());
        c.Game.RunSeconds(0.2f);
        Assert.False(barrier.IsAlive());
        var blades = c.Game.Find("Blades")!.GetComponent<Animation>()!;
        Assert.Equal(1.5f, blades["Turn"]!.Speed);
    }

    /// <summary>The first tween package stops with the pause dialog; the second package (the elevator) keeps going.</summary>
    [Fact]
    public void Pause_freezes_first_package_tweens_only()
    {
        c.Game.RunSeconds(5f);
        var slider = c.Game.Find("Slider")!.Transform;
        var elevator = c.Game.Find("Platform")!.Transform;
        c.Ui.ButtonPaused(false);
        var (s, e) = (slider.Position, elevator.Position);
        c.Game.RunSeconds(1f);
        Assert.Equal(s, slider.Position);
        Assert.NotEqual(e, elevator.Position);
    }
}
