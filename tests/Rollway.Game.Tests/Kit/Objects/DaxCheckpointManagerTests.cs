using Rollway.Engine;
using System.Numerics;
using Rollway.Engine.Physics;
using Rollway.Game.Kit.Objects;

namespace Rollway.Game.Tests.Kit.Objects;

public sealed class DaxCheckpointManagerTests : IDisposable
{
    private readonly KitCourse c = new();

    public void Dispose() => c.Dispose();

    private SaveCounter Counter(string name, Vector3 at, bool active = true)
    {
        var o = c.Game.CreateObject(name);
        o.Transform.Position = at;
        if (!active)
        {
            o.SetActive(false);
        }
        return o.AddComponent<SaveCounter>();
    }

    /// <summary>
    /// The course's level objects are registered and saved when it loads, before its first frame; an object that is
    /// inactive at the start registers and takes its first save only when it is first activated, where it is then.
    /// </summary>
    [Fact]
    public void Objects_register_and_save_before_their_first_frame()
    {
        var names = DaxCheckpointManager.gameObjects.Select(o => o.Object.Name).ToArray();
        Assert.Equal(["Lift", "Spinner", "Crate A", "Crate B"], names);
        var late = Counter("Late", new Vector3(5, 1, 5), active: false);
        c.Game.RunFrames(3);
        Assert.DoesNotContain(late, DaxCheckpointManager.gameObjects);
        late.Transform.Position = new Vector3(6, 1, 5);
        late.Object.SetActive(true);
        c.Game.RunFrame();
        Assert.Same(late, DaxCheckpointManager.gameObjects[^1]);
        Assert.Equal(2, late.saves);
        late.Transform.Position = new Vector3(9, 9, 9);
        DaxCheckpointManager.RestoreCheckpointState();
        Assert.Equal(new Vector3(6, 1, 5), late.Transform.Position);
    }

