namespace Rollway.Platform.Tweening;

/// <summary>How a looping tween runs its next leg.</summary>
public enum LoopType
{
    /// <summary>Every leg runs from the start value to the end value again.</summary>
    Restart,

    /// <summary>Legs alternate: there, back, there… (each leg is one loop).</summary>
    PingPong,
}
