using System.Numerics;
using Rollway.Engine.Rendering;
using EngineColor = Rollway.Engine.Color;

namespace Rollway.Desktop.Rendering;

/// <summary>
/// Everything about a renderer's surface that batching bakes in or groups by; two renderers with equal keys
/// (less tiling, which batching bakes into the vertices) can share one draw call.
/// </summary>
internal readonly record struct SurfaceKey(
    EngineColor Colour,
    string? Texture,
    Vector2 TextureScale,
    Vector2 TextureOffset,
    bool TileWithScale,
    EngineColor Emission,
    float Smoothness,
    bool Unlit,
    Vector2 Scroll,
    bool CastShadows,
    bool ReceiveShadows,
    string Mesh)
{
    public static SurfaceKey Of(MeshRenderer r)
    {
        var m = r.SharedMaterial;
        return new SurfaceKey(m.Colour, m.Texture, m.TextureScale, m.TextureOffset, m.TileWithScale, m.Emission, m.Smoothness, m.Unlit, m.Scroll,
            r.CastShadows, r.ReceiveShadows, r.Mesh);
    }

    /// <summary>The part batches group by: tiling and the mesh are baked into the merged vertices.</summary>
    public SurfaceKey GroupKey() => this with { TextureScale = Vector2.One, TextureOffset = Vector2.Zero, TileWithScale = false, Mesh = "" };
}
