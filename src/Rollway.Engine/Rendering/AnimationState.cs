using System.Numerics;

namespace Rollway.Engine.Rendering;

/// <summary>A named motion of an <see cref="Animation"/> with its own playback speed.</summary>
[LevelData]
public sealed class AnimationState
{
    public string Name { get; set; } = "Default";

    public AnimationKind Kind { get; set; } = AnimationKind.Spin;

    public Vector3 Axis { get; set; } = Vector3.UnitY;

    public float Amplitude { get; set; } = 90f;

    /// <summary>Seconds per cycle (not used by spin).</summary>
    public float Period { get; set; } = 2f;

    /// <summary>Playback speed; 0 freezes, 2 plays twice as fast.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Where in the cycle the state starts, 0..1.</summary>
    public float Phase { get; set; }

    /// <summary>Seconds of the state played so far, at its speed.</summary>
    public float Time { get; set; }

    public AnimationState Clone() => (AnimationState)MemberwiseClone();
}
