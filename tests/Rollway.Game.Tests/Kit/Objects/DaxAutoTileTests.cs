using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Rendering;
using Rollway.Game.Kit.Objects;

namespace Rollway.Game.Tests.Kit.Objects;

public sealed class DaxAutoTileTests : IDisposable
{
    private readonly ObjectYard y = new();

    public void Dispose() => y.Dispose();

    private static MeshRenderer Renderer(SceneObject o) => o.GetComponent<MeshRenderer>()!;

    /// <summary>
    /// The texture repeats are (world x scale, world z scale) × <c>tileScale</c>, the world scale taking in every
    /// parent's; a scale changed at run time is taken on the next frame.
    /// </summary>
    [Theory]
    [InlineData(4f, 1f, 2f, 1f, 0.5f, 2f, 1f)]
    [InlineData(2f, 1f, 2f, 2f, 0.5f, 2f, 1f)]
    [InlineData(3f, 7f, 5f, 1f, 2f, 6f, 10f)]
    public void The_texture_repeats_follow_the_world_scale(float sx, float sy, float sz, float parentX, float tileScale, float u, float v)
    {
        var parent = y.Game.CreateObject("Holder");
        parent.Transform.LocalScale = new Vector3(parentX, 1, 1);
        var tile = y.Add("kit/tile-floor", ObjectYard.Centre);
        tile.Transform.SetParent(parent.Transform, keepWorldPose: false);
        tile.Transform.LocalScale = new Vector3(sx, sy, sz);
        tile.GetComponent<DaxAutoTile>()!.tileScale = tileScale;
        y.Game.RunFrame();
        Assert.Equal(new Vector2(u, v), Renderer(tile).SharedMaterial.TextureScale);
        tile.Transform.LocalScale = new Vector3(sx * 1.5f, sy, sz);
        y.Game.RunFrame();
        Assert.Equal(new Vector2(u * 1.5f, v), Renderer(tile).SharedMaterial.TextureScale);
    }

    /// <summary>
    /// (4, 1, 2) at 0.5 tiles (2, 1); stretched to (6, 1, 2) it tiles (3, 1) on the next frame. A frame in which
    /// neither the scale nor the tile size changed writes nothing (a value put there stays); the tile size alone
    /// changing is enough for a write.
    /// </summary>
    [Fact]
    public void It_writes_only_when_the_scale_or_the_tile_size_changed()
    {
        var tile = y.Add("kit/tile-floor", ObjectYard.Centre);
        var auto = tile.GetComponent<DaxAutoTile>()!;
        tile.Transform.LocalScale = new Vector3(4, 1, 2);
        y.Game.RunFrame();
        var material = Renderer(tile).SharedMaterial;
        Assert.Equal(new Vector2(2, 1), material.TextureScale);
        tile.Transform.LocalScale = new Vector3(6, 1, 2);
        y.Game.RunFrame();
        Assert.Equal(new Vector2(3, 1), material.TextureScale);

        var marker = new Vector2(-7, -7);
        material.TextureScale = marker;
        y.Game.RunFrames(3);
        Assert.Equal(marker, material.TextureScale);
        // A change far below what counts as a change of scale is no change either.
        tile.Transform.LocalScale = new Vector3(6 + 1e-7f, 1, 2);
        y.Game.RunFrame();
        Assert.Equal(marker, material.TextureScale);

        auto.tileScale = 1f;
        y.Game.RunFrame();
        Assert.Equal(new Vector2(6, 2), material.TextureScale);
        Assert.Same(material, Renderer(tile).SharedMaterial);
    }

    /// <summary>
    /// Copies of one prefab share its material. The run-time script tiles its own copy of it, so a neighbour and the
    /// prefab keep theirs; the preview writes the shared material itself, so every copy shows the last writer's tiling.
    /// </summary>
    [Fact]
    public void The_run_time_script_tiles_its_own_copy_and_the_preview_every_copy()
    {
        var a = y.Add("kit/tile-floor", ObjectYard.Centre);
        var b = y.Add("kit/tile-floor", ObjectYard.Centre + new Vector3(0, 0, 9));
        var shared = Renderer(b).SharedMaterial;
        Assert.Same(Renderer(a).SharedMaterial, shared);
        var before = shared.TextureScale;
        b.GetComponent<DaxAutoTile>()!.Enabled = false;
        a.Transform.LocalScale = new Vector3(10, 1, 4);
        y.Game.RunFrame();
        Assert.Equal(new Vector2(5, 2), Renderer(a).SharedMaterial.TextureScale);
        Assert.NotSame(shared, Renderer(a).SharedMaterial);
        Assert.Equal(before, shared.TextureScale);
        Assert.Same(shared, Renderer(b).SharedMaterial);

        var template = new SceneObject("Preview Tile");
        template.AddComponent<MeshRenderer>().SharedMaterial = new Material { Texture = "grid" };
        template.AddComponent<DaxAutoTilePreview>().tileScale = 0.5f;
        var p = y.Game.Runtime.Instantiate(template);
        var q = y.Game.Runtime.Instantiate(template);
        p.Transform.LocalScale = new Vector3(8, 1, 2);
        q.Transform.LocalScale = new Vector3(2, 1, 6);
        y.Game.RunFrame();
        var material = template.GetComponent<MeshRenderer>()!.SharedMaterial;
        Assert.Same(material, Renderer(p).SharedMaterial);
        Assert.Same(material, Renderer(q).SharedMaterial);
        // Both wrote this frame; the later one's tiling is what every copy shows.
        Assert.Equal(new Vector2(1, 3), material.TextureScale);
        q.SetActive(false);
        y.Game.RunFrame();
        Assert.Equal(new Vector2(4, 1), material.TextureScale);
    }

    /// <summary>A tile without a renderer says so at start-up, for either script, and nothing throws.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tile_without_a_renderer_says_so(bool preview)
    {
        var obj = y.Game.CreateObject("Bare Tile");
        if (preview)
        {
            obj.AddComponent<DaxAutoTilePreview>().tileScale = 1f;
        }
        else
        {
            obj.AddComponent<DaxAutoTile>().tileScale = 1f;
        }
        y.Game.RunFrames(3);
        var line = Assert.Single(y.Errors, e => e.Contains("Bare Tile", StringComparison.Ordinal));
        Assert.Contains("no MeshRenderer", line, StringComparison.Ordinal);
    }
}
