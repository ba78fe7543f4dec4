using System.Numerics;

namespace Rollway.Engine.Physics;

/// <summary>Triangles of the unit primitives that mesh colliders can take by name (outward faces).</summary>
internal static class PrimitiveMeshes
{
    private static readonly Vector3[] Plane =
    [
        new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f),
    ];

    public static ReadOnlySpan<Vector3> PlaneVertices => Plane;

    public static ReadOnlySpan<int> PlaneTriangles => [0, 1, 2, 0, 2, 3];

    private static readonly Vector3[] Cube =
    [
        new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f),
        new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f),
    ];

    public static ReadOnlySpan<Vector3> CubeVertices => Cube;

    public static ReadOnlySpan<int> CubeTriangles =>
    [
        0, 2, 1, 0, 3, 2, // -z
        4, 5, 6, 4, 6, 7, // +z
        0, 4, 7, 0, 7, 3, // -x
        1, 2, 6, 1, 6, 5, // +x
        3, 7, 6, 3, 6, 2, // +y
        0, 1, 5, 0, 5, 4, // -y
    ];
}
