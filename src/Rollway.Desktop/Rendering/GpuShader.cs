/*
 * Compiles a shader and fails at construction rather than at the first draw. Callers ask Location
 * for a uniform's place once, keep the number, and pass it to a Set overload or SetMatrix for each
 * write. A negative location means the program has no such uniform, and the setters skip it, so
 * callers need no checks of their own. The compiled program belongs to this object until Dispose
 * unloads it.
 */
using System.Numerics;
using Raylib_cs;

namespace Rollway.Desktop.Rendering;

/// <summary>A compiled shader with its uniform locations looked up once; setters write without allocating.</summary>
internal sealed unsafe class GpuShader : IDisposable
{
    private readonly Dictionary<string, int> locations = new(StringComparer.Ordinal);

    public GpuShader(string? vertex, string fragment, string name)
    {
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // When compilation fails the library hands back its default shader instead of an error, so
        // matching that id is how a failure shows.
        if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException($"the {name} shader did not compile (see the graphics log above)");
        }
    }

    public Shader Shader { get; }

    public int Location(string uniform)
    {
        if (!locations.TryGetValue(uniform, out int loc))
        {
            // A missing uniform gives -1, which is stored too, so its name is also looked up only
            // once.
            loc = Raylib.GetShaderLocation(Shader, uniform);
            locations[uniform] = loc;
        }
        return loc;
    }

    public void Set(int loc, float v)
    {
        if (loc >= 0)
        {
            Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Float);
        }
    }

    public void Set(int loc, int v)
    {
        if (loc >= 0)
        {
            Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Int);
        }
    }

    public void Set(int loc, Vector2 v)
    {
        if (loc >= 0)
        {
            Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec2);
        }
    }

    public void Set(int loc, Vector3 v)
    {
        if (loc >= 0)
        {
            Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);
        }
    }

    public void Set(int loc, Vector4 v)
    {
        if (loc >= 0)
        {
            Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec4);
        }
    }

    public void Set(int loc, ReadOnlySpan<Vector4> values, int count)
    {
        // The count alone decides how many vectors are read, so values must hold at least that
        // many. Zero sends nothing and leaves the earlier values in place.
        if (loc >= 0 && count > 0)
        {
            fixed (Vector4* p = values)
            {
                Raylib.SetShaderValueV(Shader, loc, p, ShaderUniformDataType.Vec4, count);
            }
        }
    }

    /// <summary>A matrix in System.Numerics' convention, converted to the library's layout here.</summary>
    public void SetMatrix(int loc, in Matrix4x4 numerics)
    {
        if (loc >= 0)
        {
            Raylib.SetShaderValueMatrix(Shader, loc, FrameConversion.ToLibrary(numerics));
        }
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
