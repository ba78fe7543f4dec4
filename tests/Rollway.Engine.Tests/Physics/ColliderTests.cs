using System.Numerics;
using Rollway.Engine.Physics;

namespace Rollway.Engine.Tests.Physics;

public sealed class ColliderTests
{
    public static TheoryData<string, Vector3, Vector3, float> Shapes => new()
    {
        // collider kind, object scale, bounds size expected, distance a ray from x = -5 along +x travels to the surface
        { "box", new Vector3(2, 1, 1), new Vector3(2, 1, 1), 4f },
        { "sphere", new Vector3(2, 2, 2), new Vector3(2, 2, 2), 4f },
        { "capsule along y", Vector3.One, new Vector3(1, 2, 1), 4.5f },
        { "capsule along x", Vector3.One, new Vector3(2, 1, 1), 4f },
        { "mesh cube", new Vector3(3, 1, 1), new Vector3(3, 1, 1), 3.5f },
    };

    /// <summary>
    /// Fault: a collider kind whose shape in the world does not match its size, axis or scale (a capsule lying the
    /// wrong way, a scale ignored), so bounds, rays and contacts disagree with what is drawn.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_collider_takes_its_size_axis_and_scale_into_the_world(string kind, Vector3 scale, Vector3 size, float rayDistance)
    {
        using var scene = PhysicsScene.Start();
        var o = scene.Game.Runtime.CreateObject(kind);
        o.Transform.Position = new Vector3(0, 2, 0);
        o.Transform.LocalScale = scale;
        Collider c = kind switch
        {
            "box" => o.AddComponent<BoxCollider>(),
            "sphere" => o.AddComponent<SphereCollider>(),
            "mesh cube" => o.AddComponent<MeshCollider>(),
            _ => o.AddComponent<CapsuleCollider>(),
        };
        if (c is CapsuleCollider capsule)
        {
            capsule.Radius = 0.5f;
            capsule.Height = 2f;
            capsule.Direction = kind.EndsWith('x') ? 0 : 1;
        }
        if (c is MeshCollider mesh)
        {
            mesh.Mesh = "cube";
        }
        scene.Steps(1);
        Assert.Equal(new Vector3(0, 2, 0), c.Bounds.Center, new Vector3Comparer(1e-4f));
        Assert.Equal(size, c.Bounds.Size, new Vector3Comparer(1e-3f));
        Assert.True(scene.World.Raycast(new Vector3(-5, 2, 0), Vector3.UnitX, out var hit));
        Assert.Equal(rayDistance, hit.Distance, 1e-2f);
        Assert.Same(c, hit.Collider);
        Assert.Null(hit.RigidBody);
    }

    /// <summary>
    /// Fault: a ray down onto the shared edge of two floor triangles (the diagonal of a plane, its very centre)
    /// misses both, so a ball standing there reads as not grounded; from below, the floor is not hit.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(5f, 5f, true)]
    [InlineData(-12.5f, -12.5f, true)]
    [InlineData(3f, -8f, true)]
    [InlineData(25f, 0f, false)]
    public void A_ray_down_onto_a_mesh_floor_hits_it_on_its_edges_too(float x, float z, bool hits)
    {
        using var scene = PhysicsScene.Start();
        scene.Floor(mesh: true);
        scene.Steps(1);
        bool hit = scene.World.Raycast(new Vector3(x, 1, z), -Vector3.UnitY, 2f, out var info);
        Assert.Equal(hits, hit);
        if (hits)
        {
            Assert.Equal(1f, info.Distance, 1e-4f);
            Assert.Equal(Vector3.UnitY, info.Normal, new Vector3Comparer(1e-4f));
        }
        Assert.False(scene.World.Raycast(new Vector3(x, -1, z), Vector3.UnitY, 2f));
    }

    /// <summary>Fault: a mesh collider without triangles crashes the world or stays silent instead of saying why.</summary>
    [Fact]
    public void A_mesh_collider_with_an_unsupported_mesh_says_so_and_the_world_goes_on()
    {
        using var scene = PhysicsScene.Start();
        var o = scene.Game.Runtime.CreateObject("Teapot");
        o.AddComponent<MeshCollider>().Mesh = "teapot.obj";
        scene.Floor();
        scene.Steps(2);
        Assert.Contains(scene.Game.LogLines, l => l.Level == LogLevel.Error && l.Message.Contains("\"teapot.obj\" is not supported", StringComparison.Ordinal));
        Assert.True(scene.World.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("Floor", hit.Object!.Name);
    }

    /// <summary>
    /// Fault: a copy made by Instantiate shares the template's physics state (same shapes, same body), or a
    /// destroyed copy leaves its body in the world.
    /// </summary>
    [Fact]
    public void Instantiated_copies_get_their_own_bodies_and_destroyed_ones_leave_the_world()
    {
        using var scene = PhysicsScene.Start();
        scene.Floor();
        var template = new SceneObject("Shot");
        template.AddComponent<SphereCollider>().Radius = 0.25f;
        var rb = template.AddComponent<RigidBody>();
        rb.Mass = 3f;
        rb.Drag = 0.5f;
        int before = scene.World.BodyCount;
        var a = scene.Game.Runtime.Instantiate(template, new Vector3(-2, 3, 0), Quaternion.Identity);
        var b = scene.Game.Runtime.Instantiate(template, new Vector3(2, 3, 0), Quaternion.Identity);
        Assert.Equal(before + 2, scene.World.BodyCount);
        var ra = a.GetComponent<RigidBody>()!;
        Assert.Equal(3f, ra.Mass);
        Assert.Equal(0.5f, ra.Drag);
        ra.AddForce(new Vector3(0, 0, 6), ForceMode.Impulse);
        scene.Seconds(1);
        Assert.True(a.Transform.Position.Z > 0.5f);
        Assert.Equal(0f, b.Transform.Position.Z, 0.02f);
        Assert.Equal(0.25f, b.Transform.Position.Y, 0.02f);
        scene.Game.Runtime.Destroy(a);
        scene.Steps(1);
        Assert.Equal(before + 1, scene.World.BodyCount);
        Assert.False(scene.World.Raycast(new Vector3(a.Transform.Position.X, 5, a.Transform.Position.Z), -Vector3.UnitY, out var hit) && hit.Object == a);
    }

    /// <summary>
    /// Fault: the renderer's interpolation data is missing or stale: the pose between two steps must lie between
    /// them, and static geometry is not claimed.
    /// </summary>
    [Fact]
    public void Render_poses_lie_between_the_last_two_steps()
    {
        using var scene = PhysicsScene.Start();
        var wall = scene.Box(new Vector3(0, 0, 5), Vector3.One, body: false, name: "Wall");
        var ball = scene.Ball(new Vector3(0, 10, 0));
        ball.GetComponent<RigidBody>()!.UseGravity = false;
        ball.GetComponent<RigidBody>()!.Velocity = new Vector3(6, 0, 0);
        scene.Steps(3);
        var now = ball.Transform.Position;
        Assert.True(scene.World.TryGetRenderPose(ball.Transform, 0.5f, out var half, out _));
        Assert.True(scene.World.TryGetRenderPose(ball.Transform, 1f, out var latest, out _));
        Assert.True(scene.World.TryGetRenderPose(ball.Transform, 0f, out var previous, out _));
        Assert.Equal(now, latest, new Vector3Comparer(1e-5f));
        Assert.Equal(now.X - 0.1f, previous.X, 1e-3f);
        Assert.Equal(now.X - 0.05f, half.X, 1e-3f);
        Assert.False(scene.World.TryGetRenderPose(wall.Transform, 0.5f, out _, out _));
    }
}
