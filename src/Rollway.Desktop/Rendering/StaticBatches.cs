using System.Numerics;
using Raylib_cs;
using Rollway.Engine.Hosting;
using Rollway.Engine.Rendering;

namespace Rollway.Desktop.Rendering;

/// <summary>
/// Static geometry merged into few meshes: the opaque renderers on objects marked static, grouped by surface,
/// transformed into world space (library frame) with their tiling baked in. A level's scenery so costs a draw
/// call per surface kind instead of one per object. <see cref="StaticMembership"/> decides who is in, when the
/// batches are baked again (while a scene settles) and who leaves them (after).
/// </summary>
/// <remarks>
/// A member that leaves has its vertices folded onto one point in place (a partial upload of its range of the
/// vertex buffer), so its triangles vanish from the batch without the batch being baked again. Baking works in
/// unmanaged lists kept from bake to bake and copies straight into the library's mesh memory, so it leaves no managed
/// garbage and puts nothing on the large-object heap.
/// </remarks>
internal sealed unsafe class StaticBatches : IDisposable
{
    private const int MaxVertices = 65535;
    private readonly List<Batch> batches = [];
    private readonly List<Mesh> shadowCasters = [];
    private readonly StaticMembership membership = new();

    // Kept from bake to bake.
    private readonly Dictionary<SurfaceKey, int> groupOf = [];
    private readonly List<SurfaceKey> groupKeys = [];
    private readonly List<List<int>> groupMembers = [];
    private readonly NativeList<Vector3> positions = new();
    private readonly NativeList<Vector3> normals = new();
    private readonly NativeList<Vector2> uvs = new();
    private readonly NativeList<ushort> indices = new();
    private readonly NativeList<Vector3> shadowPositions = new();
    private readonly NativeList<ushort> shadowIndices = new();
    private readonly List<MemberSpan> ranges = [];
    private int[] firstRange = new int[64];

    /// <summary>Where one mesh of a member sits in a batch (or a shadow caster): its first vertex and how many.</summary>
    private readonly record struct MemberSpan(int Batch, bool Shadow, int Start, int Count, int Next);

    public IReadOnlyList<Batch> All => batches;

    /// <summary>
    /// The shadow-casting members merged across surfaces: the depth pass ignores materials, so the whole static
    /// scenery casts its shadow in a draw call or two instead of one per surface.
    /// </summary>
    public IReadOnlyList<Mesh> ShadowCasters => shadowCasters;

    /// <summary>Renderers the batches draw.</summary>
    public int MemberCount => membership.Count;

    /// <summary>True when <paramref name="r"/> is drawn by a batch this frame.</summary>
    public bool Contains(MeshRenderer r) => membership.Contains(r);

    internal readonly record struct Batch(SurfaceKey Key, Mesh Mesh, Vector3 Centre, float Radius);

    /// <summary>Checks the members: bakes afresh, or takes out those that left. Main thread.</summary>
    public void Update(GameRuntime rt, MeshCache meshes)
    {
        switch (membership.Update(rt))
        {
            case StaticMembership.Change.Rebuild:
                Rebuild(meshes);
                break;
            case StaticMembership.Change.Leave:
                var leaving = membership.Leaving;
                for (int i = 0; i < leaving.Count; i++)
                {
                    FoldAway(leaving[i]);
                }
                break;
        }
    }

    /// <summary>Folds every vertex of a member's ranges onto its first, so its triangles have no area and draw nothing.</summary>
    private void FoldAway(int member)
    {
        for (int k = firstRange[member]; k >= 0; k = ranges[k].Next)
        {
            var range = ranges[k];
            var mesh = range.Shadow ? shadowCasters[range.Batch] : batches[range.Batch].Mesh;
            float* v = mesh.Vertices + (range.Start * 3);
            for (int i = 1; i < range.Count; i++)
            {
                v[i * 3] = v[0];
                v[(i * 3) + 1] = v[1];
                v[(i * 3) + 2] = v[2];
            }
            // Buffer 0 is the positions.
            Raylib.UpdateMeshBuffer(mesh, 0, v, range.Count * 3 * sizeof(float), range.Start * 3 * sizeof(float));
        }
    }

