namespace Rollway.Engine.Scenes;

/// <summary>The look of a scene's world: sky gradient, hemisphere ambient and distance fog.</summary>
public sealed class SceneEnvironment
{
    public Color SkyTop { get; set; } = new(0.32f, 0.56f, 0.88f);

    public Color SkyHorizon { get; set; } = new(0.80f, 0.88f, 0.96f);

    /// <summary>Ambient light from above.</summary>
    public Color AmbientSky { get; set; } = new(0.55f, 0.62f, 0.72f);

    /// <summary>Ambient light from below.</summary>
    public Color AmbientGround { get; set; } = new(0.32f, 0.30f, 0.26f);

    public Color FogColour { get; set; } = new(0.80f, 0.88f, 0.96f);

    /// <summary>Distance where fog begins; the fog is full at <see cref="FogEnd"/>.</summary>
    public float FogStart { get; set; } = 60f;

    public float FogEnd { get; set; } = 220f;

    public SceneEnvironment Clone() => (SceneEnvironment)MemberwiseClone();
}
