namespace Rollway.Engine.Rendering;

/// <summary>Where particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>Every direction.</summary>
    Sphere,

    /// <summary>Every direction above the object's horizon.</summary>
    Hemisphere,

    /// <summary>Within <see cref="ParticleEffect.ConeAngle"/> of the object's up axis.</summary>
    Cone,

    /// <summary>Spread over a flat disc of <see cref="ParticleEffect.ShapeRadius"/>, flying up.</summary>
    Ring,
}
