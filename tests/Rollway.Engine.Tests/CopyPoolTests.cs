using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Rollway.Engine.Audio;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;
using Rollway.Engine.Tests.Support;

namespace Rollway.Engine.Tests;

public sealed class CopyPoolTests : IDisposable
{
    private readonly Engine.Hosting.HeadlessGame game = Games.Start();

    public CopyPoolTests()
    {
        game.Runtime.Scenes.LoadBuilt("Pool", []);
        var floor = game.Runtime.CreateObject("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
    }

    public void Dispose() => game.Dispose();

    /// <summary>A cannon's shot: what it remembers of its life, what it hears and what it was given as level data.</summary>
    private sealed class Shell : Script
    {
        public float speed = 3f;
        public SceneObject? tip;
        public Material? look;
        public bool useSequence;
        public bool keepJournal;
        public bool sequenced;
        public int floorHits;
        private readonly List<string> journal = [];
        private readonly List<int> hits = [];
        private int updates;
        private bool exploded;

        [NotCloned]
        private Vector3 cache = new(1, 2, 3);

        public event Action? Burst;

        public IReadOnlyList<string> Journal => journal;

        public int Updates => updates;

        public void Scribble()
        {
            speed = 99;
            tip = null;
            useSequence = !useSequence;
            sequenced = true;
            journal.Add("scribbled");
            hits.Add(7);
            updates = 1000;
            exploded = true;
            cache = new Vector3(9, 9, 9);
            Burst += Scribble;
        }

        private void Note(string what)
        {
            if (keepJournal)
            {
                journal.Add(what);
            }
        }

        protected override void OnCreate() => Note("OnCreate");

        protected override void OnEnable() => Note("OnEnable");

        protected override void OnStart()
        {
            if (keepJournal)
            {
                Note($"OnStart exploded={exploded} cache={cache} hits={hits.Count} burst={Burst is not null}");
            }
            if (useSequence)
            {
                StartSequence("Fuse", Fuse());
            }
        }

        private IEnumerator<Wait?> Fuse()
        {
            yield return Wait.Seconds(0.2f);
            sequenced = true;
        }

        protected override void OnUpdate() => updates++;

        protected override void OnCollisionEnter(Collision collision)
        {
            if (collision.Object.Name == "Floor")
            {
                floorHits++;
            }
            if (keepJournal)
            {
                Note($"hit {collision.Object.Name}");
            }
        }

        protected override void OnDisable() => Note("OnDisable");
    }

    /// <summary>Destroys its target from OnLateUpdate, once.</summary>
    private sealed class LateDestroyer : Script
    {
        public SceneObject? target;

        protected override void OnLateUpdate()
        {
            if (target.IsAlive())
            {
                Destroy(target);
                target = null;
            }
        }
    }

    /// <summary>
    /// The shot: a script, a body with its sphere, an own material, a light, a sound source; a child with a box
    /// collider and a renderer on the same material, and a child puff of smoke that plays at once.
    /// </summary>
    private static SceneObject Template(Material outside)
    {
        var root = new SceneObject("Shell") { Tag = "Projectile", Layer = 2 };
        root.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        var shell = root.AddComponent<Shell>();
        root.AddComponent<RigidBody>().Mass = 2f;
        root.AddComponent<SphereCollider>().Radius = 0.5f;
        var r = root.AddComponent<MeshRenderer>();
        r.Mesh = "sphere";
        r.Material.Colour = new Color(0.9f, 0.2f, 0.1f);
        var light = root.AddComponent<Light>();
        light.LightType = LightType.Point;
        light.Range = 3f;
        root.AddComponent<AudioSource>().Volume = 0.7f;
        var tip = new SceneObject("Tip");
        tip.Transform.AttachChildDetached(root.Transform);
        tip.Transform.LocalPosition = new Vector3(0, 0, 0.6f);
        tip.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.4f);
        tip.AddComponent<MeshRenderer>().SharedMaterial = outside;
        var smoke = new SceneObject("Smoke");
        smoke.Transform.AttachChildDetached(root.Transform);
        var fx = smoke.AddComponent<ParticleEffect>();
        fx.Rate = 40;
        fx.Burst = 10;
        fx.Loop = true;
        fx.Randomness = 0;
        shell.tip = tip;
        shell.look = outside;
        return root;
    }

