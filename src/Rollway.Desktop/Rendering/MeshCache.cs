/*
 * Turns a mesh name into a drawable model, loading it on first request and answering from the
 * cache afterwards. Get calls Load, which tries the primitives first and then the content folder;
 * primitives are mirrored and uploaded here, while model files are loaded by the library and only
 * wrapped. Both routes also keep vertex data on the CPU and a bounding radius. The cache and the
 * list of loaded files together decide who frees what: Dispose unloads primitive meshes one by one
 * and file meshes through their whole model.
 */
using System.Numerics;
using Raylib_cs;
using Rollway.Engine;
using Rollway.Engine.Scenes;
using Color = Raylib_cs.Color;

namespace Rollway.Desktop.Rendering;

/// <summary>
/// Meshes by the names renderers use: the built-in primitives (generated in the engine's frame and converted
/// once) and glTF/OBJ files under content/models. Model files are read in their own right-handed frame and
/// turned half a turn about y, so their front (+z) faces the object's forward without mirroring them. A name
/// that is neither is reported once and not drawn.
/// </summary>
internal sealed unsafe class MeshCache : IDisposable
{
    private readonly ContentLibrary content;
    /// <summary>
    /// A null value records a name that could not be loaded.
    /// </summary>
    private readonly Dictionary<string, GpuModel?> cache = new(StringComparer.Ordinal);
    /// <summary>
    /// Owns the library models behind file-based entries, whose GpuModel holds only copies of the
    /// mesh structs.
    /// </summary>
    private readonly List<Model> files = [];

    public MeshCache(ContentLibrary content) => this.content = content;

    public GpuModel? Get(string name)
    {
        // A stored null counts as a hit, so a failed name is neither retried nor warned about
        // again.
        if (cache.TryGetValue(name, out var m))
        {
            return m;
        }
        m = Load(name);
        cache[name] = m;
        return m;
    }

    private GpuModel? Load(string name)
    {
        var data = PrimitiveMeshes.Build(name);
        if (data is not null)
        {
            // Mirroring works in place and must come before the upload: the same arrays are then
            // kept as CPU data, so both copies are in the library frame.
            FrameConversion.MirrorMesh(data.Positions, data.Normals, data.Indices);
            var mesh = Upload(data);
            return new GpuModel([mesh], [data], [Color.White], [default], Matrix4x4.Identity, Radius(data.Positions));
        }
        // The prefix is optional: "car.obj" and "models/car.obj" lead to the same file.
        string relative = name.StartsWith("models/", StringComparison.Ordinal) ? name : "models/" + name;
        if (ContentLibrary.IsSafeRelative(relative) && content.Exists(relative))
        {
            var model = Raylib.LoadModel(content.PathOf(relative));
            if (model.MeshCount > 0)
            {
                // Kept so that Dispose can unload the model; its meshes must stay loaded while the
                // returned GpuModel is in use.
                files.Add(model);
                return FromFile(model);
            }
            Log.Warning($"content/{relative}: the model file holds no meshes it could read");
            return null;
        }
        Log.Warning($"mesh \"{name}\" is neither a primitive ({string.Join(", ", Engine.Rendering.MeshRenderer.Primitives)}) nor a file in content/models; it is not drawn");
        return null;
    }

    private static GpuModel FromFile(Model model)
    {
        int n = model.MeshCount;
        var meshes = new Mesh[n];
        var data = new MeshData[n];
        var tints = new Color[n];
        var textures = new Texture2D[n];
        float radius = 0;
        for (int i = 0; i < n; i++)
        {
            var mesh = model.Meshes[i];
            meshes[i] = mesh;
            data[i] = Read(mesh);
            radius = MathF.Max(radius, Radius(data[i].Positions));
            // Without a mesh-to-material table the first material is used. An index out of range
            // falls through to white and no texture.
            int mi = model.MeshMaterial is null ? 0 : model.MeshMaterial[i];
            if (mi >= 0 && mi < model.MaterialCount)
            {
                var map = model.Materials[mi].Maps[(int)MaterialMapIndex.Albedo];
                tints[i] = map.Color;
                // The library's white default texture counts as none.
                textures[i] = map.Texture.Id > 1 ? map.Texture : default;
            }
            else
            {
                tints[i] = Color.White;
            }
        }
        // With row vectors the left factor acts first: the half turn takes (0, 0, 1) to (0, 0,
        // -1), the object's forward in the library frame, and then the file's own transform
        // applies. ToLibrary is a transpose, so it converts in this direction as well.
        var basis = Matrix4x4.CreateRotationY(MathF.PI) * FrameConversion.ToLibrary(model.Transform);
        return new GpuModel(meshes, data, tints, textures, basis, radius);
    }

