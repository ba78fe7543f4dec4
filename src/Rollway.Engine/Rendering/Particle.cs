using System.Numerics;

namespace Rollway.Engine.Rendering;

/// <summary>One live particle of a <see cref="ParticleEffect"/>, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    /// <summary>The colour it was born with (what it fades from towards the effect's end colour).</summary>
    public Color StartColour;
    public Color Colour;
    public float Rotation;

    /// <summary>0 at birth, 1 at the end of its life.</summary>
    public readonly float Progress => Lifetime <= 0 ? 1f : Math.Clamp(Age / Lifetime, 0f, 1f);
}
