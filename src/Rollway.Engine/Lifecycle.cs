/*
 * Turns changes to an object's active state or a behaviour's enabled flag into creation, enable
 * and disable hooks. RefreshActive and AwakenTree first mark a whole subtree through MarkActive or
 * MarkInactive, gathering its components in a pooled list, and only then pass them to Activate or
 * Deactivate. RefreshEnabled takes that last step for a single behaviour. The awake flag guards
 * the creation hook and live pairs each enable with a disable, so a repeated call runs no hook
 * twice.
 */
namespace Rollway.Engine;

/// <summary>
/// Brings components to life and back as objects are activated, deactivated, enabled and disabled.
/// Hooks may change the hierarchy while this runs, so each pass first collects what it will visit and
/// re-checks every entry just before calling it.
/// </summary>
internal static class Lifecycle
{
    /// <summary>
    /// One stack per thread, so no lock is needed; it stays null on a thread until the first Rent
    /// there.
    /// </summary>
    [ThreadStatic]
    private static Stack<List<Component>>? pool;

    private static List<Component> Rent()
    {
        pool ??= new Stack<List<Component>>();
        // A hook that toggles another object re-enters this class, so nested passes must each hold
        // their own list.
        return pool.Count > 0 ? pool.Pop() : new List<Component>(32);
    }

    private static void Return(List<Component> list)
    {
        list.Clear();
        pool!.Push(list);
    }

    private static bool ParentActive(SceneObject obj)
    {
        var parent = obj.Transform.Parent;
        // A root has no parent to ask, so it counts as active only while its scene is live.
        return parent is null ? obj.Scene is { IsLive: true } : parent.Object.ActiveInHierarchy;
    }

    /// <summary>Recomputes the active-in-hierarchy flags of <paramref name="root"/>'s subtree and runs the hooks that follow.</summary>
    public static void RefreshActive(SceneObject root)
    {
        bool now = root.ActiveSelf && !root.IsDestroyed && ParentActive(root);
        if (now == root.ActiveInHierarchy)
        {
            return;
        }
        var list = Rent();
        try
        {
            if (now)
            {
                MarkActive(root, list);
                foreach (var c in list)
                {
                    if (c.Object.ActiveInHierarchy && !c.IsDestroyed)
                    {
                        Activate(c);
                    }
                }
            }
            else
            {
                MarkInactive(root, list);
                foreach (var c in list)
                {
                    // Needs no check first: Deactivate ignores a component that an earlier hook
                    // has already disabled.
                    Deactivate(c);
                }
            }
        }
        finally
        {
            Return(list);
        }
    }

    /// <summary>Brings every component of a freshly placed tree to life without running OnStart (the caller flushes).</summary>
    public static void AwakenTree(SceneObject root)
    {
        if (!(root.ActiveSelf && ParentActive(root)) || root.ActiveInHierarchy)
        {
            return;
        }
        var list = Rent();
        try
        {
            MarkActive(root, list);
            foreach (var c in list)
            {
                if (c.Object.ActiveInHierarchy && !c.IsDestroyed)
                {
                    Activate(c);
                }
            }
        }
        finally
        {
            Return(list);
        }
    }

    private static void MarkActive(SceneObject obj, List<Component> into)
    {
        // An inactive child ends the walk here, so its whole branch stays unmarked even where
        // grandchildren have ActiveSelf set.
        if (!obj.ActiveSelf || obj.IsDestroyed)
        {
            return;
        }
        obj.ActiveInHierarchy = true;
        into.AddRange(obj.ComponentList);
        foreach (var child in obj.Transform.ChildList)
        {
            MarkActive(child.Object, into);
        }
    }

    private static void MarkInactive(SceneObject obj, List<Component> into)
    {
        if (!obj.ActiveInHierarchy)
        {
            return;
        }
        obj.ActiveInHierarchy = false;
        // Sequences stop during marking, before any OnDisable of this pass runs.
        obj.Runtime?.Sequences.StopAllOn(obj);
        into.AddRange(obj.ComponentList);
        foreach (var child in obj.Transform.ChildList)
        {
            MarkInactive(child.Object, into);
        }
    }

    /// <summary>The component's object became (or is) active: awake it once, then enable it if it wants to be.</summary>
    public static void ActivateComponent(Component c) => Activate(c);

    private static void Activate(Component c)
    {
        var rt = c.Object.Runtime;
        if (!c.awake)
        {
            // Set before the hook, so a hook that leads back here cannot run creation twice.
            c.awake = true;
            if (c is Script s)
            {
                s.hooks = ScriptHooks.For(s.GetType());
                Guard.Run(s, "OnCreate", static x => x.RunCreate());
            }
            else
            {
                c.OnEngineAwake();
            }
        }
        // Tested after creation because OnCreate may itself have disabled, deactivated or
        // destroyed the component.
        if (c.live || !c.WantsLive || c.IsDestroyed || !c.Object.ActiveInHierarchy)
        {
            return;
        }
        c.live = true;
        if (c is Script script)
        {
            rt?.Scripts.Add(script);
            Guard.Run(script, "OnEnable", static x => x.RunEnable());
            // OnEnable may have switched the script off again, hence the live test; startQueued
            // stops a script that is disabled and re-enabled before its start from being queued
            // twice.
            if (!script.started && !script.startQueued && script.live)
            {
                script.startQueued = true;
                rt?.Scripts.QueueStart(script);
            }
        }
        else
        {
            c.OnEngineEnable();
        }
    }

    public static void Deactivate(Component c)
    {
        if (!c.live)
        {
            return;
        }
        c.live = false;
        if (c is Script s)
        {
            c.Object.Runtime?.Scripts.Remove(s);
            Guard.Run(s, "OnDisable", static x => x.RunDisable());
        }
        else
        {
            c.OnEngineDisable();
        }
    }

    /// <summary>A behaviour's Enabled flag changed.</summary>
    public static void RefreshEnabled(Behaviour b)
    {
        // A behaviour not yet awake is skipped, since Activate reads WantsLive itself once the
        // object becomes active.
        if (b.IsDestroyed || !b.Object.ActiveInHierarchy || !b.awake)
        {
            return;
        }
        if (b.WantsLive)
        {
            ActivateComponent(b);
        }
        else
        {
            Deactivate(b);
        }
    }
}