    /// <summary>
    /// Fault: every shot builds a new tree (objects, components, bodies, shapes, particle buffers), so a cannon
    /// allocates every second and collects garbage mid-level. A shot made and destroyed 1,000 times (every other
    /// one by a delayed destroy) allocates nothing once the pool is warm, and every shot is the same reused tree
    /// living a whole life: created, enabled, started, simulated, drawn.
    /// </summary>
    [Fact]
    public void A_template_made_and_destroyed_a_thousand_times_allocates_nothing_once_warm()
    {
        var template = Template(new Material());
        SceneObject? first = null;
        int reused = 0;
        int hitTheFloor = 0;
        void Shot(int i)
        {
            var copy = game.Runtime.Instantiate(template, new Vector3(i % 7, 0.2f, 0), Quaternion.Identity);
            first ??= copy;
            reused += copy == first ? 1 : 0;
            copy.GetComponent<RigidBody>()!.AddForce(new Vector3(0, 0, 4), ForceMode.VelocityChange);
            game.RunFrames(3);
            hitTheFloor += copy.GetComponent<Shell>()!.floorHits;
            if (i % 2 == 0)
            {
                game.Runtime.Destroy(copy);
                game.RunFrames(1);
            }
            else
            {
                game.Runtime.Destroy(copy, 0.02f);
                game.RunFrames(2);
            }
        }
        for (int i = 0; i < 20; i++)
        {
            Shot(i);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            Shot(i);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(1020, reused);
        Assert.Equal(1020, game.Runtime.CopiesMade);
        Assert.Equal(1020, hitTheFloor);
        Assert.Equal(1, game.Runtime.Physics.BodyCount); // the floor: waiting copies hold none
    }

    /// <summary>
    /// Fault: a reused copy keeps something of its last life (a field, a delegate, a moved child, a sleeping body,
    /// an own material's colour, live particles, a disabled script), or its references point into the old tree.
    /// A copy is used and scribbled over in every way a script can, destroyed, and handed out again; it must equal
    /// a fresh copy of the template field for field, and then live the same life as a fresh copy made at the same
    /// point of the same game: the same hooks, contact and sequence, and the same path through the air to the floor.
    /// </summary>
    [Fact]
    public void A_reused_copy_cannot_be_told_from_a_fresh_one()
    {
        var (pooled, pooledLife) = Life(game, reuse: true, out var fresh);
        Assert.NotNull(fresh);
        var shell = pooled.GetComponent<Shell>()!;
        var journal = shell.Journal.ToList();
        bool sequenced = shell.sequenced;
        game.Dispose(); // one game at a time: the same life again, with a fresh copy
        using var other = Games.Start();
        other.Runtime.Scenes.LoadBuilt("Pool", []);
        other.Runtime.CreateObject("Floor").AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        other.Find("Floor")!.Transform.Position = new Vector3(0, -0.5f, 0);
        var (made, madeLife) = Life(other, reuse: false, out _);
        Assert.Equal(madeLife, pooledLife);
        Assert.Equal(made.GetComponent<Shell>()!.Journal, journal);
        Assert.Contains("hit Floor", journal);
        Assert.True(sequenced);
        Assert.Equal($"OnStart exploded=False cache={new Vector3(1, 2, 3)} hits=0 burst=False", journal[2]);
    }

    /// <summary>
    /// One copy's life, then another copy's: handed out by the pool (and compared with a fresh copy beside it), or
    /// made fresh. Returns the second copy and its path: position, velocity and sleep, frame by frame.
    /// </summary>
    private static (SceneObject Copy, List<string> Path) Life(Engine.Hosting.HeadlessGame g, bool reuse, out SceneObject? beside)
    {
        var outside = new Material { Colour = new Color(0.2f, 0.6f, 0.3f) };
        var template = Template(outside);
        template.GetComponent<Shell>()!.useSequence = true;
        template.GetComponent<Shell>()!.keepJournal = true;
        var used = g.Runtime.Instantiate(template, new Vector3(-20, 2, 0), Quaternion.Identity);
        g.RunSeconds(1);
        Scribble(used);
        g.Runtime.Destroy(used);
        g.RunFrames(1);

        var at = new Vector3(-20, 3, 0);
        var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        SceneObject copy;
        beside = null;
        if (reuse)
        {
            copy = g.Runtime.Instantiate(template, at, spin);
            Assert.Same(used, copy);
            beside = CloneMap.CloneTree(template);
            beside.Transform.Position = at + new Vector3(40, 0, 0);
            beside.Transform.Rotation = spin;
            g.Runtime.ActiveScene.Add(beside);
            AssertSameState(beside, copy, offset: new Vector3(40, 0, 0));
        }
        else
        {
            copy = CloneMap.CloneTree(template);
            copy.Transform.Position = at;
            copy.Transform.Rotation = spin;
            g.Runtime.ActiveScene.Add(copy);
        }
        var rb = copy.GetComponent<RigidBody>()!;
        var path = new List<string>();
        for (int i = 0; i < 90; i++)
        {
            g.RunFrames(1);
            path.Add($"{i}: {copy.Transform.Position} {rb.Velocity} {rb.IsSleeping}");
        }
        if (beside is not null)
        {
            AssertSameState(beside, copy, offset: new Vector3(40, 0, 0), physicsWithin: 0.1f);
        }
        return (copy, path);
    }

    /// <summary>Everything a script can change on its copy, in one go.</summary>
    private static void Scribble(SceneObject copy)
    {
        copy.Name = "Renamed";
        copy.Tag = "Player";
        copy.Layer = 5;
        copy.IsStatic = true;
        copy.Transform.LocalScale = new Vector3(3, 1, 2);
        copy.GetComponent<Shell>()!.Scribble();
        copy.GetComponent<Shell>()!.Enabled = false;
        var rb = copy.GetComponent<RigidBody>()!;
        rb.Mass = 9f;
        rb.UseGravity = false;
        rb.Velocity = new Vector3(5, 1, 0);
        rb.AngularVelocity = new Vector3(0, 3, 0);
        rb.Sleep();
        copy.GetComponent<SphereCollider>()!.Radius = 2f;
        copy.GetComponent<SphereCollider>()!.Friction = 0.1f;
        var r = copy.GetComponent<MeshRenderer>()!;
        r.Material.Colour = new Color(0, 0, 1);
        r.Material.TextureScale = new Vector2(4, 4);
        r.CastShadows = false;
        copy.GetComponent<Light>()!.Intensity = 7f;
        copy.GetComponent<AudioSource>()!.Volume = 0.1f;
        copy.GetComponent<AudioSource>()!.Loop = true;
        var tip = copy.Transform.Find("Tip")!;
        tip.LocalPosition = new Vector3(3, 3, 3);
        tip.Object.GetComponent<BoxCollider>()!.IsTrigger = true;
        tip.Object.GetComponent<MeshRenderer>()!.Enabled = false;
        var smoke = copy.Transform.Find("Smoke")!;
        smoke.Object.GetComponent<ParticleEffect>()!.Emit(50);
        smoke.Object.GetComponent<ParticleEffect>()!.Speed = 30f;
        smoke.Object.SetActive(false);
    }

    /// <summary>Compares two copies' trees: objects, transforms, every component field, physics and particles.</summary>
    private static void AssertSameState(SceneObject expected, SceneObject actual, Vector3 offset, float physicsWithin = 1e-4f)
    {
        var e = Flatten(expected);
        var a = Flatten(actual);
        Assert.Equal(e.Count, a.Count);
        for (int i = 0; i < e.Count; i++)
        {
            var (eo, ao) = (e[i], a[i]);
            string at = ao.Name;
            Assert.Equal((eo.Name, eo.Tag, eo.Layer, eo.IsStatic, eo.ActiveSelf, eo.ActiveInHierarchy, eo.IsDestroyed),
                (ao.Name, ao.Tag, ao.Layer, ao.IsStatic, ao.ActiveSelf, ao.ActiveInHierarchy, ao.IsDestroyed));
            // A copy 40 m away takes the floor at other coordinates, so rounding parts their paths a little once they land.
            Near(eo.Transform.Position - offset, ao.Transform.Position, $"{at} position", physicsWithin);
            Near(eo.Transform.LocalPosition - (i == 0 ? offset : Vector3.Zero), ao.Transform.LocalPosition, $"{at} local position", physicsWithin);
            Assert.True(MathF.Abs(Quaternion.Dot(eo.Transform.Rotation, ao.Transform.Rotation)) > 1f - physicsWithin, $"{at}: rotation");
            Assert.Equal(eo.Transform.LocalScale, ao.Transform.LocalScale);
            Assert.Equal(eo.Components.Select(static c => c.GetType()), ao.Components.Select(static c => c.GetType()));
            for (int k = 1; k < eo.Components.Count; k++) // the transform is compared above (its world pose differs by the offset)
            {
                SameFields(eo.Components[k], ao.Components[k], e, a, $"{at}.{eo.Components[k].GetType().Name}");
            }
            if (eo.GetComponent<RigidBody>() is { } erb)
            {
                var arb = ao.GetComponent<RigidBody>()!;
                Near(erb.Velocity, arb.Velocity, $"{at} velocity", physicsWithin);
                Near(erb.AngularVelocity, arb.AngularVelocity, $"{at} angular velocity", physicsWithin);
                Assert.Equal((erb.IsSleeping, erb.IsKinematic, erb.UseGravity, erb.Mass), (arb.IsSleeping, arb.IsKinematic, arb.UseGravity, arb.Mass));
            }
            if (eo.GetComponent<ParticleEffect>() is { } efx)
            {
                var afx = ao.GetComponent<ParticleEffect>()!;
                Assert.Equal((efx.ParticleCount, efx.IsPlaying, efx.Time), (afx.ParticleCount, afx.IsPlaying, afx.Time));
            }
        }
    }

    private static void Near(Vector3 e, Vector3 a, string what, float tolerance) =>
        Assert.True(Vector3.Distance(e, a) <= tolerance, $"{what}: expected {e}, got {a}");

    private static List<SceneObject> Flatten(SceneObject root)
    {
        var list = new List<SceneObject>();
        void Walk(SceneObject o)
        {
            list.Add(o);
            foreach (var c in o.Transform.Children)
            {
                Walk(c.Object);
            }
        }
        Walk(root);
        return list;
    }

    /// <summary>Fields that name the instance rather than its state: which registry slot, which physics handle, which random seed.</summary>
    private static readonly HashSet<string> Identity =
    [
        "owner", "parent", "children", "<Version>k__BackingField", "physicsBody", "hooks", "slots", "id", "body", "shapes", "parked",
        "parkedShapes", "parkedFor", "parkedStatic", "random", "particles", "ownMaterial", "listenStamp", "builtVersion", "voice",
        "contactPairs", "overlapPairs",
    ];

    private static void SameFields(object expected, object actual, List<SceneObject> eTree, List<SceneObject> aTree, string at)
    {
        for (var t = expected.GetType(); t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (Identity.Contains(f.Name))
                {
                    continue;
                }
                SameValue(f.GetValue(expected), f.GetValue(actual), eTree, aTree, $"{at}.{f.Name}");
            }
        }
    }

