using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Platform.Tweening;

/// <summary>Which tween package a <see cref="TweenPackage{TPackage}"/> speaks for.</summary>
public interface ITweenPackage
{
    /// <summary>The package's number on the tween engine.</summary>
    static abstract int Id { get; }
}

/// <summary>
/// The calls both tweening packages offer, written once: each package derives from this with itself as
/// <typeparamref name="TPackage"/>, so <c>Tweens.Move</c> and <c>Tweens2.Move</c> make tweens of their own package.
/// Every tween counts game time, starts from the value its target has when its first leg begins, and ends silently
/// if its target is destroyed.
/// </summary>
/// <remarks>Main thread only.</remarks>
public abstract class TweenPackage<TPackage>
    where TPackage : ITweenPackage
{
    private protected TweenPackage()
    {
    }

    /// <summary>Moves a transform's world position (a UI element's screen point in pixels).</summary>
    public static Tween Move(Transform target, Vector3 to, float seconds) =>
        TweenEngine.Current.Vector(TPackage.Id, TweenKind.Position, target, to, seconds);

    public static Tween MoveX(Transform target, float x, float seconds) =>
        TweenEngine.Current.Vector(TPackage.Id, TweenKind.Position, target, new Vector3(x, 0, 0), seconds, 0b001);

    public static Tween MoveY(Transform target, float y, float seconds) =>
        TweenEngine.Current.Vector(TPackage.Id, TweenKind.Position, target, new Vector3(0, y, 0), seconds, 0b010);

    public static Tween MoveZ(Transform target, float z, float seconds) =>
        TweenEngine.Current.Vector(TPackage.Id, TweenKind.Position, target, new Vector3(0, 0, z), seconds, 0b100);

    /// <summary>Moves a transform's position relative to its parent.</summary>
    public static Tween MoveLocal(Transform target, Vector3 to, float seconds) =>
        TweenEngine.Current.Vector(TPackage.Id, TweenKind.LocalPosition, target, to, seconds);

    public static Tween MoveLocalX(Transform target, float x, float seconds) =>
        TweenEngine.Current.Vector(TPackage.Id, TweenKind.LocalPosition, target, new Vector3(x, 0, 0), seconds, 0b001);

    public static Tween MoveLocalY(Transform target, float y, float seconds) =>
        TweenEngine.Current.Vector(TPackage.Id, TweenKind.LocalPosition, target, new Vector3(0, y, 0), seconds, 0b010);

    public static Tween MoveLocalZ(Transform target, float z, float seconds) =>
        TweenEngine.Current.Vector(TPackage.Id, TweenKind.LocalPosition, target, new Vector3(0, 0, z), seconds, 0b100);

    /// <summary>Moves an interface rectangle's anchored position (canvas units).</summary>
    public static Tween MoveAnchored(RectTransform target, Vector2 to, float seconds) =>
        TweenEngine.Current.Anchored(TPackage.Id, target, new Vector3(to, 0), seconds, 0b011);

    /// <summary>Moves an interface rectangle's anchored position with its z.</summary>
    public static Tween MoveAnchored(RectTransform target, Vector3 to, float seconds) =>
        TweenEngine.Current.Anchored(TPackage.Id, target, to, seconds);

    public static Tween MoveAnchoredX(RectTransform target, float x, float seconds) =>
        TweenEngine.Current.Anchored(TPackage.Id, target, new Vector3(x, 0, 0), seconds, 0b001);

    public static Tween MoveAnchoredY(RectTransform target, float y, float seconds) =>
        TweenEngine.Current.Anchored(TPackage.Id, target, new Vector3(0, y, 0), seconds, 0b010);

    /// <summary>Scales an object or an interface rectangle (its local scale).</summary>
    public static Tween Scale(Transform target, Vector3 to, float seconds) =>
        TweenEngine.Current.Vector(TPackage.Id, TweenKind.Scale, target, to, seconds);

    public static Tween Scale(Transform target, float to, float seconds) =>
        TweenEngine.Current.Vector(TPackage.Id, TweenKind.Scale, target, new Vector3(to), seconds);

    public static Tween ScaleX(Transform target, float x, float seconds) =>
        TweenEngine.Current.Vector(TPackage.Id, TweenKind.Scale, target, new Vector3(x, 0, 0), seconds, 0b001);

    public static Tween ScaleY(Transform target, float y, float seconds) =>
        TweenEngine.Current.Vector(TPackage.Id, TweenKind.Scale, target, new Vector3(0, y, 0), seconds, 0b010);

    public static Tween ScaleZ(Transform target, float z, float seconds) =>
        TweenEngine.Current.Vector(TPackage.Id, TweenKind.Scale, target, new Vector3(0, 0, z), seconds, 0b100);

    /// <summary>
    /// Shakes a transform's world position around where it is for <paramref name="duration"/> seconds, at most
    /// <paramref name="strength"/> away on each axis, <paramref name="vibrato"/> times a second, fading out; it ends
    /// exactly where it started.
    /// </summary>
    public static Tween ShakePosition(Transform target, float duration, Vector3 strength, int vibrato = 10, bool fadeOut = true) =>
        TweenEngine.Current.Shake(TPackage.Id, target, duration, strength, vibrato, fadeOut);

    public static Tween ShakePosition(Transform target, float duration, float strength = 1f, int vibrato = 10, bool fadeOut = true) =>
        TweenEngine.Current.Shake(TPackage.Id, target, duration, new Vector3(strength), vibrato, fadeOut);

    /// <summary>Runs a number from <paramref name="from"/> to <paramref name="to"/>, handing every step to <paramref name="onUpdate"/>.</summary>
    public static Tween Value(float from, float to, float seconds, Action<float> onUpdate) =>
        TweenEngine.Current.Value(TPackage.Id, from, to, seconds, onUpdate);

    /// <summary>Runs a property to <paramref name="to"/>, reading its start through <paramref name="getter"/> when the first leg begins.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float to, float seconds) =>
        TweenEngine.Current.To(TPackage.Id, getter, setter, to, seconds);

    /// <summary>Ends every tween of this package on <paramref name="target"/>; returns how many.</summary>
    public static int Kill(Component target, bool complete = false) => TweenEngine.Current.Kill(TPackage.Id, target, complete);

    /// <summary>Ends every tween of this package.</summary>
    public static int KillAll(bool complete = false) => TweenEngine.Current.Kill(TPackage.Id, null, complete);

    public static bool IsTweening(Component target) => TweenEngine.Current.IsTweening(TPackage.Id, target);

    /// <summary>Tweens of this package that are running (not paused).</summary>
    public static int PlayingCount => TweenEngine.Current.CountOf(TPackage.Id, paused: false);

    /// <summary>Tweens of this package that are paused.</summary>
    public static int PausedCount => TweenEngine.Current.CountOf(TPackage.Id, paused: true);
}