    private void Rebuild(MeshCache meshes)
    {
        Clear();
        var members = membership.Members;
        if (firstRange.Length < members.Count)
        {
            firstRange = new int[Math.Max(members.Count, firstRange.Length * 2)];
        }
        Array.Fill(firstRange, -1, 0, members.Count);
        for (int i = 0; i < members.Count; i++)
        {
            var gk = members[i].Key.GroupKey();
            if (!groupOf.TryGetValue(gk, out int g))
            {
                g = groupKeys.Count;
                groupOf[gk] = g;
                groupKeys.Add(gk);
                if (groupMembers.Count == g)
                {
                    groupMembers.Add([]);
                }
            }
            groupMembers[g].Add(i);
        }
        for (int g = 0; g < groupKeys.Count; g++)
        {
            var gk = groupKeys[g];
            foreach (int i in groupMembers[g])
            {
                var (r, _, key) = members[i];
                if (meshes.Get(r.Mesh) is not { } model)
                {
                    continue;
                }
                var t = r.Transform;
                var world = FrameConversion.Model(t.Position, t.Rotation, t.LossyScale);
                var scale = t.LossyScale;
                for (int mi = 0; mi < model.CpuData.Length; mi++)
                {
                    var data = model.CpuData[mi];
                    if (positions.Count + data.VertexCount > MaxVertices)
                    {
                        Flush(gk);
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
                    AddRange(i, batches.Count, shadow: false, baseIndex, data.VertexCount);
                    if (key.CastShadows)
                    {
                        if (shadowPositions.Count + data.VertexCount > MaxVertices)
                        {
                            FlushShadow();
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
                        AddRange(i, shadowCasters.Count, shadow: true, shadowBase, data.VertexCount);
                    }
                }
            }
            Flush(gk);
        }
        FlushShadow();
        groupOf.Clear();
        groupKeys.Clear();
        foreach (var list in groupMembers)
        {
            list.Clear();
        }
    }

    private void AddRange(int member, int batch, bool shadow, int start, int count)
    {
        ranges.Add(new MemberSpan(batch, shadow, start, count, firstRange[member]));
        firstRange[member] = ranges.Count - 1;
    }

    private void FlushShadow()
    {
        if (shadowIndices.Count > 0)
        {
            // The depth shader reads positions only; normals and uvs are filled so every attribute it may bind exists.
            shadowCasters.Add(Upload(shadowPositions.Span, default, default, shadowIndices.Span));
        }
        shadowPositions.Clear();
        shadowIndices.Clear();
    }

    private void Flush(SurfaceKey key)
    {
        if (indices.Count > 0)
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var p in positions.Span)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            var centre = (min + max) / 2f;
            float radius = (max - min).Length() / 2f;
            var mesh = Upload(positions.Span, normals.Span, uvs.Span, indices.Span);
            batches.Add(new Batch(key, mesh, centre, radius));
        }
        positions.Clear();
        normals.Clear();
        uvs.Clear();
        indices.Clear();
    }

    /// <summary>
    /// Sends merged vertices to the graphics card through the library's own mesh memory (no managed copy). Without
    /// normals every normal points up; without texture coordinates all are zero.
    /// </summary>
    private static Mesh Upload(ReadOnlySpan<Vector3> pos, ReadOnlySpan<Vector3> nor, ReadOnlySpan<Vector2> uv, ReadOnlySpan<ushort> idx)
    {
        int n = pos.Length;
        var mesh = new Mesh
        {
            VertexCount = n,
            TriangleCount = idx.Length / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(idx.Length * sizeof(ushort))),
        };
        pos.CopyTo(new Span<Vector3>(mesh.Vertices, n));
        if (nor.IsEmpty)
        {
            new Span<Vector3>(mesh.Normals, n).Fill(Vector3.UnitY);
        }
        else
        {
            nor.CopyTo(new Span<Vector3>(mesh.Normals, n));
        }
        if (uv.IsEmpty)
        {
            new Span<Vector2>(mesh.TexCoords, n).Clear();
        }
        else
        {
            uv.CopyTo(new Span<Vector2>(mesh.TexCoords, n));
        }
        idx.CopyTo(new Span<ushort>(mesh.Indices, idx.Length));
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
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
        ranges.Clear();
    }

    public void Dispose()
    {
        Clear();
        positions.Dispose();
        normals.Dispose();
        uvs.Dispose();
        indices.Dispose();
        shadowPositions.Dispose();
        shadowIndices.Dispose();
    }
}