    /// <summary>Copies a loaded mesh's vertex data out (an unindexed mesh gets sequential indices).</summary>
    private static MeshData Read(Mesh mesh)
    {
        int n = mesh.VertexCount;
        var positions = new Vector3[n];
        var normals = new Vector3[n];
        var uvs = new Vector2[n];
        for (int v = 0; v < n; v++)
        {
            // Coordinates are packed three floats to a vertex: vertex 2 reads elements 6, 7 and 8.
            positions[v] = new Vector3(mesh.Vertices[v * 3], mesh.Vertices[(v * 3) + 1], mesh.Vertices[(v * 3) + 2]);
            // A mesh without normals gets straight-up ones, so the arrays stay equally long.
            normals[v] = mesh.Normals is null ? Vector3.UnitY : new Vector3(mesh.Normals[v * 3], mesh.Normals[(v * 3) + 1], mesh.Normals[(v * 3) + 2]);
            uvs[v] = mesh.TexCoords is null ? Vector2.Zero : new Vector2(mesh.TexCoords[v * 2], mesh.TexCoords[(v * 2) + 1]);
        }
        ushort[] indices;
        if (mesh.Indices is not null)
        {
            indices = new ushort[mesh.TriangleCount * 3];
            for (int i = 0; i < indices.Length; i++)
            {
                indices[i] = mesh.Indices[i];
            }
        }
        else
        {
            // Caps the count so each index fits a ushort, then rounds down to whole triangles: 100
            // vertices give 99 indices, 70000 give 65535.
            indices = new ushort[Math.Min(n, 65535) / 3 * 3];
            for (int i = 0; i < indices.Length; i++)
            {
                indices[i] = (ushort)i;
            }
        }
        return new MeshData(positions, normals, uvs, indices);
    }

    /// <summary>
    /// Distance from the origin to the farthest vertex, or 0 for an empty array. Squared lengths
    /// are compared so that only one square root is taken.
    /// </summary>
    private static float Radius(Vector3[] positions)
    {
        float r = 0;
        foreach (var p in positions)
        {
            r = MathF.Max(r, p.LengthSquared());
        }
        return MathF.Sqrt(r);
    }

    /// <summary>Sends mesh data (already in the library frame) to the graphics card.</summary>
    public static Mesh Upload(MeshData data)
    {
        int n = data.VertexCount;
        // The buffers come from the library's allocator because UnloadMesh later frees them with
        // the matching call; managed or other native memory would not do.
        var mesh = new Mesh
        {
            VertexCount = n,
            TriangleCount = data.TriangleCount,
            Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(data.Indices.Length * sizeof(ushort))),
        };
        for (int v = 0; v < n; v++)
        {
            var p = data.Positions[v];
            var nn = data.Normals[v];
            var uv = data.Uvs[v];
            mesh.Vertices[v * 3] = p.X;
            mesh.Vertices[(v * 3) + 1] = p.Y;
            mesh.Vertices[(v * 3) + 2] = p.Z;
            mesh.Normals[v * 3] = nn.X;
            mesh.Normals[(v * 3) + 1] = nn.Y;
            mesh.Normals[(v * 3) + 2] = nn.Z;
            mesh.TexCoords[v * 2] = uv.X;
            mesh.TexCoords[(v * 2) + 1] = uv.Y;
        }
        for (int i = 0; i < data.Indices.Length; i++)
        {
            mesh.Indices[i] = data.Indices[i];
        }
        // Passed by reference because the upload writes the vertex array id into the struct, which
        // IsFromFile and the instance keys compare. False asks for static buffers.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var (_, m) in cache)
        {
            // File meshes are skipped because UnloadModel below frees them, and unloading them
            // here as well would free them twice.
            if (m is null || files.Count > 0 && IsFromFile(m))
            {
                continue;
            }
            foreach (var mesh in m.Meshes)
            {
                Raylib.UnloadMesh(mesh);
            }
        }
        foreach (var model in files)
        {
            Raylib.UnloadModel(model);
        }
        files.Clear();
        cache.Clear();
    }

    private bool IsFromFile(GpuModel m)
    {
        foreach (var f in files)
        {
            // Comparing the first mesh is enough, since FromFile copies the meshes in order and
            // each uploaded mesh has its own vertex array id.
            if (f.MeshCount > 0 && f.Meshes[0].VaoId == m.Meshes[0].VaoId)
            {
                return true;
            }
        }
        return false;
    }
}
