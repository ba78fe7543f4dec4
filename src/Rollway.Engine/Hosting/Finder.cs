/*
 * Walks the live object trees for the runtime's find methods, either by a predicate on objects or
 * by component type. Each search runs the same recursion over the kept scene and then the active
 * scene, reading their root and child lists directly, with no index or cache, so its cost grows
 * with the number of objects visited. The single-result searches stop at the first hit, while the
 * collecting ones pass one list down the recursion and return it as an array. Nothing here changes
 * the scenes.
 */
using Rollway.Engine.Scenes;

namespace Rollway.Engine.Hosting;

/// <summary>
/// The search order of every find: objects kept across scene loads first, then the active scene, each in
/// hierarchy order (depth first). Destroyed objects are never returned; inactive ones only when asked.
/// </summary>
internal static class Finder
{
    /// <summary>
    /// The argument travels beside the predicate so that callers can pass a static lambda, which
    /// captures nothing and needs no closure per call.
    /// </summary>
    public static SceneObject? First<TArg>(GameRuntime rt, TArg arg, Func<SceneObject, TArg, bool> match, bool includeInactive)
    {
        // The active scene is walked only if the kept one gave null, so a kept object hides a
        // match of the same name or tag in the active scene.
        return Search(rt.KeptScene, arg, match, includeInactive) ?? Search(rt.ActiveScene, arg, match, includeInactive);
    }

    public static SceneObject[] All<TArg>(GameRuntime rt, TArg arg, Func<SceneObject, TArg, bool> match, bool includeInactive)
    {
        var list = new List<SceneObject>();
        Collect(rt.KeptScene, arg, match, includeInactive, list);
        Collect(rt.ActiveScene, arg, match, includeInactive, list);
        // The result is a separate array, empty rather than null without a match, so a caller can
        // destroy or create objects while looping over it.
        return [.. list];
    }

    public static T? FirstComponent<T>(GameRuntime rt, bool includeInactive) where T : class
    {
        return SearchComponent<T>(rt.KeptScene, includeInactive) ?? SearchComponent<T>(rt.ActiveScene, includeInactive);
    }

    public static T[] AllComponents<T>(GameRuntime rt, bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var scene in new[] { rt.KeptScene, rt.ActiveScene })
        {
            foreach (var root in scene.RootList)
            {
                CollectComponents(root, includeInactive, list);
            }
        }
        return [.. list];
    }

    private static SceneObject? Search<TArg>(Scene scene, TArg arg, Func<SceneObject, TArg, bool> match, bool includeInactive)
    {
        var roots = scene.RootList;
        for (int i = 0; i < roots.Count; i++)
        {
            var found = Search(roots[i], arg, match, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private static SceneObject? Search<TArg>(SceneObject obj, TArg arg, Func<SceneObject, TArg, bool> match, bool includeInactive)
    {
        // Returning here skips the whole subtree, not just this object. The destroyed test is
        // needed because a destroyed object stays in its lists until the end of the frame.
        if (obj.IsDestroyed || (!includeInactive && !obj.ActiveInHierarchy))
        {
            return null;
        }
        if (match(obj, arg))
        {
            return obj;
        }
        // Depth beats nearness: with children B and C under A, and D under B, the order is A, B,
        // D, C, so a match at D wins over one at C.
        var children = obj.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = Search(children[i].Object, arg, match, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private static void Collect<TArg>(Scene scene, TArg arg, Func<SceneObject, TArg, bool> match, bool includeInactive, List<SceneObject> into)
    {
        foreach (var root in scene.RootList)
        {
            CollectObj(root, arg, match, includeInactive, into);
        }
    }

    private static void CollectObj<TArg>(SceneObject obj, TArg arg, Func<SceneObject, TArg, bool> match, bool includeInactive, List<SceneObject> into)
    {
        if (obj.IsDestroyed || (!includeInactive && !obj.ActiveInHierarchy))
        {
            return;
        }
        // A match does not end the descent, so a matching parent and its matching child are both
        // added, parent first.
        if (match(obj, arg))
        {
            into.Add(obj);
        }
        foreach (var c in obj.Transform.ChildList)
        {
            CollectObj(c.Object, arg, match, includeInactive, into);
        }
    }

    private static T? SearchComponent<T>(Scene scene, bool includeInactive) where T : class
    {
        foreach (var root in scene.RootList)
        {
            var found = SearchComponent<T>(root, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private static T? SearchComponent<T>(SceneObject obj, bool includeInactive) where T : class
    {
        if (obj.IsDestroyed || (!includeInactive && !obj.ActiveInHierarchy))
        {
            return null;
        }
        foreach (var c in obj.ComponentList)
        {
            // The component has its own destroyed test, since one removed alone stays on its
            // living object until the end of the frame.
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        foreach (var child in obj.Transform.ChildList)
        {
            var found = SearchComponent<T>(child.Object, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private static void CollectComponents<T>(SceneObject obj, bool includeInactive, List<T> into) where T : class
    {
        if (obj.IsDestroyed || (!includeInactive && !obj.ActiveInHierarchy))
        {
            return;
        }
        foreach (var c in obj.ComponentList)
        {
            // No break follows, so an object with two matching components adds both, in component
            // order and ahead of those of its children.
            if (c is T t && !c.IsDestroyed)
            {
                into.Add(t);
            }
        }
        foreach (var child in obj.Transform.ChildList)
        {
            CollectComponents(child.Object, includeInactive, into);
        }
    }
}
