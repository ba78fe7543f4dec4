/*
 * Runs delegates so that a failing handler is logged and the rest still get their turn. The Action
 * overloads split a combined delegate into its entries and call themselves once per entry; the
 * EventHandler overload loops over them directly. Each entry passes TargetAlive just before it
 * runs, and what it throws goes to Report rather than to the caller.
 */
using Rollway.Engine;

namespace Rollway.Platform;

/// <summary>
/// Calls game code from the platform: one handler at a time, skipping handlers whose script (or object) has been
/// destroyed, and turning an exception into an error line so one broken handler does not stop the others.
/// </summary>
internal static class SafeCall
{
    /// <summary>False when the handler belongs to a script or object that is gone.</summary>
    public static bool TargetAlive(Delegate d) => d.Target switch
    {
        Component c => c.IsAlive(),
        SceneObject o => o.IsAlive(),
        _ => true,
    };

    public static void Invoke(Action? handler, string what)
    {
        if (handler is null)
        {
            return;
        }
        // Invoking a combined delegate directly would stop at the first exception. Each entry from
        // the list has a single target, so the recursion goes one level deep.
        if (!handler.HasSingleTarget)
        {
            foreach (var d in handler.GetInvocationList())
            {
                Invoke((Action)d, what);
            }
            return;
        }
        // Checked at each handler's own turn, so one that an earlier handler's destroyed script
        // owned is skipped. Static handlers pass, as their target is null.
        if (!TargetAlive(handler))
        {
            return;
        }
        try
        {
            handler();
        }
        catch (Exception e)
        {
            Report(handler, what, e);
        }
    }

    public static void Invoke<T>(Action<T>? handler, T arg, string what)
    {
        if (handler is null)
        {
            return;
        }
        if (!handler.HasSingleTarget)
        {
            foreach (var d in handler.GetInvocationList())
            {
                Invoke((Action<T>)d, arg, what);
            }
            return;
        }
        if (!TargetAlive(handler))
        {
            return;
        }
        try
        {
            handler(arg);
        }
        catch (Exception e)
        {
            Report(handler, what, e);
        }
    }

    public static void Invoke<T1, T2>(Action<T1, T2>? handler, T1 a, T2 b, string what)
    {
        if (handler is null)
        {
            return;
        }
        if (!handler.HasSingleTarget)
        {
            foreach (var d in handler.GetInvocationList())
            {
                Invoke((Action<T1, T2>)d, a, b, what);
            }
            return;
        }
        if (!TargetAlive(handler))
        {
            return;
        }
        try
        {
            handler(a, b);
        }
        catch (Exception e)
        {
            Report(handler, what, e);
        }
    }

    public static void Invoke<T>(EventHandler<T>? handler, object sender, T args, string what)
    {
        if (handler is null)
        {
            return;
        }
        // The list is a snapshot: handlers that subscribe or unsubscribe during the loop do not
        // change this pass.
        foreach (var d in handler.GetInvocationList())
        {
            var h = (EventHandler<T>)d;
            if (!TargetAlive(h))
            {
                // Moves on instead of returning, because later handlers may still be alive.
                continue;
            }
            try
            {
                h(sender, args);
            }
            catch (Exception e)
            {
                Report(h, what, e);
            }
        }
    }

    /// <summary>
    /// A static handler has no target, so the line starts with its declaring type's name instead.
    /// </summary>
    public static void Report(Delegate handler, string what, Exception e) =>
        Log.Error($"{handler.Target?.ToString() ?? handler.Method.DeclaringType?.Name}: {what} handler {handler.Method.Name} failed: {e.GetType().Name}: {e.Message}{Environment.NewLine}{e.StackTrace}");
}
