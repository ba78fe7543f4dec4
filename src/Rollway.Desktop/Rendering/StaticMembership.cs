using Rollway.Engine.Hosting;
using Rollway.Engine.Rendering;
using Rollway.Engine.Scenes;

namespace Rollway.Desktop.Rendering;

/// <summary>
/// Which renderers the static batches hold, and what happens when one changes: the opaque renderers on objects
/// marked static, each with the transform version and surface it was baked with.
/// </summary>
/// <remarks>
/// <para>While a scene settles (its first <see cref="SettleFrames"/> frames) a member that moves or changes its
/// surface (an auto-tiled floor setting its texture scale at its first frame, a level script placing a prop) is baked
/// again into the batch of its new surface, and the set follows renderers joining and leaving; one that keeps changing
/// leaves after <see cref="MaxRebakes"/> changes.</para>
/// <para>Once the scene has settled nothing is rebuilt until the next scene: a member that moves, changes its surface,
/// turns transparent or stops being drawn leaves its batch (its triangles are folded away in place, see
/// <see cref="StaticBatches"/>) and is drawn on its own from then on, and a static renderer that appears later is drawn
/// on its own too. So play never bakes megabytes of vertices again.</para>
/// <para>Holds no GPU resources, so it is tested without a window. Main thread.</para>
/// </remarks>
internal sealed class StaticMembership
{
    /// <summary>Changes a member may make while the scene settles and still be baked again; the next one drops it.</summary>
    public const int MaxRebakes = 3;

    /// <summary>Frames after a scene is first drawn in which changes are baked again rather than taken out.</summary>
    public const int SettleFrames = 30;

    private readonly List<Member> members = [];
    private readonly Dictionary<MeshRenderer, int> memberIndex = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<MeshRenderer, int> changes = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<MeshRenderer> excluded = new(ReferenceEqualityComparer.Instance);
    private readonly List<int> leaving = new(16);
    private readonly List<MeshRenderer> gone = [];
    private bool[] left = new bool[64];
    private int seenVersion = -1;
    private GameRuntime? seenRuntime;
    private Scene? seenScene;
    private long settledAfter;

    internal readonly record struct Member(MeshRenderer Renderer, long Version, SurfaceKey Key);

    /// <summary>What <see cref="Update"/> found.</summary>
    public enum Change
    {
        /// <summary>Nothing to do.</summary>
        None,

        /// <summary>Bake <see cref="Members"/> afresh.</summary>
        Rebuild,

        /// <summary>Take the members in <see cref="Leaving"/> out of their batches.</summary>
        Leave,
    }

    /// <summary>The members as of the last rebuild, in the order of the render registry (those that left included).</summary>
    public IReadOnlyList<Member> Members => members;

    /// <summary>Indices into <see cref="Members"/> of the members that left in the last update.</summary>
    public IReadOnlyList<int> Leaving => leaving;

    /// <summary>Members still drawn by the batches.</summary>
    public int Count { get; private set; }

    /// <summary>True when <paramref name="r"/> is drawn by a batch.</summary>
    public bool Contains(MeshRenderer r) => memberIndex.TryGetValue(r, out int i) && !left[i];

    /// <summary>True when <paramref name="r"/> changed too often while the scene settled and is drawn on its own.</summary>
    public bool IsExcluded(MeshRenderer r) => excluded.Contains(r);

    /// <summary>
    /// Checks the members against their renderers. Allocates nothing when nothing changed, nor when members leave.
    /// </summary>
    public Change Update(GameRuntime rt)
    {
        leaving.Clear();
        long frame = rt.Time.Frame;
        if (rt != seenRuntime || rt.ActiveScene != seenScene)
        {
            seenRuntime = rt;
            seenScene = rt.ActiveScene;
            settledAfter = frame + SettleFrames;
            excluded.Clear();
            changes.Clear();
            seenVersion = rt.Graphics.RendererVersion;
            Take(rt);
            return Change.Rebuild;
        }
        bool settling = frame <= settledAfter;
        bool rebuild = false;
        for (int i = 0; i < members.Count; i++)
        {
            if (left[i])
            {
                continue;
            }
            var m = members[i];
            var r = m.Renderer;
            if (r.Transform.Version == m.Version && SurfaceKey.Of(r) == m.Key && !r.SharedMaterial.Transparent
                && (settling || (r.IsActiveAndEnabled && r.Object.IsStatic)))
            {
                continue;
            }
            if (settling)
            {
                int n = changes.TryGetValue(r, out int c) ? c + 1 : 1;
                changes[r] = n;
                if (n > MaxRebakes)
                {
                    excluded.Add(r);
                }
                rebuild = true;
            }
            else
            {
                left[i] = true;
                leaving.Add(i);
                Count--;
            }
        }
        if (rt.Graphics.RendererVersion != seenVersion)
        {
            seenVersion = rt.Graphics.RendererVersion;
            // After settling, renderers that join stay out and those that go have left above.
            rebuild |= settling && !SameStaticSet(rt);
        }
        if (rebuild)
        {
            leaving.Clear();
            Take(rt);
            return Change.Rebuild;
        }
        return leaving.Count > 0 ? Change.Leave : Change.None;
    }

    private bool Eligible(MeshRenderer r) =>
        r.Object.IsStatic && !r.SharedMaterial.Transparent && !excluded.Contains(r);

    private bool SameStaticSet(GameRuntime rt)
    {
        int count = 0;
        var renderers = rt.Graphics.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!Eligible(r))
            {
                continue;
            }
            if (!Contains(r))
            {
                return false;
            }
            count++;
        }
        return count == Count;
    }

    private void Take(GameRuntime rt)
    {
        members.Clear();
        memberIndex.Clear();
        // Renderers of an unloaded scene must not stay reachable through the change counts.
        excluded.RemoveWhere(static r => r.IsDestroyed);
        var renderers = rt.Graphics.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (Eligible(r))
            {
                // Reading the pose settles the transform, so its next write bumps the version it is baked with.
                _ = r.Transform.Position;
                memberIndex[r] = members.Count;
                members.Add(new Member(r, r.Transform.Version, SurfaceKey.Of(r)));
            }
        }
        if (left.Length < members.Count)
        {
            left = new bool[Math.Max(members.Count, left.Length * 2)];
        }
        Array.Clear(left, 0, members.Count);
        Count = members.Count;
        foreach (var r in changes.Keys)
        {
            if (r.IsDestroyed)
            {
                gone.Add(r);
            }
        }
        foreach (var r in gone)
        {
            changes.Remove(r);
        }
        gone.Clear();
    }
}