    private static void SameValue(object? e, object? a, List<SceneObject> eTree, List<SceneObject> aTree, string at)
    {
        switch (e)
        {
            case null:
                Assert.True(a is null, $"{at}: expected null, got {a}");
                return;
            case SceneObject or Component:
                {
                    var eo = e as SceneObject ?? ((Component)e).Object;
                    var ao = a as SceneObject ?? ((Component?)a)?.Object;
                    int ei = eTree.IndexOf(eo);
                    Assert.True(ei < 0 ? ReferenceEquals(e, a) : aTree.IndexOf(ao!) == ei && e.GetType() == a!.GetType(),
                        $"{at}: points at {ao} instead of the place of {eo}");
                    return;
                }
            case Material em:
                Assert.True(a is Material, at);
                foreach (var p in typeof(Material).GetProperties())
                {
                    Assert.True(Equals(p.GetValue(em), p.GetValue(a)), $"{at}.{p.Name}: expected {p.GetValue(em)}, got {p.GetValue(a)}");
                }
                return;
            case Delegate ed:
                Assert.True(a is Delegate ad && ad.GetInvocationList().Length == ed.GetInvocationList().Length, $"{at}: delegate differs");
                return;
            case string or ValueType:
                Assert.True(Equals(e, a), $"{at}: expected {e}, got {a}");
                return;
            case IEnumerable en when e is IList or Array:
                {
                    var el = en.Cast<object?>().ToList();
                    var al = ((IEnumerable)a!).Cast<object?>().ToList();
                    Assert.True(el.Count == al.Count, $"{at}: {al.Count} items instead of {el.Count}");
                    for (int i = 0; i < el.Count; i++)
                    {
                        SameValue(el[i], al[i], eTree, aTree, $"{at}[{i}]");
                    }
                    return;
                }
            default:
                // Engine assets and services shared by every copy (clips, the runtime).
                Assert.True(ReferenceEquals(e, a), $"{at}: expected the same {e.GetType().Name}");
                return;
        }
    }

