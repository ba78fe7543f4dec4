using System.Reflection;

namespace Rollway.Engine;

/// <summary>
/// A list of callbacks that level data fills (bound listeners: a script's public method, with an optional
/// argument) and code extends (<see cref="AddListener"/>). Used by button clicks and swipe events.
/// </summary>
public sealed class GameEvent : ICloneableValue
{
    private readonly List<BoundListener> bound = [];
    private readonly List<Action> listeners = [];

    public int BoundCount => bound.Count;

    public int ListenerCount => listeners.Count;

    public IReadOnlyList<BoundListener> Bound => bound;

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    /// <summary>Removes the listeners added from code; bound listeners stay.</summary>
    public void RemoveAllListeners() => listeners.Clear();

    internal void AddBound(BoundListener listener) => bound.Add(listener);

    /// <summary>Calls the bound listeners, then the code listeners, in the order they were added.</summary>
    public void Invoke()
    {
        foreach (var b in bound.ToArray())
        {
            b.Invoke();
        }
        foreach (var l in listeners.ToArray())
        {
            try
            {
                l();
            }
            catch (Exception e)
            {
                Guard.Report(l.Target ?? l.Method.DeclaringType!, $"listener {l.Method.Name}", e);
            }
        }
    }

    public object CloneFor(CloneMap map)
    {
        var copy = new GameEvent();
        foreach (var b in bound)
        {
            copy.bound.Add(b with { Target = map.Map(b.Target)!, Argument = map.CopyValue(b.Argument) });
        }
        return copy;
    }
}

/// <summary>A listener from level data: a public method of a script and its argument (if it takes one).</summary>
public sealed record BoundListener(Component Target, MethodInfo Method, object? Argument)
{
    public void Invoke()
    {
        if (!Target.IsAlive())
        {
            return;
        }
        try
        {
            Method.Invoke(Target, Method.GetParameters().Length == 0 ? null : [Argument]);
        }
        catch (TargetInvocationException e)
        {
            Guard.Report(Target, $"bound listener {Method.Name}", e.InnerException ?? e);
        }
    }
}
