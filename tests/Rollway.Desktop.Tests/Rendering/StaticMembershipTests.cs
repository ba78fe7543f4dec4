using System.Numerics;
using Rollway.Desktop.Rendering;
using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Engine.Rendering;

using Change = Rollway.Desktop.Rendering.StaticMembership.Change;

namespace Rollway.Desktop.Tests.Rendering;

public sealed class StaticMembershipTests : IDisposable
{
    private readonly HeadlessGame game = HeadlessGame.Start(new HeadlessOptions { Seed = 1 });
    private readonly StaticMembership batches = new();

    public StaticMembershipTests() => game.Runtime.Scenes.LoadBuilt("Batches", []);

    public void Dispose() => game.Dispose();

    private MeshRenderer Tile(string name, float x)
    {
        var o = game.Runtime.CreateObject(name);
        o.IsStatic = true;
        o.Transform.Position = new Vector3(x, 0, 0);
        o.Transform.LocalScale = new Vector3(4, 1, 2);
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material { Texture = "checker" };
        return r;
    }

    private StaticMembership.Member MemberOf(MeshRenderer r) => batches.Members.Single(m => m.Renderer == r);

    /// <summary>
    /// Fault: a static floor that sets its texture scale at its first frame (auto-tiling) leaves the batches for
    /// good, so every auto-tiled level piece costs a draw call of its own. Such a change, and a one-time move, bake
    /// the member again with its new surface and pose; a frame without changes bakes nothing.
    /// </summary>
    [Theory]
    [InlineData("texture scale")]
    [InlineData("own material's colour")]
    [InlineData("moved once")]
    public void A_member_that_changes_once_is_baked_again_and_stays_batched(string change)
    {
        var floor = Tile("Floor", 0);
        var other = Tile("Other", 10);
        Assert.Equal(Change.Rebuild, batches.Update(game.Runtime));
        Assert.Equal(2, batches.Members.Count);
        Assert.Equal(Change.None, batches.Update(game.Runtime));

        switch (change)
        {
            case "texture scale":
                floor.Material.TextureScale = new Vector2(2, 1);
                break;
            case "own material's colour":
                floor.Material.Colour = new Color(0.2f, 0.5f, 0.9f);
                break;
            default:
                floor.Transform.Position = new Vector3(0, 0, 5);
                break;
        }
        Assert.Equal(Change.Rebuild, batches.Update(game.Runtime));
        Assert.True(batches.Contains(floor) && batches.Contains(other));
        var baked = MemberOf(floor);
        Assert.Equal(SurfaceKey.Of(floor), baked.Key);
        Assert.Equal(floor.Transform.Version, baked.Version);
        Assert.Equal(Change.None, batches.Update(game.Runtime));
    }

    /// <summary>
    /// Fault: a static renderer whose surface changes every frame rebuilds every batch every frame for ever. It is
    /// baked again for its first few changes, then drawn on its own; the rest stay batched and nothing rebuilds
    /// any more while it goes on changing.
    /// </summary>
    [Fact]
    public void A_member_that_keeps_changing_leaves_the_batches_after_a_few_changes()
    {
        var flicker = Tile("Flicker", 0);
        var other = Tile("Other", 10);
        batches.Update(game.Runtime);
        for (int i = 1; i <= StaticMembership.MaxRebakes; i++)
        {
            flicker.Material.TextureOffset = new Vector2(i * 0.1f, 0);
            Assert.Equal(Change.Rebuild, batches.Update(game.Runtime));
            Assert.True(batches.Contains(flicker), $"dropped after {i} changes");
        }
        flicker.Material.TextureOffset = new Vector2(0.9f, 0);
        Assert.Equal(Change.Rebuild, batches.Update(game.Runtime));
        Assert.False(batches.Contains(flicker));
        Assert.True(batches.IsExcluded(flicker));
        Assert.True(batches.Contains(other));
        for (int i = 0; i < 5; i++)
        {
            flicker.Material.TextureOffset = new Vector2(i * 0.01f, 0);
            Assert.Equal(Change.None, batches.Update(game.Runtime));
        }
    }

    /// <summary>A member that turns transparent, is disabled or is not static leaves; a new static renderer joins.</summary>
    [Fact]
    public void Membership_follows_transparency_and_the_set_of_static_renderers()
    {
        var glass = Tile("Glass", 0);
        var lamp = Tile("Lamp", 5);
        var crate = Tile("Crate", 10);
        crate.Object.IsStatic = false;
        batches.Update(game.Runtime);
        Assert.Equal([glass, lamp], batches.Members.Select(m => m.Renderer));

        glass.Material.Transparent = true;
        lamp.Enabled = false;
        var late = Tile("Late", 15);
        Assert.Equal(Change.Rebuild, batches.Update(game.Runtime));
        Assert.Equal([late], batches.Members.Select(m => m.Renderer));
    }

    /// <summary>
    /// Fault: once play is under way, a batched object that moves rebakes every batch (megabytes of vertices, and
    /// garbage collections in play). After the scene settles nothing is baked again until the next scene: a member
    /// that moves, changes its surface, turns transparent or is switched off or destroyed leaves its batch alone,
    /// allocating nothing; a static renderer that appears then is drawn on its own; the next scene bakes afresh.
    /// </summary>
    [Theory]
    [InlineData("moved")]
    [InlineData("texture scale")]
    [InlineData("transparent")]
    [InlineData("disabled")]
    [InlineData("object switched off")]
    [InlineData("destroyed")]
    public void After_the_scene_settles_a_changed_member_leaves_without_a_rebuild(string change)
    {
        var tiles = Enumerable.Range(0, 4).Select(i => Tile($"T{i}", i * 5)).ToList();
        Assert.Equal(Change.Rebuild, batches.Update(game.Runtime));
        game.RunFrames(StaticMembership.SettleFrames + 1);
        Assert.Equal(Change.None, batches.Update(game.Runtime));
        var mover = tiles[2];
        switch (change)
        {
            case "moved": mover.Transform.Position += Vector3.UnitY; break;
            case "texture scale": mover.Material.TextureScale = new Vector2(3, 1); break;
            case "transparent": mover.Material.Transparent = true; break;
            case "disabled": mover.Enabled = false; break;
            case "object switched off": mover.Object.SetActive(false); break;
            default: game.Runtime.Destroy(mover.Object); game.RunFrames(1); break;
        }
        var late = Tile("Late", 30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var result = batches.Update(game.Runtime);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(Change.Leave, result);
        Assert.Equal(0, allocated);
        Assert.Equal([2], batches.Leaving);
        Assert.False(batches.Contains(mover));
        Assert.False(batches.Contains(late));
        Assert.True(batches.Contains(tiles[0]) && batches.Contains(tiles[1]) && batches.Contains(tiles[3]));
        Assert.Equal(3, batches.Count);
        mover.Transform.Position += Vector3.UnitX;
        Assert.Equal(Change.None, batches.Update(game.Runtime));

        game.Runtime.Scenes.LoadBuilt("Next", []);
        var fresh = Tile("Fresh", 0);
        Assert.Equal(Change.Rebuild, batches.Update(game.Runtime));
        Assert.Equal([fresh], batches.Members.Select(m => m.Renderer));
    }
}