    /// <summary>
    /// Fault: a delayed destroy asked for in a copy's earlier life fires in its next one (the copy vanishes early),
    /// or a copy destroyed with a delay never comes back to the pool.
    /// </summary>
    [Fact]
    public void A_delayed_destroy_ends_the_life_it_was_meant_for_only()
    {
        var template = Template(new Material());
        var a = game.Runtime.Instantiate(template);
        game.Runtime.Destroy(a, 0.5f);
        // Destroyed at once late in the frame, after the delayed destroys were looked at, and handed out again
        // before they are looked at next: the half-second destroy is still listed when the copy lives again.
        game.Runtime.CreateObject("Killer").AddComponent<LateDestroyer>().target = a;
        game.RunFrames(1);
        Assert.True(a.IsDestroyed);
        var b = game.Runtime.Instantiate(template);
        Assert.Same(a, b);
        game.RunSeconds(1f);
        Assert.True(b.IsAlive(), "the old life's delayed destroy ended the new one");
        game.Runtime.Destroy(b, 0.25f);
        game.RunSeconds(0.2f);
        Assert.True(b.IsAlive());
        game.RunSeconds(0.1f);
        Assert.False(b.IsAlive());
        Assert.Same(b, game.Runtime.Instantiate(template));
    }

    /// <summary>
    /// Fault: a copy whose tree was changed while it lived (or whose template changed) is handed out again as it
    /// is, so the next shot carries a stray component or child, or misses one. Such a copy is let go and the next
    /// one is made fresh from the template as it is now.
    /// </summary>
    [Theory]
    [InlineData("component added")]
    [InlineData("component removed")]
    [InlineData("child taken out")]
    [InlineData("child added")]
    [InlineData("template changed")]
    public void A_copy_whose_tree_changed_is_not_reused(string change)
    {
        var template = Template(new Material());
        var a = game.Runtime.Instantiate(template);
        game.RunFrames(1);
        var stray = game.Runtime.CreateObject("Stray");
        switch (change)
        {
            case "component added":
                a.AddComponent<Camera>();
                break;
            case "component removed":
                game.Runtime.Destroy(a.GetComponent<Light>());
                break;
            case "child taken out":
                a.Transform.Find("Tip")!.SetParent(null);
                break;
            case "child added":
                stray.Transform.SetParent(a.Transform);
                break;
        }
        game.Runtime.Destroy(a);
        game.RunFrames(1);
        if (change == "template changed")
        {
            template.AddComponent<Camera>();
        }
        var b = game.Runtime.Instantiate(template);
        Assert.NotSame(a, b);
        Assert.Equal(change == "template changed", b.GetComponent<Camera>() is not null);
        Assert.NotNull(b.GetComponent<Light>());
        Assert.NotNull(b.Transform.Find("Tip"));
        Assert.Equal(2, b.Transform.ChildCount);
        Assert.Equal(change != "child added", stray.IsAlive());
        game.RunFrames(1);
        game.Runtime.Destroy(b);
        game.RunFrames(1);
        Assert.Same(b, game.Runtime.Instantiate(template));
    }

