using System.Numerics;
using Raylib_cs;

namespace Rollway.Desktop.Rendering;

/// <summary>
/// A drawable mesh set on the graphics card: one mesh for a primitive, one or more (with their own tint and
/// texture) for a model file. <see cref="CpuData"/> keeps each mesh's data in the library frame for batching.
/// </summary>
internal sealed class GpuModel(Mesh[] meshes, MeshData[] cpuData, Color[] tints, Texture2D[] textures, Matrix4x4 basis, float radius)
{
    public Mesh[] Meshes { get; } = meshes;

    public MeshData[] CpuData { get; } = cpuData;

    /// <summary>Per-mesh colour from the model file (white for primitives).</summary>
    public Color[] Tints { get; } = tints;

    /// <summary>Per-mesh texture from the model file (id 0 when none).</summary>
    public Texture2D[] Textures { get; } = textures;

    /// <summary>Applied before the object's own pose (model files turn to face the object's forward).</summary>
    public Matrix4x4 Basis { get; } = basis;

    /// <summary>Radius of a sphere around the local origin that holds every vertex.</summary>
    public float Radius { get; } = radius;
}
