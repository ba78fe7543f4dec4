/*
 * Times five kinds of bulk work at two world sizes and compares the cost per object. The theory
 * asks PerObject for each size; PerObject starts a new game for every run, has Measure build the
 * world and time one delegate through Time, and divides the best time by the object count. Only
 * what runs inside that delegate is counted, so moving a line across its edge changes what a kind
 * measures. The compound-body test stands apart: it checks a pair count, not a time.
 */
using System.Diagnostics;
using System.Numerics;
using Rollway.Engine.Hosting;
using Rollway.Engine.Physics;
using Rollway.Engine.Tests.Support;

namespace Rollway.Engine.Tests;

/// <summary>
/// The engine's bookkeeping grows linearly with the world: each kind of work costs about as much per object with
/// 10,000 objects as with 1,000. A path that scans a list per object costs ten times as much per object at the larger
/// size, so the loose bar (3x, best of a few runs, a few tries) holds for linear work on a busy machine and fails a
/// quadratic one. The timed bars at 20,000 objects are in the scaling benchmark.
/// </summary>
[Trait("Speed", "Slow")]
public sealed class ScalingTests
{
    private const int Small = 1000;
    private const int Large = 10000;
    private const double Bar = 3.0;

    /// <summary>
    /// Each name picks a case in Measure. "deep chain" has none of its own and runs as the default,
    /// so a new kind without a case would time the chain instead.
    /// </summary>
    public static TheoryData<string> Kinds => ["unload scripted", "bodies after their colliders", "triggers", "deep chain", "bodies in contact destroyed"];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Cost_per_object_does_not_grow_with_the_world(string kind)
    {
        // Starts above the bar so that the first attempt always runs; the first ratio within the
        // bar ends the loop. For example, 50 ms for 10,000 objects against 4 ms for 1,000 is 0.005
        // / 0.004, a ratio of 1.25.
        double ratio = double.MaxValue;
        for (int attempt = 0; attempt < 3 && ratio > Bar; attempt++)
        {
            ratio = PerObject(kind, Large) / PerObject(kind, Small);
        }
        Assert.True(ratio <= Bar, $"{kind}: {ratio:F1}x the cost per object at {Large} objects as at {Small}");
    }

    /// <summary>Shapes of one body never pair up in the broad phase, however many the body has or however it moves.</summary>
    [Fact]
    public void A_compound_body_adds_no_pairs_of_its_own_shapes()
    {
        using var game = Games.Start();
        game.Runtime.Scenes.LoadBuilt("Compounds", []);
        var rt = game.Runtime;
        rt.Physics.Gravity = Vector3.Zero;
        var body = rt.CreateObject("Compound");
        body.AddComponent<RigidBody>().IsKinematic = true;
        for (int k = 0; k < 40; k++)
        {
            var part = rt.CreateObject($"Part{k}");
            part.Transform.SetParent(body.Transform, keepWorldPose: false);
            // Rows of eight, 0.3 apart: part 9 sits at (0.3, 0, 0.3). The boxes are 0.5 wide, so
            // neighbours overlap by 0.2; without that overlap a count of zero pairs would prove
            // nothing.
            part.Transform.LocalPosition = new Vector3(0.3f * (k % 8), 0, 0.3f * (k / 8));
            part.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        }
        // Added after the 40 parts, so child indices 0 to 39 remain the parts that the loop below
        // moves.
        var trigger = rt.CreateObject("Zone");
        trigger.Transform.SetParent(body.Transform, keepWorldPose: false);
        trigger.AddComponent<BoxCollider>().IsTrigger = true;
        for (int s = 0; s < 20; s++)
        {
            // The body is shifted and turned and one part is lifted within it, so both whole-body
            // and single-shape updates are covered before each count.
            body.Transform.Position += new Vector3(0.05f, 0, 0);
            body.Transform.Rotate(new Vector3(0, 3f, 0));
            body.Transform.GetChild(s % 40).LocalPosition += new Vector3(0, 0.02f, 0);
            game.RunFrames(1);
            Assert.Equal(0, rt.Physics.BroadPhasePairCount);
        }
    }

    private static double PerObject(string kind, int n)
    {
        // The minimum is kept because interruptions by other work only add time.
        double best = double.MaxValue;
        for (int run = 0; run < 3; run++)
        {
            using var game = Games.Start();
            game.Runtime.Scenes.LoadBuilt("Scaling", []);
            best = Math.Min(best, Measure(game, kind, n));
        }
        return best / n;
    }

