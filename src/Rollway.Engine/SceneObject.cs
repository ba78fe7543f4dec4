using Rollway.Engine.Hosting;
using Rollway.Engine.Scenes;
using Rollway.Engine.UI;

namespace Rollway.Engine;

/// <summary>
/// A node of the scene graph: a name, a tag, a layer, an active flag, a <see cref="Engine.Transform"/> and
/// a list of components. An object made with <c>new SceneObject(...)</c> is a detached template (a prefab):
/// it belongs to no scene, runs no script and is found by no search until it is placed with
/// <see cref="Scene.Add"/> or copied with <see cref="GameRuntime.Instantiate(SceneObject)"/>.
/// </summary>
/// <remarks>Every member is for the main thread.</remarks>
public sealed class SceneObject
{
    private readonly List<Component> components = new(4);
    private string tag = "Untagged";
    private int layer;
    private bool activeSelf = true;

    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
    }

    /// <summary>Makes a detached object whose transform is a <see cref="RectTransform"/> (an interface element).</summary>
    public static SceneObject CreateUI(string name)
    {
        var obj = new SceneObject(name);
        obj.UseRectTransform();
        return obj;
    }

    public string Name { get; set; }

    /// <summary>The tag that finds and trigger tests compare; "Untagged" by default.</summary>
    public string Tag
    {
        get => tag;
        set => tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    /// <summary>Layer index 0..31; see <see cref="LayerMask"/>.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "a layer is 0..31");
            }
            layer = value;
        }
    }

    public Transform Transform { get; private set; }

    /// <summary>The scene that holds the object; null for a detached template.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>The runtime the object lives in; null for a detached template.</summary>
    public GameRuntime? Runtime => Scene?.Runtime;

    /// <summary>True from the moment <c>Destroy</c> is called (or its delay ends).</summary>
    public bool IsDestroyed { get; internal set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>Level geometry that never moves: the renderer may batch it.</summary>
    public bool IsStatic { get; set; }

    /// <summary>Active itself, every ancestor active, and placed in a live scene.</summary>
    public bool ActiveInHierarchy { get; internal set; }

    public IReadOnlyList<Component> Components => components;

    internal List<Component> ComponentList => components;

    /// <summary>Set on the root of a copy that can go back to its template's pool when it is destroyed.</summary>
    internal PooledCopy? pooled;

    /// <summary>True while the object is torn down on its way back to a pool: its physics is parked, not freed.</summary>
    internal bool parking;

    /// <summary>Marks a root on its way out of its scene's root list (see <see cref="Scene.RemoveRootsForDestroy"/>).</summary>
    internal bool leavingScene;

    /// <summary>Counts the object's lives as a pooled copy, so a delayed destroy meant for an earlier life does not hit this one.</summary>
    internal int life;

    public bool CompareTag(string value) => string.Equals(tag, value, StringComparison.Ordinal);

    /// <summary>Turns the object (and so its subtree) on or off. Scripts get OnEnable/OnDisable at once.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }
        activeSelf = value;
        Lifecycle.RefreshActive(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T), () => new T());

    /// <summary>Adds a component of a runtime type (it needs a public parameterless constructor).</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        }
        return AddComponent(type, () => (Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Type type, Func<Component> make)
    {
        if (type == typeof(RectTransform))
        {
            UseRectTransform();
            return Transform;
        }
        if (typeof(Transform).IsAssignableFrom(type))
        {
            return Transform;
        }
        var c = make();
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.Attach(this);
        components.Add(c);
        if (ActiveInHierarchy)
        {
            Lifecycle.ActivateComponent(c);
        }
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    /// <summary>Adds a component to a detached object without any lifecycle (used while building trees).</summary>
    internal void AttachComponentDetached(Component c)
    {
        c.Attach(this);
        components.Add(c);
    }

    /// <summary>Sets the active flag of a detached object without lifecycle.</summary>
    internal void SetActiveSilently(bool value) => activeSelf = value;

    /// <summary>Swaps a plain transform for a rect transform, keeping parent, children and pose.</summary>
    internal RectTransform UseRectTransform()
    {
        if (Transform is RectTransform rt)
        {
            return rt;
        }
        var old = Transform;
        var rect = new RectTransform();
        rect.Attach(this);
        rect.TakeOver(old);
        components[components.IndexOf(old)] = rect;
        Transform = rect;
        return rect;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return [.. list];
    }

    /// <summary>Adds the matching components to <paramref name="results"/> without allocating.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>The first match on this object or a descendant, depth first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && Scene is not null)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (var child in Transform.ChildList)
        {
            var found = child.Object.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return [.. list];
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && Scene is not null)
        {
            return;
        }
        GetComponents(list);
        foreach (var child in Transform.ChildList)
        {
            child.Object.CollectInChildren(list, includeInactive);
        }
    }

    /// <summary>The first match on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.Object.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}
