/*
 * Checks ray casts and sphere overlaps against small scenes whose distances can be worked out by
 * hand. Each test places colliders, runs a step so that the physics world takes up their poses,
 * and only then queries it. The same order holds after a later change to a transform or to the
 * active state: change, step, query.
 */
using System.Numerics;
using Rollway.Engine.Physics;

namespace Rollway.Engine.Tests.Physics;

public sealed class QueryTests
{
    /// <summary>
    /// Fault: the ground ray from the ball's centre hits the ball's own collider (so the ball always reads as
    /// grounded), or reaches further than asked.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(1.5f, false)]
    public void A_ray_from_inside_the_ball_ignores_the_ball_and_finds_the_ground_only_within_reach(float height, bool hits)
    {
        using var scene = PhysicsScene.Start();
        scene.Floor();
        var ball = scene.Ball(new Vector3(0, height, 0));
        // Kinematic keeps the ball at its given height during the step; a dynamic ball starting at
        // 1.5 would begin to fall.
        ball.GetComponent<RigidBody>()!.IsKinematic = true;
        scene.Steps(1);
        // The reach is 1 from the ball's centre: at height 0.5 the floor is 0.5 away and is hit,
        // at 1.5 it lies beyond the reach.
        bool hit = scene.World.Raycast(ball.Transform.Position, -Vector3.UnitY, 1f, out var info);
        Assert.Equal(hits, hit);
        if (hits)
        {
            Assert.Equal("Floor", info.Object!.Name);
            Assert.Equal(0.5f, info.Distance, 1e-3f);
            Assert.Equal(Vector3.UnitY, info.Normal, new Vector3Comparer(1e-4f));
            Assert.Equal(0f, info.Point.Y, 1e-3f);
        }
    }

    /// <summary>Fault: queries that ignore the layer mask, hit triggers by default, or return hits out of order.</summary>
    [Fact]
    public void Rays_and_sphere_overlaps_follow_layer_masks_and_trigger_settings()
    {
        using var scene = PhysicsScene.Start();
        // Unit boxes centred at z 2, 4, 6 and 8 have their near faces at 1.5, 3.5, 5.5 and 7.5
        // along the ray.
        var near = scene.Box(new Vector3(0, 0, 2), Vector3.One, body: false, name: "Near");
        var trigger = scene.Trigger(new Vector3(0, 0, 4), Vector3.One, "Volume");
        var far = scene.Box(new Vector3(0, 0, 6), Vector3.One, body: false, name: "Far");
        var ignored = scene.Box(new Vector3(0, 0, 8), Vector3.One, body: false, name: "Ignored");
        ignored.Layer = LayerMask.IgnoreRaycastLayer;
        far.Layer = 9;
        scene.Steps(1);
        var w = scene.World;

        Assert.True(w.Raycast(Vector3.Zero, Vector3.UnitZ, out var first));
        Assert.Equal("Near", first.Object!.Name);
        Assert.Equal(1.5f, first.Distance, 1e-3f);
        // The mask holds only layer 9, so the ray passes through Near, which is on another layer,
        // and reports Far.
        Assert.True(w.Raycast(Vector3.Zero, Vector3.UnitZ, out var masked, layerMask: 1 << 9));
        Assert.Equal("Far", masked.Object!.Name);
        // A reach of 1.4 ends just short of Near's face at 1.5.
        Assert.False(w.Raycast(Vector3.Zero, Vector3.UnitZ, 1.4f));

        var all = w.RaycastAll(Vector3.Zero, Vector3.UnitZ);
        Assert.Equal(["Near", "Far"], all.Select(h => h.Object!.Name));
        var withTriggers = w.RaycastAll(Vector3.Zero, Vector3.UnitZ, hitTriggers: true);
        Assert.Equal(["Near", "Volume", "Far"], withTriggers.Select(h => h.Object!.Name));
        var everything = w.RaycastAll(Vector3.Zero, Vector3.UnitZ, layerMask: LayerMask.Everything, hitTriggers: true);
        Assert.Equal(["Near", "Volume", "Far", "Ignored"], everything.Select(h => h.Object!.Name));
        Assert.True(everything.Zip(everything.Skip(1)).All(p => p.First.Distance <= p.Second.Distance));

        // The sphere covers z from 1.8 to 4.2, so it overlaps Near (1.5 to 2.5) and the trigger
        // (3.5 to 4.5) but not Far, which starts at 5.5.
        Assert.Equal(["Near"], w.OverlapSphere(new Vector3(0, 0, 3), 1.2f).Select(c => c.Object.Name));
        // Names are sorted first, so the check does not depend on the order in which overlaps are
        // returned.
        Assert.Equal(["Near", "Volume"], w.OverlapSphere(new Vector3(0, 0, 3), 1.2f, hitTriggers: true).Select(c => c.Object.Name).Order());
        Assert.Empty(w.OverlapSphere(new Vector3(0, 3, 3), 1f));
        _ = trigger;
    }

    /// <summary>Fault: a static collider moved by its transform stays where it was in the physics world.</summary>
    [Fact]
    public void A_static_collider_moved_by_its_transform_moves_in_the_world()
    {
        using var scene = PhysicsScene.Start();
        var wall = scene.Box(new Vector3(0, 0, 2), Vector3.One, body: false, name: "Wall");
        scene.Steps(1);
        Assert.True(scene.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var before));
        Assert.Equal(1.5f, before.Distance, 1e-3f);
        wall.Transform.Position = new Vector3(0, 0, 5);
        scene.Steps(1);
        Assert.True(scene.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var after));
        Assert.Equal(4.5f, after.Distance, 1e-3f);
        // Scaling z by 3 makes the half depth 1.5, which brings the near face from 4.5 to 5 - 1.5
        // = 3.5.
        wall.Transform.LocalScale = new Vector3(1, 1, 3);
        scene.Steps(1);
        Assert.True(scene.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var scaled));
        Assert.Equal(3.5f, scaled.Distance, 1e-3f);
        Assert.Equal(new Vector3(1, 1, 3), wall.GetComponent<BoxCollider>()!.Bounds.Size, new Vector3Comparer(1e-4f));
        wall.SetActive(false);
        scene.Steps(1);
        // The reach of 100 goes well past the wall's last face at 3.5, so a miss can only come
        // from the deactivation.
        Assert.False(scene.World.Raycast(Vector3.Zero, Vector3.UnitZ, 100f));
    }
}