    private static double Measure(HeadlessGame game, string kind, int n)
    {
        var rt = game.Runtime;
        rt.Physics.Gravity = Vector3.Zero;
        switch (kind)
        {
            case "unload scripted":
                var roots = new List<SceneObject>(n);
                for (int i = 0; i < n; i++)
                {
                    var o = new SceneObject();
                    o.AddComponent<Timed>();
                    o.AddComponent<Engine.Rendering.MeshRenderer>();
                    roots.Add(o);
                }
                // The frame before the timed unload lets the scripts start, so there are sequences
                // and scheduled calls to clear away.
                rt.Scenes.LoadBuilt("Scripted", roots);
                game.RunFrames(1);
                return Time(() => rt.Scenes.LoadBuilt("Empty", []));
            case "bodies after their colliders":
                return Time(() =>
                {
                    for (int i = 0; i < n; i++)
                    {
                        var o = rt.CreateObject("Body");
                        o.Transform.Position = Grid(i, 2f);
                        // The collider comes before the body on purpose: this kind measures a body
                        // taking over a collider that already exists.
                        o.AddComponent<BoxCollider>();
                        o.AddComponent<RigidBody>();
                    }
                });
            case "triggers":
                var ball = rt.CreateObject("Ball");
                ball.AddComponent<SphereCollider>();
                ball.AddComponent<RigidBody>();
                return Time(() =>
                {
                    for (int i = 0; i < n; i++)
                    {
                        var o = rt.CreateObject("Trigger");
                        o.Transform.Position = Grid(i, 1.5f);
                        o.AddComponent<BoxCollider>().IsTrigger = true;
                    }
                    game.RunFrames(1);
                });
            case "bodies in contact destroyed":
                var floor = rt.CreateObject("Floor");
                // The floor's top is at y = 0 and it spans -150 to 350 on x and z, which covers
                // the largest grid, 0 to 198.
                floor.Transform.Position = new Vector3(100, -0.5f, 100);
                floor.AddComponent<BoxCollider>().Size = new Vector3(500, 1, 500);
                var boxes = new List<SceneObject>(n);
                for (int i = 0; i < n; i++)
                {
                    var o = rt.CreateObject("Box");
                    o.Transform.Position = Grid(i, 2f) + new Vector3(0, 0.5f, 0);
                    o.AddComponent<BoxCollider>();
                    o.AddComponent<RigidBody>();
                    boxes.Add(o);
                }
                // Run untimed so that contacts can form before the boxes are destroyed.
                game.RunFrames(2);
                return Time(() =>
                {
                    foreach (var o in boxes)
                    {
                        rt.Destroy(o);
                    }
                    // Timed as well, so that cleanup left for the next frame is counted.
                    game.RunFrames(1);
                });
            default:
                return Time(() =>
                {
                    var top = new SceneObject("Top");
                    var last = top;
                    for (int i = 1; i < n; i++)
                    {
                        var o = new SceneObject("Link");
                        o.Transform.SetParent(last.Transform, keepWorldPose: false);
                        last = o;
                    }
                    rt.ActiveScene.Add(top);
                    top.Transform.Position = Vector3.One;
                    // Reads the far end after the top has moved, so carrying the move down n
                    // levels is timed even if poses are worked out on demand.
                    _ = last.Transform.Position;
                    rt.Scenes.LoadBuilt("Empty", []);
                });
        }
    }

    /// <summary>
    /// Fills rows of 100 along x, then steps along z: index 250 at spacing 2 gives (100, 0, 4).
    /// </summary>
    private static Vector3 Grid(int i, float spacing) => new((i % 100) * spacing, 0, (i / 100) * spacing);

    private static double Time(Action work)
    {
        // Collects the setup's garbage first, so that it is less likely to be charged to the timed
        // work.
        GC.Collect();
        long start = Stopwatch.GetTimestamp();
        work();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>
    /// Keeps an endless sequence and a far-off call pending, so every instance still has both when
    /// its scene is unloaded.
    /// </summary>
    private sealed class Timed : Script
    {
        protected override void OnStart()
        {
            StartSequence("Loop", Loop());
            Schedule(Later, 1000f);
        }

        private void Later()
        {
        }

        private static IEnumerator<Wait?> Loop()
        {
            while (true)
            {
                yield return Wait.Seconds(0.5f);
            }
        }
    }
}
