using System.Numerics;
using Jitter2.Collision.Shapes;
using Rollway.Engine.Rendering;

namespace Rollway.Engine.Physics;

/// <summary>
/// Triangles for static level geometry (floors, ramps, walls). The triangles come from <see cref="Vertices"/> and
/// <see cref="Triangles"/> when both are given, else from the primitive named by <see cref="Mesh"/> (or, when that
/// is empty, by the object's <see cref="MeshRenderer"/>). Supported primitives: "plane" (1 × 1 in x/z at y = 0,
/// facing up) and "cube" (1 × 1 × 1, centred); other meshes are refused with an error line — give the triangles,
/// or use box, sphere and capsule colliders.
/// </summary>
/// <remarks>
/// Triangles have no volume and no mass: on a dynamic body they collide but add nothing to its inertia, and a
/// dynamic body needs another collider for its mass. A triangle is solid from both sides.
/// </remarks>
public sealed class MeshCollider : Collider
{
    private string mesh = "";
    private Vector3[]? vertices;
    private int[]? triangles;

    /// <summary>A primitive name ("plane", "cube"); empty takes the renderer's mesh.</summary>
    public string Mesh
    {
        get => mesh;
        set
        {
            mesh = value ?? "";
            MarkShapeChanged();
        }
    }

    /// <summary>
    /// Explicit vertices in local space (with <see cref="Triangles"/>), each component within
    /// ±<see cref="PhysicsLimits.MaxLength"/> in level data; a triangle too large for the physics world is left out.
    /// </summary>
    [LevelRange(-PhysicsLimits.MaxLength, PhysicsLimits.MaxLength)]
    public Vector3[]? Vertices
    {
        get => vertices;
        set
        {
            vertices = value;
            MarkShapeChanged();
        }
    }

    /// <summary>Three vertex indices per triangle.</summary>
    public int[]? Triangles
    {
        get => triangles;
        set
        {
            triangles = value;
            MarkShapeChanged();
        }
    }

    internal override bool IsMassless => true;

    [NotCloned]
    private string? reported;

    /// <summary>The triangle list this collider uses, or false with the reason.</summary>
    internal bool TryGetTriangles(out ReadOnlySpan<Vector3> verts, out ReadOnlySpan<int> indices, out string problem)
    {
        problem = "";
        if (vertices is not null && triangles is not null)
        {
            verts = vertices;
            indices = triangles;
            if (triangles.Length % 3 != 0)
            {
                problem = $"{triangles.Length} triangle indices is not a multiple of 3";
                return false;
            }
            foreach (int i in triangles)
            {
                if ((uint)i >= (uint)vertices.Length)
                {
                    problem = $"triangle index {i} is outside the {vertices.Length} vertices";
                    return false;
                }
            }
            return true;
        }
        string name = mesh.Length > 0 ? mesh : GetComponent<MeshRenderer>()?.Mesh ?? "";
        switch (name)
        {
            case "plane":
                verts = PrimitiveMeshes.PlaneVertices;
                indices = PrimitiveMeshes.PlaneTriangles;
                return true;
            case "cube":
                verts = PrimitiveMeshes.CubeVertices;
                indices = PrimitiveMeshes.CubeTriangles;
                return true;
            default:
                verts = default;
                indices = default;
                problem = name.Length == 0
                    ? "no mesh: set Mesh, or Vertices and Triangles, or add a MeshRenderer"
                    : $"mesh \"{name}\" is not supported (supported: plane, cube, or explicit Vertices and Triangles)";
                return false;
        }
    }

    /// <summary>Triangle shapes are rebuilt every time: the mesh data may have changed under the same name.</summary>
    internal override Vector4? ReuseKey() => null;

    internal override void CreateShapes(Vector3 position, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        if (!TryGetTriangles(out var verts, out var indices, out string problem))
        {
            if (reported != problem)
            {
                reported = problem;
                Log.Error($"{this}: {problem}; the collider has no shape");
            }
            return;
        }
        var placed = new Vector3[verts.Length];
        for (int i = 0; i < verts.Length; i++)
        {
            placed[i] = position + Vector3.Transform(verts[i] * scale, rotation);
        }
        var triangleMesh = TriangleMesh.Create<Vector3>(placed, indices, ignoreDegenerated: true);
        for (int i = 0; i < triangleMesh.Indices.Length; i++)
        {
            into.Add(new OwnedTriangleShape(this, triangleMesh, i));
        }
    }

    private protected override Bounds ComputeBounds()
    {
        var t = Transform;
        if (!TryGetTriangles(out var verts, out _, out _) || verts.Length == 0)
        {
            return new Bounds(t.Position, Vector3.Zero);
        }
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var v in verts)
        {
            var w = t.TransformPoint(v);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return Bounds.FromMinMax(min, max);
    }
}
