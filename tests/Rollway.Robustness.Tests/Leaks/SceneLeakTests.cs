using System.Reflection;
using System.Runtime.CompilerServices;
using Rollway.Engine;
using Rollway.Engine.Hosting;
using Xunit.Abstractions;

namespace Rollway.Robustness.Tests.Leaks;

/// <summary>
/// Every scene of the build list loaded and left 200 times: afterwards nothing of the scenes that were left may still
/// be reachable (not an object, not a component or script, not a handler in a scene-wide event), and the physics world
/// and the render and interface registries may hold only what the current scene and the kept objects own.
/// </summary>
/// <remarks>The check is by weak references after forced collections: anything still reachable from a live root shows.</remarks>
[Trait("Speed", "Slow")]
public sealed class SceneLeakTests(ITestOutputHelper output)
{
    private const int Rounds = 200;
    private const int FramesPerVisit = 2;
    private const float SettleSeconds = 15f;

    [Fact]
    public void Scenes_loaded_and_left_200_times_leave_nothing_reachable_behind()
    {
        using var game = HeadlessGame.Start(new HeadlessOptions { Seed = 3 });
        var scenes = game.Runtime.Content.BuildList.Names
            .Where(n => game.Runtime.Content.Exists($"scenes/{n}.scene.json"))
            .ToArray();
        output.WriteLine($"scenes: {string.Join(", ", scenes)}");
        Assert.NotEmpty(scenes);
        var tracked = new List<(WeakReference Ref, string What)>();
        for (int round = 1; round <= Rounds; round++)
        {
            foreach (var name in scenes)
            {
                game.LoadScene(name);
                game.RunFrames(FramesPerVisit);
                if (round is 1 or Rounds - 1)
                {
                    Track(game.ActiveScene, round, tracked);
                }
                Assert.Empty(StrayRegistrations(game.Runtime));
            }
        }
        // The last scene is still loaded: every body and registration must be its own or a kept object's.
        Assert.Empty(StrayRegistrations(game.Runtime));

        game.Runtime.Scenes.LoadBuilt("LeakCheckEnd", []);
        // An ad load still in flight holds its requester until the network answers (and the answer is dropped,
        // since the requester is gone); the slowest answer and the networks' retry timers are within 15 s.
        game.RunSeconds(SettleSeconds);
        var leaks = Leaked(game.Runtime, tracked);
        output.WriteLine($"{tracked.Count} objects and components tracked over {Rounds * scenes.Length} loads; {leaks.Count} still reachable");
        Assert.True(leaks.Count == 0, string.Join(Environment.NewLine, leaks.Take(30)));
        Assert.Empty(StaleEventHandlers());
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Track(Rollway.Engine.Scenes.Scene scene, int round, List<(WeakReference, string)> into)
    {
        foreach (var root in scene.RootObjects)
        {
            TrackTree(root.Transform, $"{scene.Name} round {round}", into);
        }
    }

    private static void TrackTree(Transform t, string where, List<(WeakReference, string)> into)
    {
        into.Add((new WeakReference(t.Object), $"{where}: object {t.Object.Name}"));
        foreach (var c in t.Object.Components)
        {
            into.Add((new WeakReference(c), $"{where}: {c.GetType().Name} on {t.Object.Name}"));
        }
        foreach (var child in t.Children)
        {
            TrackTree(child, where, into);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<string> Leaked(GameRuntime runtime, List<(WeakReference Ref, string What)> tracked)
    {
        // Objects kept across scenes (the checkpoint store, the analytics tracker, the ad façade) live on by design.
        var kept = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var root in runtime.KeptScene.RootObjects)
        {
            foreach (var o in Tree(root.Transform))
            {
                kept.Add(o.Object);
                foreach (var c in o.Object.Components)
                {
                    kept.Add(c);
                }
            }
        }
        var suspects = tracked.Where(t => t.Ref.Target is { } x && !kept.Contains(x)).Select(t => t.What).ToList();
        kept.Clear();
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        // A weak reference that outlives forced collections names something a live root still holds.
        var keptAgain = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var root in runtime.KeptScene.RootObjects)
        {
            foreach (var o in Tree(root.Transform))
            {
                keptAgain.Add(o.Object);
                foreach (var c in o.Object.Components)
                {
                    keptAgain.Add(c);
                }
            }
        }
        return [.. tracked.Where(t => t.Ref.Target is { } x && !keptAgain.Contains(x)).Select(t => t.What).Where(suspects.Contains)];
    }

    private static IEnumerable<Transform> Tree(Transform t)
    {
        yield return t;
        foreach (var c in t.Children)
        {
            foreach (var d in Tree(c))
            {
                yield return d;
            }
        }
    }

    /// <summary>Bodies, renderers, cameras, lights, effects, canvases and buttons that belong to no live object of the current scene or the kept ones.</summary>
    private static List<string> StrayRegistrations(GameRuntime rt)
    {
        var stray = new List<string>();
        bool Live(SceneObject o) => !o.IsDestroyed && (o.Scene == rt.ActiveScene || o.Scene == rt.KeptScene);
        var bodies = new List<Transform>();
        rt.Physics.CollectBodyTransforms(bodies);
        stray.AddRange(bodies.Where(t => !Live(t.Object)).Select(t => $"physics body of {t.Object.Name} ({t.Object.Scene?.Name ?? "no scene"})"));
        IEnumerable<Component> registered = [.. rt.Graphics.Renderers, .. rt.Graphics.Cameras, .. rt.Graphics.Lights, .. rt.Graphics.Effects, .. rt.UI.Canvases, .. rt.UI.Buttons];
        stray.AddRange(registered.Where(c => !Live(c.Object)).Select(c => $"{c.GetType().Name} of {c.Object.Name} ({c.Object.Scene?.Name ?? "no scene"})"));
        return stray;
    }

    /// <summary>Handlers in the game's static events whose script was destroyed.</summary>
    private static List<string> StaleEventHandlers()
    {
        var stale = new List<string>();
        foreach (var asm in ScriptAssemblies.All)
        {
            foreach (var type in asm.GetTypes())
            {
                foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                {
                    if (!typeof(Delegate).IsAssignableFrom(f.FieldType) || type.ContainsGenericParameters || f.GetValue(null) is not Delegate d)
                    {
                        continue;
                    }
                    foreach (var h in d.GetInvocationList())
                    {
                        if (h.Target is Component c && c.IsDestroyed)
                        {
                            stale.Add($"{type.Name}.{f.Name} still calls {c.GetType().Name}.{h.Method.Name} of destroyed {c.Object.Name}");
                        }
                    }
                }
            }
        }
        return stale;
    }
}
