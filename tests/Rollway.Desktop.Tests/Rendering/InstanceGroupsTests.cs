using System.Numerics;
using Raylib_cs;
using Rollway.Desktop.Rendering;
using Rollway.Engine;
using Rollway.Engine.Rendering;
using EngineColor = Rollway.Engine.Color;
using Material = Rollway.Engine.Rendering.Material;

namespace Rollway.Desktop.Tests.Rendering;

public sealed class InstanceGroupsTests
{
    private static WorldRenderer.DrawItem Item(uint mesh, Material material, Vector3 scale, bool receiveShadows = true)
    {
        var r = new SceneObject().AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        r.ReceiveShadows = receiveShadows;
        return new WorldRenderer.DrawItem { Mesh = new Mesh { VaoId = mesh }, Renderer = r, Tint = Raylib_cs.Color.White, Scale = scale };
    }

    /// <summary>
    /// Objects share a draw when mesh and surface agree, whether or not they share a material object; a different
    /// colour, mesh or shadow flag, or a texture tiled to a different size, is a draw of its own. Groups come in the
    /// order they first appear and keep their items' order; the shadow key is the mesh alone.
    /// </summary>
    [Fact]
    public void Items_group_by_mesh_and_surface_in_order_of_first_appearance()
    {
        var orange = new Material { Colour = new EngineColor(1, 0.5f, 0) };
        var tiled = new Material { Texture = "checker", TileWithScale = true };
        var items = new[]
        {
            Item(1, orange, Vector3.One),                                            // 0: group 0
            Item(1, new Material { Colour = new EngineColor(1, 0.5f, 0) }, Vector3.One * 2), // 1: group 0 (equal values, other object, other size)
            Item(2, orange, Vector3.One),                                            // 2: group 1 (other mesh)
            Item(1, new Material { Colour = new EngineColor(0, 0.5f, 1) }, Vector3.One), // 3: group 2 (other colour)
            Item(1, orange, Vector3.One, receiveShadows: false),                      // 4: group 3
            Item(1, tiled, new Vector3(2, 1, 1)),                                    // 5: group 4
            Item(1, tiled, new Vector3(3, 1, 1)),                                    // 6: group 5 (tiled to another size)
            Item(1, tiled, new Vector3(2, 1, 1)),                                    // 7: group 4
            Item(1, orange, Vector3.One),                                            // 8: group 0
        };
        var groups = new InstanceGroups();
        groups.Begin(items.Length);
        for (int i = 0; i < items.Length; i++)
        {
            groups.Add(i, InstanceKey.Of(in items[i]));
        }
        groups.Finish();
        var laidOut = Enumerable.Range(0, groups.Count)
            .Select(g => groups.Order.Slice(groups.Start(g), groups.Size(g)).ToArray())
            .ToArray();
        Assert.Equal([[0, 1, 8], [2], [3], [4], [5, 7], [6]], laidOut);
        Assert.True(groups.AnyShared);
        Assert.Equal(InstanceKey.OfMesh(in items[0]), InstanceKey.OfMesh(in items[5]));
        Assert.NotEqual(InstanceKey.OfMesh(in items[0]), InstanceKey.OfMesh(in items[2]));

        groups.Begin(2);
        groups.Add(0, InstanceKey.Of(in items[0]));
        groups.Add(1, InstanceKey.Of(in items[2]));
        groups.Finish();
        Assert.Equal(2, groups.Count);
        Assert.False(groups.AnyShared);
    }
}
