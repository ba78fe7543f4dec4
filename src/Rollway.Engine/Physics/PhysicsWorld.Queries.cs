using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rollway.Engine.Physics;

// Ray casts and overlap queries. They read the world as the last step (or the last transform sync) left it.
public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayPost;
    private readonly DynamicTree.RayCastFilterPost rayTie;
    private readonly List<RaycastHit> hitScratch = [];
    private readonly List<Collider> overlapScratch = [];
    private int queryMask;
    private bool queryTriggers;

    /// <summary>What queries use when no mask is given: every layer but "Ignore Raycast".</summary>
    public const int DefaultQueryMask = ~(1 << LayerMask.IgnoreRaycastLayer);

    /// <summary>
    /// The nearest collider along a ray, at most <paramref name="maxDistance"/> away, on a layer in
    /// <paramref name="layerMask"/> (default: every layer but "Ignore Raycast"). A ray that starts inside a
    /// collider does not hit that collider. Triggers are skipped unless <paramref name="hitTriggers"/>.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int layerMask = DefaultQueryMask, bool hitTriggers = false)
    {
        hit = default;
        if (!TryRay(origin, ref direction, maxDistance))
        {
            return false;
        }
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!world.DynamicTree.RayCast(origin, direction, max, rayPre, rayPost, out var proxy, out var normal, out float lambda)
            || proxy is not IOwnedShape owned)
        {
            return false;
        }
        // Of shapes hit at exactly that distance (a ray down the seam of two floor tiles), the tree keeps the first it
        // visits, and its shape follows the order bodies woke in; the lowest collider id is taken instead. A second
        // walk no longer than the first hit looks for such ties.
        tieLambda = lambda;
        tieCollider = owned.Owner;
        tieNormal = normal;
        world.DynamicTree.RayCast(origin, direction, MathF.BitIncrement(lambda), rayPre, rayTie, out _, out _, out _);
        hit = new RaycastHit(origin + (direction * lambda), tieNormal, lambda, tieCollider);
        tieCollider = null;
        return true;
    }

    private float tieLambda;
    private Collider? tieCollider;
    private JVector tieNormal;

    /// <summary>Notes a hit as near as the nearest on a collider of lower id; accepts none, so the walk stays that short.</summary>
    private bool RayTieFilter(DynamicTree.RayCastResult result)
    {
        if (result.Lambda == tieLambda && result.Normal != JVector.Zero && result.Entity is IOwnedShape { Owner: var c }
            && tieCollider is not null && c.id < tieCollider.id)
        {
            tieCollider = c;
            tieNormal = result.Normal;
        }
        return false;
    }

    /// <summary>As <see cref="Raycast(Vector3, Vector3, float, out RaycastHit, int, bool)"/>, with no length limit by default.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultQueryMask, bool hitTriggers = false) =>
        Raycast(origin, direction, maxDistance, out hit, layerMask, hitTriggers);

    /// <summary>True when a ray hits anything (see <see cref="Raycast(Vector3, Vector3, float, out RaycastHit, int, bool)"/>).</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultQueryMask, bool hitTriggers = false) =>
        Raycast(origin, direction, maxDistance, out _, layerMask, hitTriggers);

    /// <summary>Every collider a ray passes into, nearest first (one hit per collider; equally near, in collider id order).</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultQueryMask, bool hitTriggers = false)
    {
        hitScratch.Clear();
        RaycastAll(origin, direction, hitScratch, maxDistance, layerMask, hitTriggers);
        return [.. hitScratch];
    }

    /// <summary>As <see cref="RaycastAll(Vector3, Vector3, float, int, bool)"/>, adding to <paramref name="results"/> without allocating.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultQueryMask, bool hitTriggers = false)
    {
        int start = results.Count;
        if (!TryRay(origin, ref direction, maxDistance))
        {
            return 0;
        }
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        candidates.Clear();
        var sink = new ProxySink(candidates);
        JVector o = origin;
        JVector d = direction;
        world.DynamicTree.Query(ref sink, in o, in d);
        foreach (var proxy in candidates)
        {
            if (proxy is not RigidBodyShape shape || !RayPreFilter(proxy))
            {
                continue;
            }
            if (!shape.RayCast(in o, in d, out var normal, out float lambda) || normal == JVector.Zero || lambda > maxDistance)
            {
                continue;
            }
            var owner = ((IOwnedShape)shape).Owner;
            int existing = -1;
            for (int i = start; i < results.Count; i++)
            {
                if (results[i].Collider == owner)
                {
                    existing = i;
                    break;
                }
            }
            var hit = new RaycastHit(origin + (direction * lambda), normal, lambda, owner);
            if (existing < 0)
            {
                results.Add(hit);
            }
            else if (lambda < results[existing].Distance)
            {
                results[existing] = hit;
            }
        }
        // Insertion sort keeps this allocation-free; hit lists are short.
        for (int i = start + 1; i < results.Count; i++)
        {
            var h = results[i];
            int k = i - 1;
            while (k >= start && (results[k].Distance > h.Distance || (results[k].Distance == h.Distance && results[k].Collider.id > h.Collider.id)))
            {
                results[k + 1] = results[k];
                k--;
            }
            results[k + 1] = h;
        }
        return results.Count - start;
    }

    /// <summary>
    /// The colliders that overlap a sphere, on layers in <paramref name="layerMask"/> (default: every layer but
    /// "Ignore Raycast"); triggers only when <paramref name="hitTriggers"/>. They come in the order the colliders
    /// joined the world.
    /// </summary>
    public Collider[] OverlapSphere(Vector3 centre, float radius, int layerMask = DefaultQueryMask, bool hitTriggers = false)
    {
        overlapScratch.Clear();
        OverlapSphere(centre, radius, overlapScratch, layerMask, hitTriggers);
        return [.. overlapScratch];
    }

    /// <summary>As <see cref="OverlapSphere(Vector3, float, int, bool)"/>, adding to <paramref name="results"/> without allocating.</summary>
    public int OverlapSphere(Vector3 centre, float radius, List<Collider> results, int layerMask = DefaultQueryMask, bool hitTriggers = false)
    {
        int start = results.Count;
        if (!float.IsFinite(radius) || radius < 0 || !float.IsFinite(centre.X) || !float.IsFinite(centre.Y) || !float.IsFinite(centre.Z))
        {
            return 0;
        }
        queryMask = layerMask;
        queryTriggers = hitTriggers;
        candidates.Clear();
        var sink = new ProxySink(candidates);
        JVector c = centre;
        var box = new JBoundingBox(c - new JVector(radius), c + new JVector(radius));
        world.DynamicTree.Query(ref sink, in box);
        var sphere = SupportPrimitives.CreateSphere(Math.Max(radius, 1e-6f));
        var identity = JQuaternion.Identity;
        foreach (var proxy in candidates)
        {
            if (proxy is not RigidBodyShape shape || shape.RigidBody is not { } jb || !RayPreFilter(proxy))
            {
                continue;
            }
            var owner = ((IOwnedShape)shape).Owner;
            bool seen = false;
            for (int i = start; i < results.Count && !seen; i++)
            {
                seen = results[i] == owner;
            }
            if (seen)
            {
                continue;
            }
            if (NarrowPhase.Overlap(in sphere, in shape, in identity, in jb.Data.Orientation, in c, in jb.Data.Position))
            {
                results.Add(owner);
            }
        }
        // The tree hands shapes over in an order that follows how it grew; the answer comes in collider id order.
        // Sorted in place by insertion (a handful of answers): the list's own sort with a comparer makes a delegate
        // every time it is called.
        for (int i = start + 1; i < results.Count; i++)
        {
            var next = results[i];
            int j = i - 1;
            while (j >= start && results[j].id > next.id)
            {
                results[j + 1] = results[j];
                j--;
            }
            results[j + 1] = next;
        }
        return results.Count - start;
    }

    private static bool TryRay(Vector3 origin, ref Vector3 direction, float maxDistance)
    {
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(origin.Z) || float.IsNaN(maxDistance) || maxDistance < 0)
        {
            return false;
        }
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len))
        {
            return false;
        }
        direction /= len;
        return true;
    }

    private bool RayPreFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not IOwnedShape owned)
        {
            return false;
        }
        var c = owned.Owner;
        return (queryTriggers || !c.builtTrigger) && (queryMask & (1 << c.Object.Layer)) != 0;
    }

    /// <summary>A ray that starts inside a shape comes back with no normal: that shape is not hit.</summary>
    private bool RayPostFilter(DynamicTree.RayCastResult result) => result.Normal != JVector.Zero;
}
