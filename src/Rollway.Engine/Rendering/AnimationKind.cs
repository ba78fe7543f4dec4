namespace Rollway.Engine.Rendering;

/// <summary>The motion an animation state plays on its object's local transform.</summary>
public enum AnimationKind
{
    /// <summary>Turns about <see cref="AnimationState.Axis"/> at <see cref="AnimationState.Amplitude"/> degrees per second.</summary>
    Spin,

    /// <summary>Moves up and down along the axis by the amplitude (metres), once per period.</summary>
    Bob,

    /// <summary>Swings about the axis between ± amplitude degrees, once per period.</summary>
    Swing,

    /// <summary>Grows and shrinks by the amplitude (a fraction of the size), once per period.</summary>
    Pulse,

    /// <summary>Slides back and forth along the axis by the amplitude (metres), once per period.</summary>
    Slide,
}
