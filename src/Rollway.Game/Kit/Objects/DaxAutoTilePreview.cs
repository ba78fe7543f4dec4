using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Rendering;

namespace Rollway.Game.Kit.Objects;

/// <summary>
/// The designer's view of auto-tiling: every frame it sets the texture repeats of the renderer's shared material
/// (the material itself, seen by every object that uses it) to (world x scale × <see cref="tileScale"/>, world z
/// scale × <see cref="tileScale"/>), so stretching one tile shows the tiling at once.
/// </summary>
/// <remarks>
/// Every copy of a prefab shares its material, so all of them change with the last one that wrote; levels use
/// <see cref="DaxAutoTile"/>, which gives each tile its own copy. Writing the same value again changes nothing
/// that is drawn.
/// </remarks>
public sealed class DaxAutoTilePreview : Script
{
    [Help("The size of the tiles.")]
    public float tileScale;

    private MeshRenderer? tile;

    protected override void OnStart()
    {
        tile = GetComponent<MeshRenderer>();
        if (tile is null)
        {
            Log.Error($"{this}: the tile has no MeshRenderer; nothing is tiled");
        }
    }

    protected override void OnUpdate()
    {
        if (tile is null)
        {
            return;
        }
        var s = Transform.LossyScale;
        tile.SharedMaterial.TextureScale = new Vector2(s.X * tileScale, s.Z * tileScale);
    }
}
