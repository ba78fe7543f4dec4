using Rollway.Engine.Physics;
using Rollway.Engine.Scenes;
using Rollway.Engine.UI;

namespace Rollway.Engine;

/// <summary>
/// The copies of one template that were destroyed in a scene and wait to be handed out again by <c>Instantiate</c>.
/// A copy is put back to what a fresh copy of the template would be (names, tags, layers, active flags, transforms,
/// every component's values, references inside the tree rewired) and then lives the same life: OnCreate, OnEnable
/// and OnStart, contacts and sequences. So a cannon that fires every second allocates nothing after its first shots.
/// </summary>
/// <remarks>
/// Pools belong to their scene and go with it when it unloads. A copy whose tree was changed while it lived (a
/// component or child added or taken away, a transform swapped), or whose template changed, is dropped instead of
/// reused, and so is a tree with interface elements or with a component the pool cannot put back
/// (<see cref="ComponentReset"/>). What scripts cannot get back is the identity of the objects: a reference kept to a
/// destroyed copy sees that object come alive again when the pool hands it out.
/// </remarks>
internal sealed class CopyPool
{
    /// <summary>More waiting copies than this are let go: a burst does not keep its peak for the rest of the scene.</summary>
    internal const int MaxWaiting = 64;

    // Room for a few from the start: the first copy back (a shot, seconds into a level) must not make the storage.
    private readonly Stack<PooledCopy> waiting = new(4);

    internal CopyPool(Scene scene, SceneObject template)
    {
        Scene = scene;
        Template = template;
    }

    public Scene Scene { get; }

    public SceneObject Template { get; }

    public int WaitingCount => waiting.Count;

    /// <summary>Why copies of this template are made fresh every time; null while they are pooled.</summary>
    public string? NotPoolable { get; private set; }

    /// <summary>A waiting copy put back to the template, or null when none waits (or the template changed).</summary>
    public SceneObject? Take()
    {
        while (waiting.TryPop(out var copy))
        {
            if (copy.TemplateMatches())
            {
                copy.ResetFromTemplate();
                return copy.Root;
            }
            // The template changed shape: every copy waiting was made from the old one.
            Release(copy);
            ReleaseAll();
        }
        return null;
    }

    /// <summary>Copies the template fresh and records the copy, so it can come back here when it is destroyed.</summary>
    public SceneObject MakeFresh()
    {
        var root = CloneMap.CloneTree(Template, out var map);
        if (NotPoolable is null)
        {
            NotPoolable = PooledCopy.WhyNotPoolable(Template);
            if (NotPoolable is not null)
            {
                Log.Info($"copies of {Template.Name} are not pooled: {NotPoolable}");
            }
        }
        if (NotPoolable is null)
        {
            root.pooled = new PooledCopy(this, Template, root, map);
        }
        return root;
    }

    /// <summary>Whether a copy being destroyed may wait here (checked before its physics is parked).</summary>
    public bool Accepts(PooledCopy copy) => Scene.IsLive && waiting.Count < MaxWaiting && copy.CopyMatches();

    public void Return(PooledCopy copy)
    {
        if (Accepts(copy))
        {
            waiting.Push(copy);
        }
        else
        {
            Release(copy);
        }
    }

    /// <summary>Lets every waiting copy go, and with them the physics bodies they kept.</summary>
    public void ReleaseAll()
    {
        while (waiting.TryPop(out var copy))
        {
            Release(copy);
        }
    }

    private static void Release(PooledCopy copy) => copy.ReleaseParked();
}

/// <summary>The pools of one scene, by template.</summary>
internal sealed class ScenePools
{
    private readonly Dictionary<SceneObject, CopyPool> pools = new(ReferenceEqualityComparer.Instance);

    public CopyPool For(Scene scene, SceneObject template)
    {
        if (!pools.TryGetValue(template, out var pool))
        {
            pools[template] = pool = new CopyPool(scene, template);
        }
        return pool;
    }

    public bool TryGet(SceneObject template, out CopyPool pool) => pools.TryGetValue(template, out pool!);

    public void ReleaseAll()
    {
        foreach (var p in pools.Values)
        {
            p.ReleaseAll();
        }
        pools.Clear();
    }
}

/// <summary>
/// One pooled copy: its tree and the template's, object by object and component by component in the order
/// <c>Instantiate</c> copies them, and the map between them (for rewiring references at every reuse).
/// </summary>
internal sealed class PooledCopy
{
    private readonly SceneObject[] templateObjects;
    private readonly SceneObject[] copyObjects;
    private readonly Transform[] copyTransforms;
    private readonly int[] parent;
    private readonly int[] childCount;
    private readonly int[] componentStart;
    private readonly Component[] from;
    private readonly Component[] to;
    private readonly CloneMap map;

    internal PooledCopy(CopyPool pool, SceneObject template, SceneObject root, CloneMap map)
    {
        Pool = pool;
        Root = root;
        this.map = map;
        var objects = new List<SceneObject>();
        var parents = new List<int>();
        Collect(template, -1, objects, parents);
        templateObjects = [.. objects];
        parent = [.. parents];
        copyObjects = [.. templateObjects.Select(o => map.Map(o)!)];
        copyTransforms = [.. copyObjects.Select(static o => o.Transform)];
        childCount = new int[templateObjects.Length];
        foreach (int p in parent)
        {
            if (p >= 0)
            {
                childCount[p]++;
            }
        }
        componentStart = new int[templateObjects.Length + 1];
        var f = new List<Component>();
        for (int i = 0; i < templateObjects.Length; i++)
        {
            componentStart[i] = f.Count;
            f.Add(templateObjects[i].Transform);
            foreach (var c in templateObjects[i].ComponentList)
            {
                if (c is not Transform && !c.IsDestroyed)
                {
                    f.Add(c);
                }
            }
        }
        componentStart[^1] = f.Count;
        from = [.. f];
        to = [.. from.Select(c => map.Map(c)!)];
    }

