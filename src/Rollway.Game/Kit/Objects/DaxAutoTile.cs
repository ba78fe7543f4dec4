using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Rendering;

namespace Rollway.Game.Kit.Objects;

/// <summary>
/// Keeps the texture of a stretched floor or wall tile at a constant tile size: the texture repeats
/// (world x scale × <see cref="tileScale"/>, world z scale × <see cref="tileScale"/>) times, set on this renderer's
/// own copy of its material, so other objects with the same material are not changed.
/// </summary>
/// <remarks>
/// It writes only when the world scale or the tile size changed since its last write, so still scenery costs
/// nothing after its first frame (and a static tile is baked again once, then stays batched).
/// </remarks>
public sealed class DaxAutoTile : Script
{
    [Help("The size of the tiles.")]
    public float tileScale;

    private Vector3 prevScale;
    private float prevTileScale;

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
        if (Mathx.Approximately(s, prevScale) && tileScale == prevTileScale)
        {
            return;
        }
        tile.Material.TextureScale = new Vector2(s.X * tileScale, s.Z * tileScale);
        prevScale = s;
        prevTileScale = tileScale;
    }
}
