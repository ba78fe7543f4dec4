/*
 * Builds each primitive by name and checks its extents, normals and triangle winding. The Sizes
 * table drives the three geometry theories, and a separate test walks the engine's own list of
 * names. The winding test first runs the mesh through FrameConversion.MirrorMesh, so it judges the
 * triangles in the form that gets drawn.
 */
using System.Numerics;
using Rollway.Desktop.Rendering;
using Rollway.Engine.Rendering;

namespace Rollway.Desktop.Tests.Rendering;

/// <summary>
/// Every built-in primitive: the documented size, unit normals that point away from the shape's core, and
/// triangles wound to face the way their normals do after conversion (front faces survive back-face culling).
/// </summary>
public class PrimitiveMeshesTests
{
    public static TheoryData<string, float, float> Sizes => new()
    {
        // name, half extent across x/z, half height
        { "cube", 0.5f, 0.5f },
        { "sphere", 0.5f, 0.5f },
        { "cylinder", 0.5f, 0.5f },
        { "cone", 0.5f, 0.5f },
        { "capsule", 0.5f, 1f },
        { "plane", 0.5f, 0f },
        { "torus", 0.5f, 0.15f },
    };

    [Fact]
    public void Every_engine_primitive_is_built()
    {
        // Reads the engine's list and not the Sizes table, so a primitive added there without a
        // mesh fails here. An unknown name must give null and not throw.
        foreach (var name in MeshRenderer.Primitives)
        {
            Assert.NotNull(PrimitiveMeshes.Build(name));
        }
        Assert.Null(PrimitiveMeshes.Build("teapot"));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Primitive_fills_its_documented_box(string name, float halfWidth, float halfHeight)
    {
        var mesh = PrimitiveMeshes.Build(name)!;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in mesh.Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        // Compared to two decimals, which leaves room for small rounding in the generated
        // vertices.
        Assert.Equal(halfWidth, max.X, 2);
        Assert.Equal(-halfWidth, min.X, 2);
        Assert.Equal(halfWidth, max.Z, 2);
        Assert.Equal(halfHeight, max.Y, 2);
        Assert.Equal(-halfHeight, min.Y, 2);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Normals_are_unit_and_point_outward(string name, float halfWidth, float halfHeight)
    {
        _ = halfWidth;
        _ = halfHeight;
        var mesh = PrimitiveMeshes.Build(name)!;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var n = mesh.Normals[i];
            Assert.Equal(1f, n.Length(), 3);
            var p = mesh.Positions[i];
            // The core a normal points away from: the y axis segment (or the ring, for the torus).
            Vector3 core = name switch
            {
                "torus" => new Vector3(p.X, 0, p.Z) == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(new Vector3(p.X, 0, p.Z)) * 0.35f,
                "plane" => p - Vector3.UnitY,
                _ => new Vector3(0, Math.Clamp(p.Y, -0.49f, 0.49f) * (name == "capsule" ? 1f : 0f), 0),
            };
            // For the plane, p - core is +y, so this just tests that the normal points up. The
            // torus ring has radius 0.35, which with the tube's 0.15 reaches the outer 0.5. The
            // limit sits slightly below zero to absorb rounding.
            Assert.True(Vector3.Dot(n, p - core) > -1e-4f, $"{name} vertex {i} at {p} has normal {n} pointing in");
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Converted_triangles_face_along_their_normals(string name, float halfWidth, float halfHeight)
    {
        _ = halfWidth;
        _ = halfHeight;
        var mesh = PrimitiveMeshes.Build(name)!;
        FrameConversion.MirrorMesh(mesh.Positions, mesh.Normals, mesh.Indices);
        // An empty mesh would skip the loop and pass without this.
        Assert.True(mesh.TriangleCount > 0);
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
            // Checked before the indices are used below, so a bad one fails as an assertion and
            // not as an exception.
            Assert.All([a, b, c], i => Assert.InRange(i, 0, mesh.VertexCount - 1));
            var face = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            // Only the sign of the dot product matters, so the sum needs no normalising. A
            // triangle without area has a zero cross product and fails too.
            var n = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            // Counter-clockwise seen from outside: the library's front face.
            Assert.True(Vector3.Dot(face, n) > 0, $"{name} triangle {t / 3} is wound inward");
        }
    }
}
