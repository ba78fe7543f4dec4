using System.Numerics;
using Rollway.Engine.Physics;

namespace Rollway.Engine.Tests.Physics;

/// <summary>
/// Whatever the physics library's internal order (its pair set is hashed with a seed that changes by process, its
/// lists follow how islands formed and woke), what scripts see comes in an order of the world's own making: the
/// order colliders and bodies joined it. Each test builds a world where the library's order is not that one.
/// </summary>
public sealed class OrderTests
{
    private const int Count = 12;

    /// <summary>
    /// Fault: enter hooks of contacts that began in one step delivered in the order the broad phase found them.
    /// Twelve balls in a row land on the floor in the same step; the floor hears them in the order they were made.
    /// </summary>
    [Fact]
    public void Contacts_that_begin_in_one_step_are_heard_in_the_order_the_colliders_joined()
    {
        using var scene = PhysicsScene.Start();
        var log = scene.Floor().AddComponent<ContactLog>();
        var names = Balls(scene, y: 2f);
        scene.Seconds(1.5f);
        var enters = log.lines.Where(l => l.StartsWith("CollisionEnter:", StringComparison.Ordinal)).ToList();
        Assert.Equal(names.Select(n => $"CollisionEnter:{n}"), enters);
    }

    /// <summary>
    /// Fault: trigger enters of one step delivered in the order the broad phase tree hands shapes over. Twelve
    /// balls fall together into a volume carried by a kinematic body (its search goes through the tree), and into
    /// one static volume among more bodies than the direct scan takes; each volume hears them in the order they
    /// were made.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 70)]
    public void Trigger_enters_of_one_step_are_heard_in_the_order_the_colliders_joined(bool onABody, int bystanders)
    {
        using var scene = PhysicsScene.Start();
        for (int i = 0; i < bystanders; i++)
        {
            var b = scene.Ball(new Vector3(-100 - (3 * i), 50, 0), name: $"Bystander{i}").GetComponent<RigidBody>()!;
            b.UseGravity = false;
        }
        var volume = scene.Trigger(new Vector3(0.75f * Count, 0, 0), new Vector3((1.5f * Count) + 4, 1, 4), "Volume");
        if (onABody)
        {
            volume.AddComponent<RigidBody>().IsKinematic = true;
        }
        var log = volume.AddComponent<ContactLog>();
        var names = Balls(scene, y: 2f);
        scene.Seconds(1f);
        var enters = log.lines.Where(l => l.StartsWith("TriggerEnter:", StringComparison.Ordinal)).ToList();
        Assert.Equal(names.Select(n => $"TriggerEnter:{n}"), enters);
    }

    /// <summary>
    /// Fault: a sphere overlap listed in tree order, or a ray that hits two colliders at exactly one distance (down
    /// the seam of two tiles) answering with whichever the tree visited first. Made in either order, the overlap
    /// comes in the order the colliders joined and the tie goes to the one that joined first.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Overlaps_come_in_join_order_and_a_tied_ray_takes_the_first_joined(bool westFirst)
    {
        using var scene = PhysicsScene.Start();
        string first = westFirst ? "West" : "East";
        foreach (var name in westFirst ? new[] { "West", "East" } : ["East", "West"])
        {
            scene.Box(new Vector3(name == "West" ? -0.5f : 0.5f, -0.5f, 0), Vector3.One, body: false, name: name);
        }
        var names = new List<string>();
        for (int i = 0; i < Count; i++)
        {
            // Made in a scattered order of place, so the tree does not grow in the order they were made.
            int slot = (i * 5) % Count;
            names.Add($"Crate{i}");
            scene.Box(new Vector3(slot % 4, 3 + (slot / 4), 0), new Vector3(0.5f), body: false, name: names[^1]);
        }
        scene.Steps(1);

        Assert.True(scene.World.Raycast(new Vector3(0, 1, 0), -Vector3.UnitY, 5f, out var hit));
        Assert.Equal(first, hit.Object!.Name);
        Assert.Equal(1f, hit.Distance, 1e-5f);
        Assert.Equal(first, scene.World.RaycastAll(new Vector3(0, 1, 0), -Vector3.UnitY, 5f)[0].Object!.Name);

        var found = scene.World.OverlapSphere(new Vector3(1.5f, 4, 0), 3f).Select(c => c.Object.Name).ToList();
        Assert.Equal(names, found);
    }

    /// <summary>
    /// Fault: bodies that fall out of the world in one step switched off in the library's order of awake bodies.
    /// Box0 leaves the world and comes back, so it joins last while the library, which fills the gap it left with
    /// the last of its list, lists Box3 first; dropped past the kill height together, their scripts hear it in the
    /// order the bodies joined.
    /// </summary>
    [Fact]
    public void Bodies_that_fall_out_together_are_switched_off_in_the_order_they_joined()
    {
        using var scene = PhysicsScene.Start();
        scene.World.Settings.KillHeight = -10f;
        var heard = new List<string>();
        var bodies = new List<RigidBody>();
        for (int i = 0; i < 4; i++)
        {
            var box = scene.Box(new Vector3(3 * i, 0, 0), Vector3.One, name: $"Box{i}");
            box.AddComponent<DisableLog>().heard = heard;
            var rb = box.GetComponent<RigidBody>()!;
            rb.UseGravity = false;
            bodies.Add(rb);
        }
        scene.Steps(1);
        bodies[0].Object.SetActive(false);
        scene.Steps(1);
        heard.Clear();
        bodies[0].Object.SetActive(true);
        scene.Steps(1);
        bodies.ForEach(b => b.Velocity = new Vector3(0, -600, 0));
        scene.Steps(2);
        Assert.Equal(["Box1", "Box2", "Box3", "Box0"], heard);
    }

    /// <summary>Twelve balls in a row at one height, made left to right, not touching each other.</summary>
    private static List<string> Balls(PhysicsScene scene, float y)
    {
        var names = new List<string>();
        for (int i = 0; i < Count; i++)
        {
            names.Add($"Ball{i}");
            scene.Ball(new Vector3(1.5f * i, y, 0), name: names[^1]);
        }
        return names;
    }

    internal sealed class DisableLog : Script
    {
        public List<string> heard = [];

        protected override void OnDisable() => heard.Add(Object.Name);
    }
}
