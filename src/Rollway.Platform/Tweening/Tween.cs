using System.Numerics;
using Rollway.Engine;

namespace Rollway.Platform.Tweening;

/// <summary>
/// A running tween, as <c>Tweens.Move(...)</c> and friends return it. The setters chain:
/// <c>Tweens.Move(t, to, 1f).SetDelay(0.2f).SetLoops(-1, LoopType.PingPong).OnComplete(Done)</c>.
/// A handle kept after its tween ended is stale: every call on it does nothing and <see cref="IsActive"/> is false.
/// </summary>
/// <remarks>Main thread only. Settings made in the frame a tween is created apply from its first step.</remarks>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenCore? core;
    private readonly int version;

    internal Tween(TweenCore core)
    {
        this.core = core;
        version = core.Version;
    }

    private TweenCore? Live => core is not null && core.Version == version && !core.Done ? core : null;

    /// <summary>The tween is still running or paused (not finished, killed, or ended with its target).</summary>
    public bool IsActive => Live is not null;

    public bool IsPlaying => Live is { Paused: false };

    public bool IsPaused => Live is { Paused: true };

    /// <summary>Seconds of game time since the tween was made, its delay included.</summary>
    public float Elapsed => Live is { } c ? (float)c.Elapsed : 0f;

    /// <summary>Seconds of one leg.</summary>
    public float Duration => Live?.Duration ?? 0f;

    /// <summary>Legs finished so far.</summary>
    public long CompletedLoops => Live?.CompletedLoops ?? 0;

    /// <summary>Waits <paramref name="seconds"/> of game time before the first leg starts (once, not per loop).</summary>
    public Tween SetDelay(float seconds)
    {
        if (Live is { } c && float.IsFinite(seconds))
        {
            c.Delay = Math.Max(0f, seconds);
        }
        return this;
    }

    /// <summary>
    /// Runs <paramref name="loops"/> legs (−1: forever). With <see cref="LoopType.PingPong"/> each leg is one way, so
    /// 2 goes there and back.
    /// </summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (Live is { } c)
        {
            c.Loops = loops < 0 ? -1 : Math.Max(1, loops);
            c.LoopType = loopType;
        }
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        if (Live is { } c)
        {
            c.Ease = ease;
        }
        return this;
    }

    /// <summary>
    /// Called once when the last leg ends (never for a tween that loops forever, nor for one that is killed or whose
    /// target is destroyed). Runs on the main thread during the tween step of the frame.
    /// </summary>
    public Tween OnComplete(Action callback)
    {
        if (Live is { } c)
        {
            c.OnComplete += callback;
        }
        return this;
    }

    /// <summary>Ends the tween silently when <paramref name="owner"/> is destroyed (for value tweens that move no transform).</summary>
    public Tween SetLink(Component owner)
    {
        if (Live is { } c)
        {
            c.Link = owner;
        }
        return this;
    }

    /// <summary>Starts from <paramref name="from"/> instead of the value the target has when the first leg begins.</summary>
    public Tween SetFrom(Vector3 from)
    {
        if (Live is { } c)
        {
            c.From = from;
            c.HasFrom = true;
        }
        return this;
    }

    public Tween SetFrom(float from) => SetFrom(new Vector3(from, 0, 0));

    public void Pause()
    {
        if (Live is { } c)
        {
            c.Paused = true;
        }
    }

    public void Play()
    {
        if (Live is { } c)
        {
            c.Paused = false;
        }
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it jumps to its end and calls its completion first.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } c)
        {
            TweenEngine.Finish(c, complete);
        }
    }

    /// <summary>Jumps to the end and calls the completion (<c>Kill(true)</c>).</summary>
    public void Complete() => Kill(true);

    public bool Equals(Tween other) => core == other.core && version == other.version;

    public override bool Equals(object? obj) => obj is Tween t && Equals(t);

    public override int GetHashCode() => HashCode.Combine(core, version);

    public static bool operator ==(Tween left, Tween right) => left.Equals(right);

    public static bool operator !=(Tween left, Tween right) => !left.Equals(right);
}
