namespace Rollway.Platform.Tweening;

/// <summary>What a tween writes.</summary>
internal enum TweenKind
{
    Position,
    LocalPosition,
    AnchoredPosition,
    Scale,
    ShakePosition,
    Value,
}