    /// <summary>
    /// A restore brings back the saved world position, rotation and own active flag, and a switchable object's
    /// activated flag; restores without a save in between all return to the same state.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void A_restore_brings_back_pose_active_flag_and_activated(bool activeAtSave, bool activatedAtSave)
    {
        var o = Counter("Box", new Vector3(1, 2, 3));
        o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.2f, 0.1f);
        c.Game.RunFrame();
        o.activated = activatedAtSave;
        o.Object.SetActive(activeAtSave);
        var rotation = o.Transform.Rotation;
        DaxCheckpointManager.SaveCheckpointState();
        for (int i = 0; i < 2; i++)
        {
            o.Object.SetActive(!activeAtSave);
            o.Transform.Position = new Vector3(-4, 0, 8 + i);
            o.Transform.Rotation = Quaternion.Identity;
            o.activated = !activatedAtSave;
            DaxCheckpointManager.RestoreCheckpointState();
            Assert.Equal(new Vector3(1, 2, 3), o.Transform.Position);
            Assert.True(Quaternion.Dot(rotation, o.Transform.Rotation) > 0.99999f);
            Assert.Equal(activeAtSave, o.Object.ActiveSelf);
            Assert.Equal(activatedAtSave, o.activated);
        }
    }

    /// <summary>The switch operations only set the flag: on, off, toggle, twice toggled is unchanged.</summary>
    [Theory]
    [InlineData(true, "on", true)]
    [InlineData(false, "on", true)]
    [InlineData(true, "off", false)]
    [InlineData(false, "off", false)]
    [InlineData(true, "toggle", false)]
    [InlineData(false, "toggle", true)]
    [InlineData(true, "toggle twice", true)]
    public void Switch_operations_set_the_activated_flag(bool before, string op, bool after)
    {
        var o = Counter("Switchable", Vector3.Zero);
        c.Game.RunFrame();
        o.activated = before;
        switch (op)
        {
            case "on": o.SwitchOn(); break;
            case "off": o.SwitchOff(); break;
            case "toggle": o.SwitchToggle(); break;
            default:
                o.SwitchToggle();
                o.SwitchToggle();
                break;
        }
        Assert.Equal(after, o.activated);
        Assert.Equal(2, o.saves);
    }

    /// <summary>An object registered twice is walked once; walks go in registration order.</summary>
    [Fact]
    public void Each_object_is_walked_once_in_registration_order()
    {
        var walk = new List<string>();
        var a = Counter("A", Vector3.Zero);
        var b = Counter("B", Vector3.One);
        c.Game.RunFrame();
        var late = Counter("C", Vector3.One);
        c.Game.RunFrame();
        DaxCheckpointManager.AddDaxLevelObject(a);
        DaxCheckpointManager.AddDaxLevelObject(b);
        foreach (var o in new[] { late, b, a })
        {
            o.walk = walk;
        }
        DaxCheckpointManager.SaveCheckpointState();
        DaxCheckpointManager.RestoreCheckpointState();
        Assert.Equal(["save A", "save B", "save C", "restore A", "restore B", "restore C"], walk);
        DaxCheckpointManager.RemoveDaxLevelObject(b);
        walk.Clear();
        DaxCheckpointManager.RestoreCheckpointState();
        Assert.Equal(["restore A", "restore C"], walk);
    }

    /// <summary>
    /// Destroyed objects are never reached: one destroyed in this frame is skipped at once, and a scene change
    /// leaves only the new scene's objects in the registry (nothing of the old scene stays reachable through it).
    /// </summary>
    [Fact]
    public void Destroyed_objects_are_skipped_and_dropped_across_loads()
    {
        var gone = Counter("Gone", Vector3.Zero);
        c.Game.RunFrame();
        c.Game.Runtime.Destroy(gone.Object);
        gone.saves = 0;
        DaxCheckpointManager.SaveCheckpointState();
        Assert.Equal(0, gone.saves);
        c.Game.RunFrame();
        Assert.DoesNotContain(gone, DaxCheckpointManager.gameObjects);
        var before = DaxCheckpointManager.gameObjects.ToArray();
        c.Game.LoadScene("KitTestScene");
        var after = DaxCheckpointManager.gameObjects.ToArray();
        Assert.Equal(before.Length, after.Length);
        Assert.All(after, o => Assert.False(o.IsDestroyed));
        Assert.Empty(before.Intersect(after));
    }

    /// <summary>
    /// A platform put back by a restore is teleported, not swept: a kinematic slab carrying the marble, rewound 0.5 m
    /// sideways, leaves the marble at rest; the same move as a plain write drags it along at the slab's 30 m/s.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_rewound_platform_does_not_shove_the_marble(bool byRestore)
    {
        c.PastCountdown();
        var slab = c.Game.CreateObject("Slab");
        slab.Transform.Position = new Vector3(0, 0.05f, 6);
        slab.Transform.LocalScale = new Vector3(3, 0.1f, 3);
        slab.AddComponent<BoxCollider>();
        slab.AddComponent<RigidBody>().IsKinematic = true;
        slab.AddComponent<DaxLevelObject>();
        c.Game.RunFrame();
        slab.Transform.Teleport(new Vector3(0.5f, 0.05f, 6));
        c.Place(new Vector3(0.5f, 0.65f, 6));
        c.Game.RunSeconds(0.5f);
        Assert.True(c.Player.IsGrounded());
        if (byRestore)
        {
            DaxCheckpointManager.RestoreCheckpointState();
        }
        else
        {
            slab.Transform.Position = new Vector3(0, 0.05f, 6);
        }
        float fastest = 0;
        for (int i = 0; i < 10; i++)
        {
            c.Game.RunFrame();
            fastest = MathF.Max(fastest, MathF.Abs(c.Body.Velocity.X));
        }
        Assert.Equal(0f, slab.Transform.Position.X, 1e-4f);
        if (byRestore)
        {
            Assert.True(fastest < 0.01f, $"the rewound slab shoved the marble to {fastest:F3} m/s");
        }
        else
        {
            Assert.True(fastest > 0.05f, $"a swept slab should drag the marble; it reached {fastest:F3} m/s");
        }
    }
    /// <summary>
    /// Objects that leave together are taken out together: the rest keep their order, a copy handed out again joins
    /// once at the end, and the walks never reach the ones that left.
    /// </summary>
    [Fact]
    public void Objects_leaving_together_keep_the_rest_in_order()
    {
        var counters = Enumerable.Range(0, 8).Select(i => Counter($"C{i}", new Vector3(i, 1, 9))).ToList();
        c.Game.RunFrame();
        int baseCount = DaxCheckpointManager.gameObjects.Count - counters.Count;
        foreach (int i in new[] { 0, 3, 4, 7 })
        {
            c.Game.Runtime.Destroy(counters[i].Object);
        }
        c.Game.RunFrame();
        Assert.Equal(["C1", "C2", "C5", "C6"], DaxCheckpointManager.gameObjects.Skip(baseCount).Select(o => o.Object.Name));
        DaxCheckpointManager.RemoveDaxLevelObject(counters[2]);
        DaxCheckpointManager.AddDaxLevelObject(counters[2]);
        DaxCheckpointManager.AddDaxLevelObject(counters[2]);
        counters[2].saves = 0;
        DaxCheckpointManager.SaveCheckpointState();
        Assert.Equal(1, counters[2].saves);
        c.Game.RunFrame();
        Assert.Equal(["C1", "C5", "C6", "C2"], DaxCheckpointManager.gameObjects.Skip(baseCount).Select(o => o.Object.Name));
    }

    /// <summary>
    /// Registering and leaving cost a constant per object: a level of 10,000 objects costs about as much per object as one
    /// of 1,000 (a scan of the registry for each would make it ten times as much). Loose bar, best of a few runs.
    /// </summary>
    [Fact]
    [Trait("Speed", "Slow")]
    public void Joining_and_leaving_cost_the_same_per_object_in_a_large_level()
    {
        double PerObject(int n)
        {
            double best = double.MaxValue;
            for (int run = 0; run < 3; run++)
            {
                var objects = new List<SceneObject>(n);
                GC.Collect();
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                for (int i = 0; i < n; i++)
                {
                    var o = c.Game.CreateObject("Registered");
                    o.AddComponent<SaveCounter>();
                    objects.Add(o);
                }
                c.Game.RunFrame();
                foreach (var o in objects)
                {
                    c.Game.Runtime.Destroy(o);
                }
                c.Game.RunFrame();
                best = Math.Min(best, System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds / n);
            }
            return best;
        }
        double ratio = double.MaxValue;
        for (int attempt = 0; attempt < 3 && ratio > 3; attempt++)
        {
            ratio = PerObject(10000) / PerObject(1000);
        }
        Assert.True(ratio <= 3, $"{ratio:F1}x the cost per object with 10,000 level objects as with 1,000");
    }
}
