using System.Numerics;
using Rollway.Engine.Physics;

namespace Rollway.Engine.Tests.Physics;

/// <summary>Scripts that hear only some contact hooks (most level scripts only care when a contact begins or ends).</summary>
public sealed class ContactListenerTests
{
    /// <summary>Hears collisions and overlaps beginning and ending, never the per-step hooks.</summary>
    private sealed class EdgesOnly : Script
    {
        public readonly List<string> lines = [];

        protected override void OnCollisionEnter(Collision collision) => lines.Add($"CollisionEnter:{collision.Object.Name}");

        protected override void OnCollisionExit(Collision collision) => lines.Add($"CollisionExit:{collision.Object.Name}");

        protected override void OnTriggerEnter(Collider other) => lines.Add($"TriggerEnter:{other.Object.Name}");

        protected override void OnTriggerExit(Collider other) => lines.Add($"TriggerExit:{other.Object.Name}");
    }

    /// <summary>Hears only the per-step hooks.</summary>
    private sealed class StaysOnly : Script
    {
        public int collisionStays;
        public int triggerStays;

        protected override void OnCollisionStay(Collision collision) => collisionStays++;

        protected override void OnTriggerStay(Collider other) => triggerStays++;
    }

    /// <summary>
    /// Fault: with nobody hearing stays, the quiet steps between a contact's start and end lose its end (or report
    /// it twice), or a stay listener that arrives mid-contact hears nothing. A ball rests on a floor inside a
    /// trigger, rolls out of the trigger (still on the floor) and back in, a stay listener joins, and the ball is
    /// lifted off the floor and out of the trigger.
    /// </summary>
    [Fact]
    public void Enters_and_exits_arrive_once_however_long_the_quiet_steps_between_them()
    {
        using var scene = PhysicsScene.Start();
        var floor = scene.Floor();
        var floorLog = floor.AddComponent<EdgesOnly>();
        var zone = scene.Trigger(new Vector3(0, 0.5f, 0), new Vector3(4, 1, 4), "Zone");
        var zoneLog = zone.AddComponent<EdgesOnly>();
        var ball = scene.Ball(new Vector3(0, 0.5f, 0));
        var ballLog = ball.AddComponent<EdgesOnly>();
        var rb = ball.GetComponent<RigidBody>()!;

        scene.Seconds(3);
        Assert.Equal(["CollisionEnter:Floor", "TriggerEnter:Zone"], ballLog.lines.Order());
        Assert.Equal(["CollisionEnter:Ball"], floorLog.lines);
        Assert.Equal(["TriggerEnter:Ball"], zoneLog.lines);

        // Out of the trigger and back, rolling on the floor all the while.
        rb.Velocity = new Vector3(4, 0, 0);
        scene.Seconds(1.5f);
        Assert.True(ball.Transform.Position.X > 3f, $"the ball got to {ball.Transform.Position}");
        Assert.Equal(["TriggerEnter:Ball", "TriggerExit:Ball"], zoneLog.lines);
        rb.AngularVelocity = Vector3.Zero;
        rb.Velocity = new Vector3(-4, 0, 0);
        for (int i = 0; i < 300 && ball.Transform.Position.X > 0.5f; i++)
        {
            scene.Steps(1);
        }
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        scene.Seconds(1);
        Assert.InRange(ball.Transform.Position.X, -1.5f, 1.5f);
        Assert.Equal(["TriggerEnter:Ball", "TriggerExit:Ball", "TriggerEnter:Ball"], zoneLog.lines);
        Assert.Equal(["CollisionEnter:Ball"], floorLog.lines);

        // A listener for stays that wakes while the ball rests hears every later step of both.
        var stays = floor.AddComponent<StaysOnly>();
        var zoneStays = zone.AddComponent<StaysOnly>();
        scene.Steps(60);
        Assert.InRange(stays.collisionStays, 59, 60);
        Assert.InRange(zoneStays.triggerStays, 59, 60);

        // Lifted out of both at once.
        rb.IsKinematic = true;
        ball.Transform.Position = new Vector3(0, 4, 0);
        scene.Seconds(1);
        Assert.Equal(["CollisionEnter:Floor", "CollisionExit:Floor", "TriggerEnter:Zone", "TriggerEnter:Zone", "TriggerExit:Zone", "TriggerExit:Zone"],
            ballLog.lines.Order());
        Assert.Equal(["CollisionEnter:Ball", "CollisionExit:Ball"], floorLog.lines);
    }
}
