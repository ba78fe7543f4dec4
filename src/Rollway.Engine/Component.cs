using Rollway.Engine.Hosting;

namespace Rollway.Engine;

/// <summary>
/// Something attached to one <see cref="SceneObject"/>. Engine components (bodies, colliders, renderers,
/// widgets) hear about activation through the protected internal hooks below; game code derives from
/// <see cref="Script"/> instead.
/// </summary>
public abstract class Component
{
    private SceneObject? owner;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Object => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public Transform Transform => Object.Transform;

    public string Name => Object.Name;

    public string Tag => Object.Tag;

    public bool CompareTag(string tag) => Object.CompareTag(tag);

    /// <summary>True once the component or its object has been destroyed.</summary>
    public bool IsDestroyed => destroyedSelf || (owner?.IsDestroyed ?? false);

    internal bool destroyedSelf;

    /// <summary>OnCreate has run (or, for engine components, they have been brought to life).</summary>
    internal bool awake;

    /// <summary>Currently enabled in the world: the last call was OnEngineEnable, not OnEngineDisable.</summary>
    internal bool live;

    /// <summary>The runtime of the object, or null while it is a detached template.</summary>
    protected GameRuntime? RuntimeOrNull => owner?.Runtime;

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => Object.GetComponentInParent<T>();

    internal void Attach(SceneObject obj) => owner = obj;

    /// <summary>Whether the component takes part while its object is active (behaviours can be switched off).</summary>
    internal virtual bool WantsLive => true;

    /// <summary>Runs once, the first time the object is active in a live scene, before <see cref="OnEngineEnable"/>.</summary>
    protected internal virtual void OnEngineAwake()
    {
    }

    /// <summary>Runs when the component starts taking part: its object became active in a live scene and it is enabled.</summary>
    protected internal virtual void OnEngineEnable()
    {
    }

    /// <summary>Runs when the component stops taking part (object deactivated, component disabled, or before destroy).</summary>
    protected internal virtual void OnEngineDisable()
    {
    }

    /// <summary>Runs at the end of the frame in which the component or its object was destroyed.</summary>
    protected internal virtual void OnEngineDestroy()
    {
    }

    /// <summary>
    /// Copies the values of <paramref name="source"/> (a component of the same type on a template) into this
    /// fresh component, mapping references that point inside the copied tree. The default copies every
    /// instance field that <c>Instantiate</c> is allowed to copy.
    /// </summary>
    protected internal virtual void CopyFrom(Component source, CloneMap map) => CloneMap.CopyFields(source, this, map);

    /// <summary>
    /// <see cref="CopyFrom"/> into a pooled copy's component that was just put back to its construction values: the
    /// same result, reusing what the component already owns where a fresh copy would allocate (an own material).
    /// </summary>
    internal virtual void CopyForReuse(Component source, CloneMap map) => CopyFrom(source, map);

    public override string ToString() => owner is null ? GetType().Name : $"{owner.Name} ({GetType().Name})";
}
