using System.Numerics;
using Rollway.Engine.Physics;

namespace Rollway.Engine.Tests.Physics;

public sealed class ContactTests
{
    /// <summary>
    /// Fault: an enter repeated every step or lost, stays that stop once the box sleeps, an exit missing or doubled,
    /// or only one side told. A box falls onto the floor, rests, then is lifted away.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_resting_box_enters_once_stays_while_resting_and_exits_once_when_lifted(bool meshFloor)
    {
        using var scene = PhysicsScene.Start();
        var floor = scene.Floor(mesh: meshFloor);
        var floorLog = floor.AddComponent<ContactLog>();
        var box = scene.Box(new Vector3(0, 1.5f, 0), Vector3.One);
        var log = box.AddComponent<ContactLog>();
        scene.Seconds(4);
        Assert.Equal(1, log.Count("CollisionEnter:Floor"));
        Assert.Equal(1, floorLog.Count("CollisionEnter:Box"));
        Assert.Equal(1, scene.World.PairsBegun);
        Assert.True(box.GetComponent<RigidBody>()!.IsSleeping, "the box should have gone to sleep");
        int stays = log.Count("CollisionStay:Floor");
        Assert.InRange(stays, 150, 240);
        scene.Steps(10);
        Assert.Equal(stays + 10, log.Count("CollisionStay:Floor"));
        Assert.Equal(0, log.Count("CollisionExit"));

        var rb = box.GetComponent<RigidBody>()!;
        rb.IsKinematic = true;
        box.Transform.Position += new Vector3(0, 0.5f, 0);
        scene.Steps(20);
        Assert.Equal(1, log.Count("CollisionExit:Floor"));
        Assert.Equal(1, floorLog.Count("CollisionExit:Box"));
        Assert.Equal(stays + 10, log.Count("CollisionStay:Floor"));
        Assert.Equal(1, log.Count("CollisionEnter"));
        Assert.Equal(1, scene.World.PairsBegun);
    }

    /// <summary>Fault: contact data that does not describe the contact (normal the wrong way, no points, no impact speed).</summary>
    [Fact]
    public void A_collision_tells_the_other_side_its_points_normal_and_impact_speed()
    {
        using var scene = PhysicsScene.Start();
        scene.Floor();
        var ball = scene.Ball(new Vector3(0, 3, 0));
        var log = ball.AddComponent<ContactLog>();
        Vector3 normal = default, point = default, relative = default;
        RigidBody? otherBody = ball.GetComponent<RigidBody>();
        log.onEnter = c =>
        {
            normal = c.GetContact(0).Normal;
            point = c.GetContact(0).Point;
            relative = c.RelativeVelocity;
            otherBody = c.RigidBody;
        };
        scene.Seconds(2);
        Assert.True(normal.Y > 0.99f, $"normal {normal}");
        Assert.InRange(point.Y, -0.05f, 0.05f);
        Assert.Null(otherBody);
        // Falling 2.5 m: about 7 m/s down at impact.
        Assert.InRange(relative.Y, -7.4f, -6.6f);
        Assert.True(log.lastContactCount >= 1);
    }

    /// <summary>
    /// Fault: a trigger that reports every step as a new entry, forgets the exit, or stays silent for kinematic
    /// bodies. A body passes through a static trigger volume three ways.
    /// </summary>
    [Theory]
    [InlineData("rolling ball")]
    [InlineData("kinematic moved")]
    [InlineData("kinematic by transform")]
    public void A_body_passing_through_a_trigger_enters_once_and_exits_once(string how)
    {
        using var scene = PhysicsScene.Start();
        scene.Floor();
        var trigger = scene.Trigger(new Vector3(0, 1, 0), new Vector3(1, 2, 2));
        var triggerLog = trigger.AddComponent<ContactLog>();
        SceneObject body;
        Action step;
        if (how == "rolling ball")
        {
            body = scene.Ball(new Vector3(-4, 0.5f, 0));
            body.GetComponent<RigidBody>()!.Velocity = new Vector3(4, 0, 0);
            step = () => { };
        }
        else
        {
            body = scene.Box(new Vector3(-4, 0.6f, 0), new Vector3(0.5f, 0.5f, 0.5f), kinematic: true, name: "Ball");
            var rb = body.GetComponent<RigidBody>()!;
            var o = body;
            step = how == "kinematic moved"
                ? () => rb.MovePosition(rb.Position + new Vector3(4f * GameTime.FixedStep, 0, 0))
                : () => o.Transform.Position += new Vector3(4f * GameTime.FixedStep, 0, 0);
        }
        var bodyLog = body.AddComponent<ContactLog>();
        for (int i = 0; i < 150; i++)
        {
            step();
            scene.Steps(1);
        }
        Assert.True(body.Transform.Position.X > 2f, $"the body got to {body.Transform.Position}");
        Assert.Equal(1, triggerLog.Count("TriggerEnter:Ball"));
        Assert.Equal(1, triggerLog.Count("TriggerExit:Ball"));
        Assert.Equal(1, bodyLog.Count("TriggerEnter:Trigger"));
        Assert.Equal(1, bodyLog.Count("TriggerExit:Trigger"));
        Assert.InRange(bodyLog.Count("TriggerStay:Trigger"), 5, 60);
        Assert.Equal(0, bodyLog.Count("Collision") - bodyLog.Count("CollisionStay:Floor") - bodyLog.Count("CollisionEnter:Floor") - bodyLog.Count("CollisionExit:Floor"));
    }

