using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Platform.Tweening;

/// <summary>
/// One tween's state. Pooled by the engine: when a tween ends its core goes back to the pool and its
/// <see cref="Version"/> moves on, so a <see cref="Tween"/> handle kept by a script goes stale instead of steering
/// whatever tween reuses the core. Main thread only.
/// </summary>
internal sealed class TweenCore
{
    internal const byte AllAxes = 0b111;

    internal int Version;
    internal int Package;
    internal TweenKind Kind;
    internal Component? Target;
    internal Component? Link;
    internal Vector3 From;
    internal Vector3 To;
    internal bool HasFrom;
    internal byte Axes = AllAxes;
    internal float Duration;
    internal float Delay;
    internal int Loops = 1;
    internal LoopType LoopType;
    internal Ease Ease;
    internal Action? OnComplete;
    internal Action<float>? Setter;
    internal Func<float>? Getter;
    internal double Elapsed;
    internal bool Started;
    internal bool Paused;
    internal bool Done;
    internal long CreatedFrame;
    internal long CompletedLoops;

    // Shake: the offsets at the ends of the current vibration segment.
    internal Vector3 Strength;
    internal int Vibrato;
    internal bool FadeOut;
    internal Vector3 ShakeA;
    internal Vector3 ShakeB;
    internal long ShakeSegment;

    internal bool Infinite => Loops < 0;

    internal void Reset()
    {
        Version++;
        Target = null;
        Link = null;
        OnComplete = null;
        Setter = null;
        Getter = null;
        From = To = Strength = ShakeA = ShakeB = Vector3.Zero;
        HasFrom = false;
        Axes = AllAxes;
        Duration = Delay = 0f;
        Loops = 1;
        LoopType = LoopType.Restart;
        Ease = Ease.Linear;
        Elapsed = 0;
        Started = Paused = Done = false;
        CompletedLoops = 0;
        Vibrato = 0;
        FadeOut = false;
        ShakeSegment = 0;
    }

    /// <summary>False once the object it moves (or the object it is linked to) has been destroyed.</summary>
    internal bool TargetsAlive() =>
        (Target is null || Target.IsAlive()) && (Link is null || Link.IsAlive());

    /// <summary>Advances by <paramref name="dt"/> seconds of game time; true when the tween finished this call and its completion is due.</summary>
    internal bool Advance(double dt, Random random)
    {
        if (Paused)
        {
            return false;
        }
        Elapsed += dt;
        if (Elapsed < Delay)
        {
            return false;
        }
        if (!Started)
        {
            Begin();
        }
        double t = Elapsed - Delay;
        if (Kind == TweenKind.ShakePosition)
        {
            return AdvanceShake(t, random);
        }
        if (Duration <= 0f)
        {
            ApplyEnd();
            CompletedLoops = Math.Max(1, Loops);
            return true;
        }
        long leg = (long)Math.Floor(t / Duration);
        long legs = Math.Max(1, Loops);
        if (!Infinite && leg >= legs)
        {
            CompletedLoops = legs;
            ApplyEnd();
            return true;
        }
        CompletedLoops = leg;
        float legT = (float)((t - (leg * (double)Duration)) / Duration);
        Apply(Progress(leg, legT));
        return false;
    }

    /// <summary>Eased progress of a leg; a ping-pong's backward legs are its forward legs run in reverse time.</summary>
    private float Progress(long leg, float legT)
    {
        bool backward = LoopType == LoopType.PingPong && (leg & 1) == 1;
        return Easing.Evaluate(Ease, backward ? 1f - legT : legT);
    }

    /// <summary>Puts the target where the last leg ends (the start for a ping-pong with an even number of legs).</summary>
    internal void ApplyEnd()
    {
        if (!Started)
        {
            Begin();
        }
        if (Kind == TweenKind.ShakePosition)
        {
            Write(From);
            return;
        }
        long legs = Infinite ? 1 : Math.Max(1, Loops);
        bool endsAtStart = LoopType == LoopType.PingPong && legs % 2 == 0;
        Apply(endsAtStart ? 0f : 1f);
    }

    private void Begin()
    {
        Started = true;
        if (!HasFrom)
        {
            From = Kind == TweenKind.Value ? new Vector3(Getter?.Invoke() ?? From.X, 0, 0) : Read();
        }
        if (Kind == TweenKind.ShakePosition)
        {
            ShakeA = ShakeB = Vector3.Zero;
            ShakeSegment = -1;
        }
    }

    private void Apply(float p)
    {
        if (Kind == TweenKind.Value)
        {
            Setter?.Invoke(From.X + ((To.X - From.X) * p));
            return;
        }
        var v = From + ((To - From) * p);
        if (Axes != AllAxes)
        {
            var cur = Read();
            v = new Vector3((Axes & 1) != 0 ? v.X : cur.X, (Axes & 2) != 0 ? v.Y : cur.Y, (Axes & 4) != 0 ? v.Z : cur.Z);
        }
        Write(v);
    }

    private bool AdvanceShake(double t, Random random)
    {
        if (Duration <= 0f || t >= Duration)
        {
            Write(From);
            CompletedLoops = 1;
            return true;
        }
        int segments = Math.Max(1, (int)MathF.Round(Vibrato * Duration));
        double segLength = Duration / (double)segments;
        long seg = Math.Min(segments - 1, (long)(t / segLength));
        // Walk every segment boundary passed since the last frame so a slow frame shakes the same way as fast ones.
        while (ShakeSegment < seg)
        {
            ShakeSegment++;
            ShakeA = ShakeB;
            ShakeB = ShakeSegment + 1 >= segments ? Vector3.Zero : RandomOffset(random, ShakeSegment + 1, segments);
        }
        float f = (float)((t - (seg * segLength)) / segLength);
        Write(From + Vector3.Lerp(ShakeA, ShakeB, f));
        return false;
    }

    private Vector3 RandomOffset(Random random, long segment, int segments)
    {
        float fade = FadeOut ? 1f - (segment / (float)segments) : 1f;
        var r = new Vector3((random.NextSingle() * 2f) - 1f, (random.NextSingle() * 2f) - 1f, (random.NextSingle() * 2f) - 1f);
        return r * Strength * fade;
    }

    private Vector3 Read()
    {
        var t = (Transform)Target!;
        return Kind switch
        {
            TweenKind.Position or TweenKind.ShakePosition => t.Position,
            TweenKind.LocalPosition => t.LocalPosition,
            TweenKind.AnchoredPosition => ((RectTransform)t).AnchoredPosition3D,
            TweenKind.Scale => t.LocalScale,
            _ => Vector3.Zero,
        };
    }

    private void Write(Vector3 v)
    {
        var t = (Transform)Target!;
        switch (Kind)
        {
            case TweenKind.Position:
            case TweenKind.ShakePosition:
                t.Position = v;
                break;
            case TweenKind.LocalPosition:
                t.LocalPosition = v;
                break;
            case TweenKind.AnchoredPosition:
                ((RectTransform)t).AnchoredPosition3D = v;
                break;
            case TweenKind.Scale:
                t.LocalScale = v;
                break;
        }
    }
}
