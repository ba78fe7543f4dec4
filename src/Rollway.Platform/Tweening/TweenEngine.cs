/*
 * Steps the tweens of both packages once a frame and hands out the cores they run on. The factory
 * methods go through Rent, which takes a core from the pool, fills in the common fields and adds
 * it to the running list; Tick then advances it until it finishes, its target dies or Finish ends
 * it. Ending a tween only sets Done: Compact, at the end of Tick, is the one place where cores
 * leave the list and return to the pool. Callbacks can therefore start or kill tweens while a loop
 * is under way.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Engine.UI;

namespace Rollway.Platform.Tweening;

/// <summary>
/// The one tween engine under both tweening packages (<see cref="Tweens"/> and <see cref="Tweens2"/>). Runs at step 4
/// of the frame, after OnUpdate, the sequences and the delayed calls, and counts game time. A running tween costs no
/// allocation: cores are pooled and kept in one list that is compacted in place.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class TweenEngine : IFrameSystem
{
    internal const int FirstPackage = 0;
    internal const int SecondPackage = 1;

    private readonly List<TweenCore> running = new(64);
    private readonly Stack<TweenCore> pool = new(64);
    private readonly GameTime time;
    private readonly Random random;

    internal TweenEngine(GameTime time, int seed)
    {
        this.time = time;
        // A stream of its own, so shakes do not shift the game's random numbers.
        random = new Random(unchecked((seed * 486187739) ^ 0x7EED));
    }

    /// <summary>Tweens running or paused, both packages.</summary>
    public int Count
    {
        get
        {
            // Ended cores stay in the list until the next Compact, so running.Count could be too
            // high; the ones not Done are counted instead.
            int n = 0;
            foreach (var c in running)
            {
                if (!c.Done)
                {
                    n++;
                }
            }
            return n;
        }
    }

    internal static TweenEngine Current => PlatformContext.Require(PlatformContext.Tweens, "the tween engine");

    public void Tick(GameRuntime runtime)
    {
        double dt = time.FrameDelta;
        long frame = time.Frame;
        // Completion callbacks may start tweens (they join the list and first step next frame) or kill others.
        for (int i = 0; i < running.Count; i++)
        {
            var c = running[i];
            // The loop reads running.Count on each pass, so it also reaches cores added by
            // callbacks during this Tick. Their CreatedFrame equals the current frame, which holds
            // them back, as it does tweens started earlier in the same frame.
            if (c.Done || c.CreatedFrame == frame)
            {
                continue;
            }
            if (!c.TargetsAlive())
            {
                // The object went away (destroyed, or its scene unloaded): end without a word.
                c.Done = true;
                continue;
            }
            if (c.Advance(dt, random))
            {
                // Done is set before the callback runs, so a callback that kills the tweens of its
                // own target passes over this one and cannot complete it a second time.
                c.Done = true;
                SafeCall.Invoke(c.OnComplete, "tween completion");
            }
        }
        Compact();
    }

    private void Compact()
    {
        // w is the next slot to keep and never passes r, so nothing unread is overwritten and
        // order is preserved. With A, B (done), C, D (done), E the kept cores become A, C, E, w
        // ends at 3 and the last two slots are cut.
        int w = 0;
        for (int r = 0; r < running.Count; r++)
        {
            var c = running[r];
            if (c.Done)
            {
                c.Reset();
                pool.Push(c);
            }
            else
            {
                running[w++] = c;
            }
        }
        if (w < running.Count)
        {
            running.RemoveRange(w, running.Count - w);
        }
    }

    /// <summary>
    /// Ends a tween early. With complete set and the targets alive it writes the end value first
    /// and then runs the callback, which thus sees the final state; otherwise the tween stops where
    /// it is and no callback runs. The core stays in the list for Compact, and a second call does
    /// nothing.
    /// </summary>
    internal static void Finish(TweenCore c, bool complete)
    {
        if (c.Done)
        {
            return;
        }
        if (complete && c.TargetsAlive())
        {
            c.ApplyEnd();
            c.Done = true;
            SafeCall.Invoke(c.OnComplete, "tween completion");
        }
        c.Done = true;
    }

    // ---- making tweens --------------------------------------------------------------------------------------

    private TweenCore Rent(int package, TweenKind kind, Component? target, float seconds)
    {
        // Only the common fields are set here. A pooled core relies on Reset, called in Compact,
        // for the others, so a field added to TweenCore must be cleared there too.
        var c = pool.Count > 0 ? pool.Pop() : new TweenCore();
        c.Package = package;
        c.Kind = kind;
        c.Target = target;
        // NaN, infinite and negative durations all become 0.
        c.Duration = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        c.Ease = package == FirstPackage ? Tweens.DefaultEase : Tweens2.DefaultEase;
        c.CreatedFrame = time.Frame;
        running.Add(c);
        return c;
    }

    internal Tween Vector(int package, TweenKind kind, Transform target, Vector3 to, float seconds, byte axes = TweenCore.AllAxes)
    {
        ArgumentNullException.ThrowIfNull(target);
        // A null target throws, but a destroyed one gives a default handle and no core is rented.
        if (!target.IsAlive())
        {
            return default;
        }
        var c = Rent(package, kind, target, seconds);
        c.To = to;
        c.Axes = axes;
        return new Tween(c);
    }

    internal Tween Anchored(int package, RectTransform target, Vector3 to, float seconds, byte axes = TweenCore.AllAxes) =>
        Vector(package, TweenKind.AnchoredPosition, target, to, seconds, axes);

    internal Tween Shake(int package, Transform target, float duration, Vector3 strength, int vibrato, bool fadeOut)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!target.IsAlive())
        {
            return default;
        }
        var c = Rent(package, TweenKind.ShakePosition, target, duration);
        c.Strength = strength;
        c.Vibrato = Math.Clamp(vibrato, 1, 100);
        c.FadeOut = fadeOut;
        return new Tween(c);
    }

    internal Tween Value(int package, float from, float to, float seconds, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var c = Rent(package, TweenKind.Value, null, seconds);
        c.From = new Vector3(from, 0, 0);
        // The start is given, so it is marked as known; To leaves HasFrom alone and supplies a
        // getter instead.
        c.HasFrom = true;
        c.To = new Vector3(to, 0, 0);
        c.Setter = setter;
        // Ties the tween to the component whose method the setter is, so Kill and IsTweening can
        // find it by that component. A static method or a lambda that captures locals is bound to
        // no component, and Link is then null.
        c.Link = setter.Target as Component;
        return new Tween(c);
    }

    internal Tween To(int package, Func<float> getter, Action<float> setter, float to, float seconds)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var c = Rent(package, TweenKind.Value, null, seconds);
        c.Getter = getter;
        c.Setter = setter;
        c.To = new Vector3(to, 0, 0);
        c.Link = setter.Target as Component;
        return new Tween(c);
    }

    // ---- whole packages -------------------------------------------------------------------------------------

    internal int Pause(int package)
    {
        int n = 0;
        foreach (var c in running)
        {
            if (c.Package == package && !c.Done && !c.Paused)
            {
                c.Paused = true;
                n++;
            }
        }
        return n;
    }

    internal int Play(int package)
    {
        int n = 0;
        foreach (var c in running)
        {
            if (c.Package == package && !c.Done && c.Paused)
            {
                c.Paused = false;
                n++;
            }
        }
        return n;
    }

    internal int Kill(int package, Component? target, bool complete)
    {
        int n = 0;
        // Completions may add tweens; those are new and not part of what is being killed.
        int count = running.Count;
        // Indexed because Finish may run a callback that adds to the list, which would make a
        // foreach throw.
        for (int i = 0; i < count; i++)
        {
            var c = running[i];
            // A null target matches the whole package.
            if (c.Package == package && !c.Done && (target is null || c.Target == target || c.Link == target))
            {
                Finish(c, complete);
                n++;
            }
        }
        return n;
    }

    internal bool IsTweening(int package, Component target)
    {
        foreach (var c in running)
        {
            if (c.Package == package && !c.Done && (c.Target == target || c.Link == target))
            {
                return true;
            }
        }
        return false;
    }

    internal int CountOf(int package, bool paused)
    {
        int n = 0;
        foreach (var c in running)
        {
            if (c.Package == package && !c.Done && c.Paused == paused)
            {
                n++;
            }
        }
        return n;
    }
}