    /// <summary>Fault: pairs that must not report do (two triggers, or two static colliders with no body between them).</summary>
    [Fact]
    public void Trigger_trigger_pairs_and_pairs_without_a_body_do_not_report()
    {
        using var scene = PhysicsScene.Start();
        var a = scene.Trigger(Vector3.Zero, Vector3.One, "A");
        var b = scene.Trigger(new Vector3(0.5f, 0, 0), Vector3.One, "B");
        b.AddComponent<RigidBody>().UseGravity = false;
        var wall = scene.Box(new Vector3(-0.5f, 0, 0), Vector3.One, body: false, name: "Wall");
        var logA = a.AddComponent<ContactLog>();
        var logB = b.AddComponent<ContactLog>();
        var logWall = wall.AddComponent<ContactLog>();
        scene.Steps(10);
        Assert.Empty(logA.lines);
        Assert.Empty(logB.lines);
        Assert.Empty(logWall.lines);
    }

    /// <summary>
    /// Fault: hooks that skip disabled scripts (they must hear contacts), or reach an object destroyed by the hook
    /// before them, or crash when a hook deactivates the other side mid-delivery.
    /// </summary>
    [Fact]
    public void Hooks_reach_disabled_scripts_never_destroyed_objects_and_survive_changes_made_by_hooks()
    {
        using var scene = PhysicsScene.Start();
        var floor = scene.Floor();
        var floorLog = floor.AddComponent<ContactLog>();
        var ball = scene.Ball(new Vector3(0, 0.6f, 0));
        var ballLog = ball.AddComponent<ContactLog>();
        ballLog.Enabled = false;
        var doomed = scene.Ball(new Vector3(3, 0.6f, 0), name: "Doomed");
        var doomedLog = doomed.AddComponent<ContactLog>();
        var hidden = scene.Ball(new Vector3(-3, 0.6f, 0), name: "Hidden");
        // The floor hears its enters first (lower collider id); it destroys one ball and hides another.
        floorLog.onEnter = c =>
        {
            if (c.Object.Name == "Doomed")
            {
                scene.Game.Runtime.Destroy(c.Object);
            }
            else if (c.Object.Name == "Hidden")
            {
                c.Object.SetActive(false);
            }
        };
        scene.Steps(30);
        Assert.Equal(1, ballLog.Count("CollisionEnter:Floor"));
        Assert.Empty(doomedLog.lines);
        Assert.Equal(1, floorLog.Count("CollisionExit:Hidden"));
        Assert.Equal(1, floorLog.Count("CollisionExit:Doomed"));
        Assert.False(hidden.ActiveInHierarchy);
        Assert.DoesNotContain(scene.Game.LogLines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Fault: a compound body (colliders on children) made of several bodies, or its contacts not reaching the
    /// rigid body's object.
    /// </summary>
    [Fact]
    public void Colliders_on_children_belong_to_the_parent_body_and_tell_its_object()
    {
        using var scene = PhysicsScene.Start();
        scene.Floor();
        var root = scene.Game.Runtime.CreateObject("Dumbbell");
        root.Transform.Position = new Vector3(0, 2, 0);
        var rb = root.AddComponent<RigidBody>();
        var log = root.AddComponent<ContactLog>();
        foreach (float x in new[] { -1f, 1f })
        {
            var end = new SceneObject("End");
            end.AddComponent<SphereCollider>().Radius = 0.4f;
            end.Transform.SetParent(root.Transform, keepWorldPose: false);
            end.Transform.LocalPosition = new Vector3(x, 0, 0);
        }
        int before = scene.World.BodyCount;
        scene.Seconds(3);
        Assert.Equal(before, scene.World.BodyCount);
        Assert.Equal(0.4f, root.Transform.Position.Y, 0.03f);
        Assert.Equal(2, log.Count("CollisionEnter:Floor"));
        Assert.True(root.Transform.Children.All(c => MathF.Abs(c.Position.Y - 0.4f) < 0.03f));
        Assert.NotNull(rb);
    }
}
