using System.Numerics;
using Rollway.Engine.Physics;

namespace Rollway.Engine.Tests.Physics;

/// <summary>A large static trigger (water under a course) among floor tiles, resting and moving bodies.</summary>
public sealed class TriggerVolumeTests
{
    private const int GhostLayer = 9;

    /// <summary>
    /// Fault: a static trigger reports the wrong set of overlaps: floor tiles it touches (no body on either side),
    /// bodies on a layer it ignores, triggers on bodies, or misses a sleeping body inside it or a kinematic mover
    /// passing through. The volume lies under a field of floor tiles and holds two resting balls; a kinematic
    /// paddle sweeps in and out of it. With few bodies in the world the trigger tests their shapes directly; with
    /// a crowd of crates elsewhere it asks the broad phase; both must report the same.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(80)]
    public void A_static_trigger_under_the_course_reports_only_the_bodies_in_it(int crates)
    {
        using var scene = PhysicsScene.Start();
        scene.World.Settings.SetLayersCollide(GhostLayer, 0, false);
        var water = scene.Trigger(new Vector3(0, -1, 0), new Vector3(60, 2, 60), "Water");
        var waterLog = water.AddComponent<ContactLog>();
        var tiles = new List<ContactLog>();
        for (int x = -5; x <= 5; x++)
        {
            for (int z = -5; z <= 5; z++)
            {
                // Each tile dips into the water; there is a gap in the middle for the balls to sit in.
                if (Math.Abs(x) <= 1 && Math.Abs(z) <= 1)
                {
                    continue;
                }
                var tile = scene.Box(new Vector3(x * 4, -0.25f, z * 4), new Vector3(3.9f, 0.5f, 3.9f), body: false, name: "Tile");
                tiles.Add(tile.AddComponent<ContactLog>());
            }
        }
        // A shelf inside the water to rest on.
        scene.Box(new Vector3(0, -1.75f, 0), new Vector3(8, 0.5f, 8), body: false, name: "Shelf");
        var resting = scene.Ball(new Vector3(1, -1, 0), name: "Resting");
        var ghost = scene.Ball(new Vector3(-1, -1, 0), name: "Ghost");
        ghost.Layer = GhostLayer;
        ghost.GetComponent<RigidBody>()!.UseGravity = false;
        var sensorCarrier = scene.Ball(new Vector3(0, 3, 3), name: "Carrier");
        sensorCarrier.GetComponent<RigidBody>()!.IsKinematic = true;
        var sensor = scene.Trigger(new Vector3(0, 0, 0), new Vector3(1, 1, 1), "Sensor");
        sensor.Transform.SetParent(sensorCarrier.Transform, keepWorldPose: false);
        sensor.Transform.LocalPosition = new Vector3(0, -3.5f, 0);
        var paddle = scene.Box(new Vector3(5, 2, 5), new Vector3(1, 1, 1), kinematic: true, name: "Paddle");
        var paddleBody = paddle.GetComponent<RigidBody>()!;
        for (int i = 0; i < crates; i++)
        {
            scene.Box(new Vector3(100 + ((i % 10) * 1.2f), 0.5f, (i / 10) * 1.2f), new Vector3(1, 1, 1), name: "Crate");
        }
        scene.Box(new Vector3(105, -0.5f, 5), new Vector3(30, 1, 30), body: false, name: "Yard");

        // The paddle goes down into the water, waits, and comes back up.
        for (int i = 0; i < 240; i++)
        {
            float y = i < 60 ? 2 - (i * 0.05f) : i < 150 ? -1f : -1f + ((i - 150) * 0.05f);
            paddleBody.MovePosition(new Vector3(5, y, 5));
            scene.Steps(1);
        }

        Assert.True(resting.GetComponent<RigidBody>()!.IsSleeping, "the resting ball should be asleep in the water");
        Assert.Equal(1, waterLog.Count("TriggerEnter:Resting"));
        Assert.Equal(0, waterLog.Count("TriggerExit:Resting"));
        Assert.InRange(waterLog.Count("TriggerStay:Resting"), 235, 240);
        Assert.Equal(1, waterLog.Count("TriggerEnter:Paddle"));
        Assert.Equal(1, waterLog.Count("TriggerExit:Paddle"));
        Assert.InRange(waterLog.Count("TriggerStay:Paddle"), 130, 155);
        Assert.Equal(0, waterLog.Count("TriggerEnter:Ghost") + waterLog.Count("TriggerEnter:Tile") + waterLog.Count("TriggerEnter:Shelf")
            + waterLog.Count("TriggerEnter:Sensor") + waterLog.Count("TriggerEnter:Crate") + waterLog.Count("TriggerEnter:Yard"));
        Assert.All(tiles, t => Assert.Empty(t.lines));
    }
}