    public CopyPool Pool { get; }

    public SceneObject Root { get; }

    /// <summary>Why a template's copies cannot be pooled (interface elements, or a component the pool cannot put back).</summary>
    internal static string? WhyNotPoolable(SceneObject template)
    {
        if (template.Transform is RectTransform)
        {
            return $"{template.Name} is an interface element";
        }
        foreach (var c in template.ComponentList)
        {
            if (c is not Transform && !c.IsDestroyed && ComponentReset.For(c.GetType()).NotPoolable is { } why)
            {
                return why;
            }
        }
        foreach (var child in template.Transform.ChildList)
        {
            if (!child.Object.IsDestroyed && WhyNotPoolable(child.Object) is { } why)
            {
                return why;
            }
        }
        return null;
    }

    private static void Collect(SceneObject o, int parentIndex, List<SceneObject> into, List<int> parents)
    {
        int me = into.Count;
        into.Add(o);
        parents.Add(parentIndex);
        foreach (var child in o.Transform.ChildList)
        {
            if (!child.Object.IsDestroyed)
            {
                Collect(child.Object, me, into, parents);
            }
        }
    }

    /// <summary>The copy's tree is still the one it was made as: the same objects, components and children, in order.</summary>
    public bool CopyMatches()
    {
        for (int i = 0; i < copyObjects.Length; i++)
        {
            var o = copyObjects[i];
            if (o.Transform != copyTransforms[i] || o.Transform.ChildCount != childCount[i])
            {
                return false;
            }
            var p = parent[i] < 0 ? null : copyTransforms[parent[i]];
            if (o.Transform.Parent != p)
            {
                return false;
            }
            var list = o.ComponentList;
            int start = componentStart[i];
            int n = componentStart[i + 1] - start;
            if (list.Count != n)
            {
                return false;
            }
            for (int k = 0; k < n; k++)
            {
                if (list[k] != to[start + k])
                {
                    return false;
                }
            }
        }
        return ChildOrderMatches();
    }

    /// <summary>The template still has the shape the copy was made from (its objects, components and children).</summary>
    public bool TemplateMatches()
    {
        int index = 0;
        return Walk(templateObjects[0], ref index) && index == templateObjects.Length;

        bool Walk(SceneObject o, ref int i)
        {
            if (i >= templateObjects.Length || templateObjects[i] != o)
            {
                return false;
            }
            int start = componentStart[i];
            int k = start + 1;
            if (from[start] != o.Transform)
            {
                return false;
            }
            foreach (var c in o.ComponentList)
            {
                if (c is Transform || c.IsDestroyed)
                {
                    continue;
                }
                if (k >= componentStart[i + 1] || from[k] != c)
                {
                    return false;
                }
                k++;
            }
            if (k != componentStart[i + 1])
            {
                return false;
            }
            i++;
            foreach (var child in o.Transform.ChildList)
            {
                if (!child.Object.IsDestroyed && !Walk(child.Object, ref i))
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>Every object's children are the recorded ones in the recorded order (they were recorded depth first).</summary>
    private bool ChildOrderMatches()
    {
        for (int i = 0; i < copyObjects.Length; i++)
        {
            var children = copyTransforms[i].ChildList;
            int c = 0;
            for (int j = i + 1; j < copyObjects.Length && c <= children.Count; j++)
            {
                if (parent[j] == i)
                {
                    if (c >= children.Count || children[c] != copyTransforms[j])
                    {
                        return false;
                    }
                    c++;
                }
            }
        }
        return true;
    }

    /// <summary>Marks the tree as going back to the pool while it is torn down, so its physics is parked, not freed.</summary>
    public void MarkParking(bool value)
    {
        foreach (var o in copyObjects)
        {
            o.parking = value;
        }
    }

    /// <summary>Puts every object and component back to what a fresh copy of the template is now.</summary>
    public void ResetFromTemplate()
    {
        for (int i = 0; i < copyObjects.Length; i++)
        {
            var src = templateObjects[i];
            var dst = copyObjects[i];
            dst.Name = src.Name;
            dst.Tag = src.Tag;
            dst.Layer = src.Layer;
            dst.IsStatic = src.IsStatic;
            dst.SetActiveSilently(src.ActiveSelf);
            dst.IsDestroyed = false;
            dst.parking = false;
            dst.life++;
        }
        for (int k = 0; k < to.Length; k++)
        {
            var f = from[k];
            var t = to[k];
            t.destroyedSelf = false;
            t.awake = false;
            t.live = false;
            if (t is Behaviour tb)
            {
                tb.SetEnabledSilently(f is not Behaviour fb || fb.Enabled);
            }
            if (t is Script ts)
            {
                ts.started = false;
                ts.startQueued = false;
            }
            var plan = ComponentReset.For(t.GetType());
            plan.Reset!(t, plan.Blank!);
            if (plan.CopyLevelData is { } copy)
            {
                copy(t, f, map);
            }
            else
            {
                t.CopyForReuse(f, map);
            }
        }
    }

    /// <summary>Frees the physics bodies the copy kept while it waited (it is not going to be used again).</summary>
    public void ReleaseParked()
    {
        foreach (var c in to)
        {
            switch (c)
            {
                case RigidBody rb:
                    rb.ReleaseParked();
                    break;
                case Collider col:
                    col.ReleaseParked();
                    break;
            }
        }
    }
}
