using System.Numerics;

namespace Rollway.Engine.Rendering;

/// <summary>
/// How a surface looks: colour, texture (a file in content/textures or a built-in pattern such as "stripes",
/// "checker", "planks", "grid", "dots", "water", "hazard"), tiling, emission and transparency.
/// </summary>
[LevelData]
public sealed class Material
{
    public Color Colour { get; set; } = Color.White;

    public string? Texture { get; set; }

    /// <summary>Texture repeats across the surface.</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;

    public Vector2 TextureOffset { get; set; }

    /// <summary>Multiply the tiling by the object's scale, so a longer plank shows more boards, not stretched ones.</summary>
    public bool TileWithScale { get; set; }

    /// <summary>Light the surface gives off on its own (not lit, not shadowed).</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>Blend by the colour's alpha; drawn after the opaque surfaces, far to near.</summary>
    public bool Transparent { get; set; }

    /// <summary>0 matte .. 1 glossy.</summary>
    public float Smoothness { get; set; } = 0.25f;

    /// <summary>Ignore lights and shadows (for markers and effects).</summary>
    public bool Unlit { get; set; }

    /// <summary>Texture scroll per second (moving water).</summary>
    public Vector2 Scroll { get; set; }

    public Material Clone() => (Material)MemberwiseClone();

    /// <summary>Takes every value of <paramref name="other"/> (a renderer refilling the own copy it keeps).</summary>
    internal void CopyValuesFrom(Material other)
    {
        Colour = other.Colour;
        Texture = other.Texture;
        TextureScale = other.TextureScale;
        TextureOffset = other.TextureOffset;
        TileWithScale = other.TileWithScale;
        Emission = other.Emission;
        Transparent = other.Transparent;
        Smoothness = other.Smoothness;
        Unlit = other.Unlit;
        Scroll = other.Scroll;
    }
}
