using System.Numerics;
using Raylib_cs;
using EngineColor = Rollway.Engine.Color;
using LibColor = Raylib_cs.Color;

namespace Rollway.Desktop.Rendering;

/// <summary>
/// What one lit draw sets on the shader: colour and texture, where the texture sits, tiling, emission and the
/// surface flags. Built on the stack for each draw and passed by reference, so drawing allocates nothing.
/// </summary>
internal readonly record struct LitSurface
{
    public EngineColor Colour { get; init; }

    /// <summary>The material's texture path, or null for the model's own texture (or none).</summary>
    public string? Texture { get; init; }

    public Texture2D ModelTexture { get; init; }

    /// <summary>Multiplies the colour: the renderer's tint.</summary>
    public LibColor Tint { get; init; }

    public Vector2 TextureScale { get; init; }

    public Vector2 TextureOffset { get; init; }

    /// <summary>Texture scroll in UV per second of game time.</summary>
    public Vector2 Scroll { get; init; }

    /// <summary>The texture repeats with the object's scale (<see cref="ObjectScale"/>).</summary>
    public bool TileWithScale { get; init; }

    public Vector3 ObjectScale { get; init; }

    public EngineColor Emission { get; init; }

    public float Smoothness { get; init; }

    public bool Unlit { get; init; }

    public bool ReceiveShadows { get; init; }

    public bool Transparent { get; init; }
}
