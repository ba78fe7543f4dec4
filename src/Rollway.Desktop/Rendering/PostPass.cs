using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rollway.Engine.Hosting;
using Rollway.Engine.Rendering;

namespace Rollway.Desktop.Rendering;

/// <summary>
/// The image effects of the scene, drawn after the world and before the interface: the finished world picture is
/// copied out of the window (resolving its multisampling), then each effect draws it, through its shader, into the
/// next target, the last one into the window. With no effect nothing here runs: no copy, no target, no pass.
/// </summary>
internal sealed partial class PostPass : IDisposable
{
    private const int ReadFramebuffer = 0x8CA8;
    private const int DrawFramebuffer = 0x8CA9;
    private const int ColourBufferBit = 0x4000;

    private readonly RenderTexture2D[] targets = new RenderTexture2D[2];
    private int width;
    private int height;
    private RenderTexture2D pattern;
    private bool patternDrawn;
    private GpuShader? frost;
    private GpuShader? frostPattern;
    private int locResolution;
    private int locFrost;
    private int locTint;
    private int locPattern;

    /// <summary>Full-screen passes drawn in the last frame (0 without effects).</summary>
    public int Passes { get; private set; }

    /// <summary>Applies every enabled image effect to what the window holds now. Inside a drawing frame.</summary>
    public void Apply(GameRuntime rt, int w, int h)
    {
        Passes = 0;
        var effects = rt.Graphics.ImageEffects;
        if (effects.Count == 0 || w <= 0 || h <= 0)
        {
            return;
        }
        EnsureTargets(w, h);
        EnsureShaders();
        if (!patternDrawn)
        {
            DrawPattern(w, h);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, targets[0].Id);
        BlitFramebuffer(0, 0, w, h, 0, 0, w, h, ColourBufferBit);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);

        int source = 0;
        for (int i = 0; i < effects.Count; i++)
        {
            bool last = i == effects.Count - 1;
            if (!last)
            {
                Raylib.BeginTextureMode(targets[1 - source]);
            }
            Draw(effects[i], i, targets[source].Texture, w, h);
            if (!last)
            {
                Raylib.EndTextureMode();
                source = 1 - source;
            }
            Passes++;
        }
    }

    /// <summary>
    /// The library's own blit (it adds nearest filtering). Raylib-cs 7.0.2 binds it without its nine arguments, so
    /// it is bound here as the native library declares it.
    /// </summary>
    [LibraryImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private void Draw(ImageEffect effect, int index, Texture2D picture, int w, int h)
    {
        switch (effect)
        {
            case FrostEffect f:
                {
                    var u = FrostUniforms.Of(f, index);
                    frost!.Set(locResolution, new Vector2(w, h));
                    frost.Set(locFrost, u.Frost);
                    frost.Set(locTint, u.Tint);
                    Raylib.BeginShaderMode(frost.Shader);
                    Raylib.SetShaderValueTexture(frost.Shader, locPattern, pattern.Texture);
                    break;
                }
            default:
                // Every kind is the engine's own (the constructor is closed), so this is a kind added without a shader.
                throw new InvalidOperationException($"no shader for the image effect {effect.GetType().Name}");
        }
        // A render texture is stored bottom-up: a negative height draws it the right way round.
        Raylib.DrawTextureRec(picture, new Rectangle(0, 0, w, -h), Vector2.Zero, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
    }

    private void EnsureTargets(int w, int h)
    {
        if (w == width && h == height)
        {
            return;
        }
        Release();
        for (int i = 0; i < targets.Length; i++)
        {
            targets[i] = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(targets[i].Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(targets[i].Texture, TextureWrap.Clamp);
        }
        pattern = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(pattern.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(pattern.Texture, TextureWrap.Clamp);
        patternDrawn = false;
        width = w;
        height = h;
    }

    private void EnsureShaders()
    {
        if (frost is not null)
        {
            return;
        }
        frost = new GpuShader(ShaderSources.ScreenVertex, ShaderSources.FrostFragment, "frost");
        frostPattern = new GpuShader(ShaderSources.ScreenVertex, ShaderSources.FrostPatternFragment, "frost pattern");
        locResolution = frost.Location("resolution");
        locFrost = frost.Location("frost");
        locTint = frost.Location("tint");
        locPattern = frost.Location("pattern");
    }

    /// <summary>The frost's crystals, worked out once per window size (the passes only read them).</summary>
    private void DrawPattern(int w, int h)
    {
        Raylib.BeginTextureMode(pattern);
        frostPattern!.Set(frostPattern.Location("resolution"), new Vector2(w, h));
        Raylib.BeginShaderMode(frostPattern.Shader);
        // The alpha channel holds data: written as it is, not blended.
        Rlgl.DisableColorBlend();
        Raylib.DrawRectangle(0, 0, w, h, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();
        patternDrawn = true;
    }

    private void Release()
    {
        if (width == 0)
        {
            return;
        }
        foreach (var t in targets)
        {
            Raylib.UnloadRenderTexture(t);
        }
        Raylib.UnloadRenderTexture(pattern);
        width = height = 0;
    }

    public void Dispose()
    {
        Release();
        frost?.Dispose();
        frostPattern?.Dispose();
        frost = null;
        frostPattern = null;
    }
}

/// <summary>What one frost pass hands its shader: amount, reach, how its pattern is mirrored, and the tint.</summary>
internal readonly record struct FrostUniforms(Vector4 Frost, Vector3 Tint)
{
    /// <summary>
    /// Each frost of a stack reads the pattern mirrored its own way (by its place: as is, across, up-down, both), so
    /// the crystals of stacked frosts do not line up; a fifth repeats the first.
    /// </summary>
    public static FrostUniforms Of(FrostEffect f, int index) =>
        new(new Vector4(f.Amount, f.EdgeSize, index & 1, (index >> 1) & 1), new Vector3(Channel(f.Tint.R), Channel(f.Tint.G), Channel(f.Tint.B)));

    private static float Channel(float c) => float.IsFinite(c) ? Math.Clamp(c, 0f, 1f) : 1f;
}
