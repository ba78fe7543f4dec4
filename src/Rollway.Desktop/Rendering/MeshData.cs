using System.Numerics;

namespace Rollway.Desktop.Rendering;

/// <summary>Triangle mesh data on the managed side: positions, normals, texture coordinates, 16-bit indices.</summary>
internal sealed class MeshData(Vector3[] positions, Vector3[] normals, Vector2[] uvs, ushort[] indices)
{
    public Vector3[] Positions { get; } = positions;

    public Vector3[] Normals { get; } = normals;

    public Vector2[] Uvs { get; } = uvs;

    public ushort[] Indices { get; } = indices;

    public int VertexCount => Positions.Length;

    public int TriangleCount => Indices.Length / 3;
}
