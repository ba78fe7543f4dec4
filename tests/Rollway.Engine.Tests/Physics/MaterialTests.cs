using System.Numerics;
using Rollway.Engine.Physics;

namespace Rollway.Engine.Tests.Physics;

/// <summary>A contact's friction and bounciness are the means of its two colliders', and follow changes made while they touch.</summary>
public sealed class MaterialTests
{
    private const float G = 9.81f;

    /// <summary>
    /// Fault: friction combined by another rule (the larger, the product) or taken from one side only. A box
    /// sliding on the floor slows at the mean friction times g.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.8f)]
    [InlineData(0.8f, 0.2f)]
    [InlineData(0.6f, 0.6f)]
    [InlineData(0f, 0.4f)]
    public void A_sliding_box_slows_at_the_mean_friction(float box, float floor)
    {
        using var scene = PhysicsScene.Start();
        var (rb, boxCollider, floorCollider) = SlidingBox(scene);
        boxCollider.Friction = box;
        floorCollider.Friction = floor;
        scene.Steps(30);
        rb.Velocity = new Vector3(5, 0, 0);
        scene.Steps(15);
        float v0 = rb.Velocity.X;
        scene.Steps(15);
        float decel = (v0 - rb.Velocity.X) / 0.25f;
        Assert.Equal(0.5f * (box + floor) * G, decel, 0.25f);
    }

    /// <summary>
    /// Fault: friction changed while the box slides on the floor kept at the value the contact began with. Halfway
    /// along, one side's friction changes (the box's or the static floor's); from the next step the box slows at the
    /// new mean.
    /// </summary>
    [Theory]
    [InlineData("box", 0f, 1f)]
    [InlineData("floor", 0f, 1f)]
    [InlineData("box", 1f, 0f)]
    [InlineData("floor", 1f, 0f)]
    public void Friction_changed_mid_slide_changes_the_slide_at_once(string which, float from, float to)
    {
        using var scene = PhysicsScene.Start();
        var (rb, boxCollider, floorCollider) = SlidingBox(scene);
        var changed = which == "box" ? boxCollider : floorCollider;
        var other = which == "box" ? floorCollider : boxCollider;
        other.Friction = 0f;
        changed.Friction = from;
        scene.Steps(30);
        rb.Velocity = new Vector3(8, 0, 0);
        scene.Steps(15);
        changed.Friction = to;
        scene.Steps(1);
        float v0 = rb.Velocity.X;
        scene.Steps(15);
        float decel = (v0 - rb.Velocity.X) / 0.25f;
        Assert.Equal(0.5f * to * G, decel, 0.25f);
    }

    /// <summary>
    /// Fault: bounciness combined by the larger of the two (what the physics library does for the first points of a
    /// contact) or taken from one side. A ball dropped on the floor leaves it at the mean bounciness times the speed
    /// it came in at.
    /// </summary>
    [Theory]
    [InlineData(0.8f, 0f)]
    [InlineData(0f, 0.8f)]
    [InlineData(0.8f, 0.8f)]
    [InlineData(0.4f, 1f)]
    public void A_dropped_ball_rebounds_at_the_mean_bounciness(float ball, float floor)
    {
        using var scene = PhysicsScene.Start();
        var (rb, ballCollider, floorCollider) = DroppedBall(scene);
        ballCollider.Bounciness = ball;
        floorCollider.Bounciness = floor;
        var (impact, rebound) = Bounce(scene, rb);
        Assert.Equal(0.5f * (ball + floor), rebound / impact, 0.06f);
    }

    /// <summary>
    /// Fault: bounciness changed at run time not reaching the physics world (the next impact bounces as the first
    /// did). A ball bounces on a floor as bouncy as itself; the floor is then made dead, and the next impact
    /// rebounds at half the ball's bounciness.
    /// </summary>
    [Fact]
    public void Bounciness_changed_between_bounces_sets_the_next_rebound()
    {
        using var scene = PhysicsScene.Start();
        var (rb, ballCollider, floorCollider) = DroppedBall(scene);
        ballCollider.Bounciness = 0.8f;
        floorCollider.Bounciness = 0.8f;
        var (impact, rebound) = Bounce(scene, rb);
        Assert.Equal(0.8f, rebound / impact, 0.06f);
        floorCollider.Bounciness = 0f;
        (impact, rebound) = Bounce(scene, rb);
        Assert.Equal(0.4f, rebound / impact, 0.06f);
    }

    private static (RigidBody Body, Collider Box, Collider Floor) SlidingBox(PhysicsScene scene)
    {
        var floor = scene.Floor().GetComponent<Collider>()!;
        var box = scene.Box(new Vector3(-10, 0.5f, 0), Vector3.One);
        var rb = box.GetComponent<RigidBody>()!;
        rb.Drag = 0;
        rb.AngularDrag = 0;
        return (rb, box.GetComponent<Collider>()!, floor);
    }

    private static (RigidBody Body, Collider Ball, Collider Floor) DroppedBall(PhysicsScene scene)
    {
        var floor = scene.Floor().GetComponent<Collider>()!;
        var ball = scene.Ball(new Vector3(0, 3, 0));
        var rb = ball.GetComponent<RigidBody>()!;
        rb.Drag = 0;
        rb.AngularDrag = 0;
        return (rb, ball.GetComponent<Collider>()!, floor);
    }

    /// <summary>Runs until the falling ball turns upwards; the downward speed just before, the upward speed just after.</summary>
    private static (float Impact, float Rebound) Bounce(PhysicsScene scene, RigidBody rb)
    {
        float impact = 0;
        for (int i = 0; i < 600; i++)
        {
            float before = rb.Velocity.Y;
            scene.Steps(1);
            if (before < 0 && rb.Velocity.Y > 0)
            {
                impact = -before;
                break;
            }
        }
        Assert.True(impact > 1f, "the ball never bounced");
        return (impact, rb.Velocity.Y);
    }
}
