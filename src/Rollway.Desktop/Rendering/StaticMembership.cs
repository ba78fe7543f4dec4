using Rollway.Engine.Hosting;
using Rollway.Engine.Rendering;

namespace Rollway.Desktop.Rendering;

/// <summary>
/// Which renderers the static batches hold, and when they must be baked again: the opaque renderers on objects
/// marked static, each with the transform version and surface it was baked with. A member that moves or changes
/// its surface (an auto-tiled floor setting its texture scale at its first frame, a level script placing a prop)
/// is baked again into the batch of its new surface. One that keeps changing would rebuild every batch every
/// frame, so after <see cref="MaxRebakes"/> changes it leaves the batches for good and is drawn on its own.
/// </summary>
/// <remarks>Holds no GPU resources, so it is tested without a window. Main thread.</remarks>
internal sealed class StaticMembership
{
    /// <summary>Changes a member may make and still be baked again; the next one drops it from the batches.</summary>
    public const int MaxRebakes = 3;

    private readonly List<Member> members = [];
    private readonly HashSet<MeshRenderer> memberSet = [];
    private readonly Dictionary<MeshRenderer, int> changes = [];
    private readonly HashSet<MeshRenderer> excluded = [];
    private int seenVersion = -1;
    private GameRuntime? seenRuntime;

    internal readonly record struct Member(MeshRenderer Renderer, long Version, SurfaceKey Key);

    /// <summary>The members as of the last rebuild, in the order of the render registry.</summary>
    public IReadOnlyList<Member> Members => members;

    public bool Contains(MeshRenderer r) => memberSet.Contains(r);

    /// <summary>True when <paramref name="r"/> changed too often and is drawn on its own.</summary>
    public bool IsExcluded(MeshRenderer r) => excluded.Contains(r);

    /// <summary>
    /// Checks the members against their renderers; when the batches must be rebuilt, takes the new member set and
    /// returns true (the caller bakes <see cref="Members"/>). Allocates nothing when nothing changed.
    /// </summary>
    public bool Update(GameRuntime rt)
    {
        bool dirty = false;
        if (rt != seenRuntime)
        {
            seenRuntime = rt;
            excluded.Clear();
            changes.Clear();
            dirty = true;
        }
        for (int i = 0; i < members.Count; i++)
        {
            var m = members[i];
            var r = m.Renderer;
            if (r.Transform.Version == m.Version && SurfaceKey.Of(r) == m.Key && !r.SharedMaterial.Transparent)
            {
                continue;
            }
            int n = changes.TryGetValue(r, out int c) ? c + 1 : 1;
            changes[r] = n;
            if (n > MaxRebakes)
            {
                excluded.Add(r);
            }
            dirty = true;
        }
        if (rt.Graphics.RendererVersion != seenVersion)
        {
            seenVersion = rt.Graphics.RendererVersion;
            dirty |= !SameStaticSet(rt);
        }
        if (dirty)
        {
            Take(rt);
        }
        return dirty;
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
            if (!memberSet.Contains(r))
            {
                return false;
            }
            count++;
        }
        return count == members.Count;
    }

    private void Take(GameRuntime rt)
    {
        members.Clear();
        memberSet.Clear();
        // Renderers of an unloaded scene must not stay reachable through the change counts.
        PruneDestroyed(excluded);
        foreach (var r in rt.Graphics.Renderers)
        {
            if (Eligible(r))
            {
                // Reading the pose settles the transform, so its next write bumps the version it is baked with.
                _ = r.Transform.Position;
                members.Add(new Member(r, r.Transform.Version, SurfaceKey.Of(r)));
                memberSet.Add(r);
            }
        }
        if (changes.Count > 0)
        {
            List<MeshRenderer>? gone = null;
            foreach (var r in changes.Keys)
            {
                if (r.IsDestroyed)
                {
                    (gone ??= []).Add(r);
                }
            }
            gone?.ForEach(r => changes.Remove(r));
        }
    }

    private static void PruneDestroyed(HashSet<MeshRenderer> set)
    {
        if (set.Count > 0)
        {
            set.RemoveWhere(static r => r.IsDestroyed);
        }
    }
}
