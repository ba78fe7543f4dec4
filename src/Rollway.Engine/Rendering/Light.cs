namespace Rollway.Engine.Rendering;

/// <summary>A light: one directional sun (casting the shadows) and up to eight point or spot lights are drawn.</summary>
public sealed class Light : Behaviour
{
    public LightType LightType { get; set; } = LightType.Directional;

    public Color Colour { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Reach of a point or spot light in metres.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Full cone angle of a spot light in degrees.</summary>
    public float SpotAngle { get; set; } = 45f;

    public bool CastShadows { get; set; } = true;

    protected internal override void OnEngineEnable() => RuntimeOrNull!.Graphics.Add(this);

    protected internal override void OnEngineDisable() => RuntimeOrNull!.Graphics.Remove(this);

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (Light)source;
        LightType = s.LightType;
        Colour = s.Colour;
        Intensity = s.Intensity;
        Range = s.Range;
        SpotAngle = s.SpotAngle;
        CastShadows = s.CastShadows;
    }
}
