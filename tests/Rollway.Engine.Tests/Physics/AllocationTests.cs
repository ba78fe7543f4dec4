using System.Numerics;
using Rollway.Engine.Physics;

namespace Rollway.Engine.Tests.Physics;

public sealed class AllocationTests
{
    /// <summary>Receives every contact hook and reads the contact, as level scripts do.</summary>
    private sealed class Reader : Script
    {
        public float sum;
        public int calls;

        protected override void OnCollisionStay(Collision collision)
        {
            calls++;
            foreach (var c in collision.Contacts)
            {
                sum += c.Separation;
            }
        }

        protected override void OnTriggerStay(Collider other)
        {
            calls++;
            sum += other.Bounds.Size.X;
        }
    }

    /// <summary>
    /// Fault: the step allocates (boxed enumerators, closures, a fresh collision per hook), which turns into
    /// garbage collections mid-game. A scene with resting and rolling bodies, a kinematic mover, a trigger and
    /// listening scripts runs 300 warm steps; the next 300 steps and queries allocate nothing on this thread. The
    /// steps are taken straight through the world, so what the rest of the frame loop does is not counted here.
    /// </summary>
    [Fact]
    public void A_steady_scene_with_contacts_triggers_and_movers_steps_without_allocating()
    {
        using var scene = PhysicsScene.Start();
        var floorReader = scene.Floor().AddComponent<Reader>();
        var gate = scene.Trigger(new Vector3(0, 1, 0), new Vector3(20, 2, 20), "Gate");
        var gateReader = gate.AddComponent<Reader>();
        for (int i = 0; i < 8; i++)
        {
            scene.Box(new Vector3(i - 4, 0.5f, 3), new Vector3(0.9f, 1, 0.9f)).AddComponent<Reader>();
        }
        var ball = scene.Ball(new Vector3(0, 0.5f, -3));
        ball.AddComponent<Reader>();
        var rb = ball.GetComponent<RigidBody>()!;
        var mover = scene.Box(new Vector3(0, 0.5f, -6), new Vector3(2, 1, 0.5f), kinematic: true, name: "Mover");
        var moverBody = mover.GetComponent<RigidBody>()!;
        var hits = new List<RaycastHit>();
        var near = new List<Collider>();
        int frame = 0;
        void Frame()
        {
            frame++;
            rb.AddForce(new Vector3(MathF.Cos(frame * 0.02f), 0, MathF.Sin(frame * 0.02f)) * 3f);
            moverBody.MovePosition(new Vector3(MathF.Sin(frame * 0.01f) * 6f, 0.5f, -6));
            scene.World.Raycast(ball.Transform.Position, -Vector3.UnitY, 1f, out _);
            hits.Clear();
            scene.World.RaycastAll(new Vector3(-10, 0.5f, 3), Vector3.UnitX, hits, 20f);
            near.Clear();
            scene.World.OverlapSphere(ball.Transform.Position, 2f, near);
            // Many answers, which the tree hands over out of collider id order, put in order without allocating.
            near.Clear();
            scene.World.OverlapSphere(new Vector3(0, 0.5f, 3), 6f, near, hitTriggers: true);
            scene.World.Simulate(GameTime.FixedStep);
        }
        for (int i = 0; i < 300; i++)
        {
            Frame();
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            Frame();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.True(floorReader.calls > 300 && gateReader.calls > 300, $"hooks heard: floor {floorReader.calls}, gate {gateReader.calls}");
        Assert.NotEmpty(hits);
    }
}
