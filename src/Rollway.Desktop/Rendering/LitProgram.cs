using System.Numerics;
using Raylib_cs;
using LibColor = Raylib_cs.Color;
using LibMaterial = Raylib_cs.Material;

namespace Rollway.Desktop.Rendering;

/// <summary>
/// The lit shader in one of its two forms, one object a draw (the model matrix a uniform) or many (each instance's
/// matrix a vertex attribute), with its material and the locations of its uniforms. Both forms share the fragment
/// stage, so an object lights, shadows and fogs the same drawn either way. Per-draw values are sent only when they
/// change.
/// </summary>
internal sealed unsafe class LitProgram : IDisposable
{
    private readonly TextureCache textures;
    private LibMaterial material;

    private readonly int locUv;
    private readonly int locTiling;
    private readonly int locEmission;
    private readonly int locSurface;
    private readonly int locNormalOffset;
    private readonly int locLightVP;
    private readonly int locViewPos;
    private readonly int locSunDir;
    private readonly int locSunColor;
    private readonly int locShadowParams;
    private readonly int locAmbientSky;
    private readonly int locAmbientGround;
    private readonly int locFogColor;
    private readonly int locFogRange;
    private readonly int locLightCount;
    private readonly int locLightPos;
    private readonly int locLightColor;
    private readonly int locLightDir;

    // Last values written to per-draw uniforms, so unchanged ones are not sent again.
    private Vector4 lastUv = new(float.NaN);
    private Vector4 lastTiling = new(float.NaN);
    private Vector3 lastEmission = new(float.NaN);
    private Vector4 lastSurface = new(float.NaN);

    public LitProgram(TextureCache textures, Texture2D shadowDepth, bool instanced)
    {
        this.textures = textures;
        Shader = new GpuShader(instanced ? ShaderSources.LitInstancedVertex : ShaderSources.LitVertex, ShaderSources.LitFragment, instanced ? "instanced lit" : "lit");
        if (instanced)
        {
            // The library's instanced draw feeds the instance matrices to the attribute at the model matrix's slot.
            Shader.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader.Shader, "instanceTransform");
        }
        // The shadow map rides in the material's height slot, so mesh drawing binds it with the other maps.
        Shader.Shader.Locs[(int)ShaderLocationIndex.MapHeight] = Shader.Location("shadowMap");
        material = Raylib.LoadMaterialDefault();
        material.Shader = Shader.Shader;
        material.Maps[(int)MaterialMapIndex.Height].Texture = shadowDepth;

        locUv = Shader.Location("uvTransform");
        locTiling = Shader.Location("tiling");
        locEmission = Shader.Location("emission");
        locSurface = Shader.Location("surface");
        locNormalOffset = Shader.Location("normalOffset");
        locLightVP = Shader.Location("lightVP");
        locViewPos = Shader.Location("viewPos");
        locSunDir = Shader.Location("sunDir");
        locSunColor = Shader.Location("sunColor");
        locShadowParams = Shader.Location("shadowParams");
        locAmbientSky = Shader.Location("ambientSky");
        locAmbientGround = Shader.Location("ambientGround");
        locFogColor = Shader.Location("fogColor");
        locFogRange = Shader.Location("fogRange");
        locLightCount = Shader.Location("lightCount");
        locLightPos = Shader.Location("lightPosRange");
        locLightColor = Shader.Location("lightColorType");
        locLightDir = Shader.Location("lightDirCone");
    }

    public GpuShader Shader { get; }

    public LibMaterial Material => material;

    /// <summary>The lights of the frame: how many, and their packed position/range, colour/type and direction/cone.</summary>
    public void SetLights(int count, ReadOnlySpan<Vector4> pos, ReadOnlySpan<Vector4> colour, ReadOnlySpan<Vector4> dir)
    {
        Shader.Set(locLightCount, count);
        Shader.Set(locLightPos, pos, count);
        Shader.Set(locLightColor, colour, count);
        Shader.Set(locLightDir, dir, count);
    }

    /// <summary>What stays the same for every draw of the frame: the eye, the sun and its shadow, ambient light, fog.</summary>
    public void SetFrame(in LitFrame f)
    {
        Shader.Set(locViewPos, f.ViewPos);
        Shader.Set(locSunDir, f.SunDir);
        Shader.Set(locSunColor, f.SunColor);
        Shader.Set(locShadowParams, f.ShadowParams);
        Shader.SetMatrix(locLightVP, f.LightViewProjection);
        Shader.Set(locNormalOffset, f.NormalOffset);
        Shader.Set(locAmbientSky, f.AmbientSky);
        Shader.Set(locAmbientGround, f.AmbientGround);
        Shader.Set(locFogColor, f.FogColour);
        Shader.Set(locFogRange, f.FogRange);
    }

    public void ApplySurface(in LitSurface surface, float time)
    {
        var map = &material.Maps[(int)MaterialMapIndex.Albedo];
        map->Texture = surface.Texture is null && surface.ModelTexture.Id != 0 ? surface.ModelTexture : textures.Get(surface.Texture);
        var c = WorldRenderer.ToLib(surface.Colour);
        var tint = surface.Tint;
        map->Color = new LibColor((byte)(c.R * tint.R / 255), (byte)(c.G * tint.G / 255), (byte)(c.B * tint.B / 255), (byte)(c.A * tint.A / 255));
        var sc = surface.TextureOffset + (surface.Scroll * time);
        // Keep the scrolled offset small so float precision lasts through a long session.
        var uv = new Vector4(surface.TextureScale, sc.X - MathF.Floor(sc.X), sc.Y - MathF.Floor(sc.Y));
        if (uv != lastUv)
        {
            Shader.Set(locUv, uv);
            lastUv = uv;
        }
        var o = surface.ObjectScale;
        var tiling = new Vector4(MathF.Abs(o.X), MathF.Abs(o.Y), MathF.Abs(o.Z), surface.TileWithScale ? 1f : 0f);
        if (tiling != lastTiling)
        {
            Shader.Set(locTiling, tiling);
            lastTiling = tiling;
        }
        var e = new Vector3(surface.Emission.R, surface.Emission.G, surface.Emission.B);
        if (e != lastEmission)
        {
            Shader.Set(locEmission, e);
            lastEmission = e;
        }
        var s = new Vector4(Math.Clamp(surface.Smoothness, 0f, 1f), surface.Unlit ? 1f : 0f, surface.ReceiveShadows ? 1f : 0f, surface.Transparent ? 1f : 0f);
        if (s != lastSurface)
        {
            Shader.Set(locSurface, s);
            lastSurface = s;
        }
    }

    public void Dispose()
    {
        Shader.Dispose();
        // The material's map array was allocated by the library; its shader is unloaded above.
        Raylib.MemFree(material.Maps);
    }
}

/// <summary>The per-frame values of the lit shader.</summary>
internal readonly record struct LitFrame(
    Vector3 ViewPos,
    Vector3 SunDir,
    Vector3 SunColor,
    Vector4 ShadowParams,
    Matrix4x4 LightViewProjection,
    float NormalOffset,
    Vector3 AmbientSky,
    Vector3 AmbientGround,
    Vector3 FogColour,
    Vector2 FogRange);