    /// <summary>
    /// Fault: the pool (or the physics bodies its copies keep) holds a scene's objects after the scene unloads; or,
    /// pooled or not, the contact records kept for reuse still name a destroyed copy's colliders in their points,
    /// which keeps the copy and its scene alive. A copy lands on the floor and is destroyed (waiting in the pool with
    /// its parked body, or gone); once the next scene is in, nothing of it is reachable.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Destroyed_copies_go_with_their_scene(bool pooled)
    {
        var refs = LandAndDestroy(Template(new Material()), pooled);
        game.Runtime.Scenes.LoadBuilt("Next", []);
        game.RunFrames(2);
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.All(refs, r => Assert.False(r.IsAlive, $"{r.Target} is still reachable"));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private List<WeakReference> LandAndDestroy(SceneObject template, bool pooled)
    {
        var copy = pooled ? game.Runtime.Instantiate(template) : game.Runtime.ActiveScene.Add(CloneMap.CloneTree(template));
        game.RunFrames(10);
        Assert.True(copy.GetComponent<Shell>()!.floorHits > 0);
        List<WeakReference> refs = [new(copy), new(copy.GetComponent<RigidBody>()), new(copy.Transform.Find("Smoke")!.Object.GetComponent<ParticleEffect>())];
        game.Runtime.Destroy(copy);
        game.RunFrames(1);
        Assert.Equal(pooled ? 1 : 0, game.ActiveScene.Pools.For(game.ActiveScene, template).WaitingCount);
        return refs;
    }
}
