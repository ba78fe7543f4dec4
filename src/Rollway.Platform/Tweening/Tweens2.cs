namespace Rollway.Platform.Tweening;

/// <summary>
/// The second tweening package: the same moves, scales, shakes and values as <see cref="Tweens"/> on the same engine
/// (see <see cref="TweenPackage{TPackage}"/>), but untouched by <see cref="Tweens.PauseAll"/> and
/// <see cref="Tweens.PlayAll"/>. Default ease: <see cref="DefaultEase"/>.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class Tweens2 : TweenPackage<Tweens2>, ITweenPackage
{
    private Tweens2()
    {
    }

    static int ITweenPackage.Id => TweenEngine.SecondPackage;

    /// <summary>The ease a new tween of this package starts with.</summary>
    public const Ease DefaultEase = Ease.InOutSine;
}
