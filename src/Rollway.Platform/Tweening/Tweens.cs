namespace Rollway.Platform.Tweening;

/// <summary>
/// The first tweening package: moves, scales, shakes and values over game time (see <see cref="TweenPackage{TPackage}"/>),
/// and it pauses and resumes all of its tweens at once (<see cref="PauseAll"/>, <see cref="PlayAll"/>), as the level run
/// does while a dialog is up. Default ease: <see cref="DefaultEase"/>.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class Tweens : TweenPackage<Tweens>, ITweenPackage
{
    private Tweens()
    {
    }

    static int ITweenPackage.Id => TweenEngine.FirstPackage;

    /// <summary>The ease a new tween of this package starts with.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    /// <summary>Pauses every running tween of this package (the second package is not touched); returns how many.</summary>
    public static int PauseAll() => TweenEngine.Current.Pause(TweenEngine.FirstPackage);

    /// <summary>Resumes every paused tween of this package; returns how many.</summary>
    public static int PlayAll() => TweenEngine.Current.Play(TweenEngine.FirstPackage);
}
