using System.Numerics;
using Raylib_cs;
using Rollway.Engine.Hosting;
using Rollway.Engine.Rendering;

namespace Rollway.Desktop.Rendering;

/// <summary>
/// Static geometry merged into few meshes: the opaque renderers on objects marked static, grouped by surface,
/// transformed into world space (library frame) with their tiling baked in. A level's scenery so costs a draw
/// call per surface kind instead of one per object. <see cref="StaticMembership"/> decides who is in and when a
/// member that moved or changed its surface is baked again.
/// </summary>
internal sealed class StaticBatches : IDisposable
{
    private const int MaxVertices = 65535;
    private readonly List<Batch> batches = [];
    private readonly List<Mesh> shadowCasters = [];
    private readonly StaticMembership membership = new();

    public IReadOnlyList<Batch> All => batches;

    /// <summary>
    /// The shadow-casting members merged across surfaces: the depth pass ignores materials, so the whole static
    /// scenery casts its shadow in a draw call or two instead of one per surface.
    /// </summary>
    public IReadOnlyList<Mesh> ShadowCasters => shadowCasters;

    public int MemberCount => membership.Members.Count;

    /// <summary>True when <paramref name="r"/> is drawn by a batch this frame.</summary>
    public bool Contains(MeshRenderer r) => membership.Contains(r);

    internal sealed class Batch(SurfaceKey key, Mesh mesh, Vector3 centre, float radius)
    {
        public SurfaceKey Key { get; } = key;
        public Mesh Mesh { get; } = mesh;
        public Vector3 Centre { get; } = centre;
        public float Radius { get; } = radius;
    }

    /// <summary>Checks the members and rebuilds when the set of static renderers or a member changed. Main thread.</summary>
    public void Update(GameRuntime rt, MeshCache meshes)
    {
        if (membership.Update(rt))
        {
            Rebuild(meshes);
        }
    }

    private void Rebuild(MeshCache meshes)
    {
        Clear();
        var groups = new Dictionary<SurfaceKey, List<(MeshRenderer R, GpuModel M, SurfaceKey Key)>>();
        foreach (var (r, _, key) in membership.Members)
        {
            if (meshes.Get(r.Mesh) is not { } model)
            {
                continue;
            }
            var gk = key.GroupKey();
            if (!groups.TryGetValue(gk, out var list))
            {
                groups[gk] = list = [];
            }
            list.Add((r, model, key));
        }
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<ushort>();
        var shadowPositions = new List<Vector3>();
        var shadowIndices = new List<ushort>();
        foreach (var (gk, list) in groups)
        {
            foreach (var (r, model, key) in list)
            {
                var t = r.Transform;
                var world = FrameConversion.Model(t.Position, t.Rotation, t.LossyScale);
                var scale = t.LossyScale;
                for (int mi = 0; mi < model.CpuData.Length; mi++)
                {
                    var data = model.CpuData[mi];
                    if (positions.Count + data.VertexCount > MaxVertices)
                    {
                        Flush(gk, positions, normals, uvs, indices);
                    }
                    var m = model.Basis * world;
                    Matrix4x4.Invert(m, out var inv);
                    var normalMatrix = Matrix4x4.Transpose(inv);
                    int baseIndex = positions.Count;
                    for (int v = 0; v < data.VertexCount; v++)
                    {
                        positions.Add(Vector3.Transform(data.Positions[v], m));
                        normals.Add(Vector3.Normalize(Vector3.TransformNormal(data.Normals[v], normalMatrix)));
                        uvs.Add(UvMapping.Map(data.Positions[v], data.Normals[v], data.Uvs[v], scale, key.TileWithScale, key.TextureScale, key.TextureOffset));
                    }
                    foreach (ushort idx in data.Indices)
                    {
                        indices.Add((ushort)(baseIndex + idx));
                    }
                    if (key.CastShadows)
                    {
                        if (shadowPositions.Count + data.VertexCount > MaxVertices)
                        {
                            FlushShadow(shadowPositions, shadowIndices);
                        }
                        int shadowBase = shadowPositions.Count;
                        for (int v = 0; v < data.VertexCount; v++)
                        {
                            shadowPositions.Add(Vector3.Transform(data.Positions[v], m));
                        }
                        foreach (ushort idx in data.Indices)
                        {
                            shadowIndices.Add((ushort)(shadowBase + idx));
                        }
                    }
                }
            }
            Flush(gk, positions, normals, uvs, indices);
        }
        FlushShadow(shadowPositions, shadowIndices);
    }

    private void FlushShadow(List<Vector3> positions, List<ushort> indices)
    {
        if (indices.Count > 0)
        {
            // The depth shader reads positions only; normals and uvs are filled so every attribute it may bind exists.
            var normals = new Vector3[positions.Count];
            Array.Fill(normals, Vector3.UnitY);
            shadowCasters.Add(MeshCache.Upload(new MeshData([.. positions], normals, new Vector2[positions.Count], [.. indices])));
        }
        positions.Clear();
        indices.Clear();
    }

    private void Flush(SurfaceKey key, List<Vector3> positions, List<Vector3> normals, List<Vector2> uvs, List<ushort> indices)
    {
        if (indices.Count == 0)
        {
            positions.Clear();
            normals.Clear();
            uvs.Clear();
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var centre = (min + max) / 2f;
        float radius = (max - min).Length() / 2f;
        var mesh = MeshCache.Upload(new MeshData([.. positions], [.. normals], [.. uvs], [.. indices]));
        batches.Add(new Batch(key, mesh, centre, radius));
        positions.Clear();
        normals.Clear();
        uvs.Clear();
        indices.Clear();
    }

    private void Clear()
    {
        foreach (var b in batches)
        {
            Raylib.UnloadMesh(b.Mesh);
        }
        batches.Clear();
        foreach (var m in shadowCasters)
        {
            Raylib.UnloadMesh(m);
        }
        shadowCasters.Clear();
    }

    public void Dispose() => Clear();
}
