using System.Numerics;
using Raylib_cs;

namespace Rollway.Desktop.Rendering;

/// <summary>
/// The sun's depth map: a depth-only framebuffer and the light's view and projection, fitted each frame around
/// what the camera sees near it and snapped to whole texels so shadow edges do not shimmer as the camera moves.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    public ShadowMap(int size)
    {
        Size = size;
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0)
        {
            throw new InvalidOperationException("could not create the shadow framebuffer");
        }
        Rlgl.EnableFramebuffer(fbo);
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(fbo);
            throw new InvalidOperationException("the shadow framebuffer is incomplete on this graphics driver");
        }
        Target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1 },
            Depth = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 },
        };
    }

    public int Size { get; }

    public RenderTexture2D Target { get; }

    public Texture2D DepthTexture => Target.Depth;

    public Matrix4x4 View { get; private set; } = Matrix4x4.Identity;

    public Matrix4x4 Projection { get; private set; } = Matrix4x4.Identity;

    public Matrix4x4 ViewProjection => View * Projection;

    /// <summary>
    /// Fits the light's box around a sphere (library frame) and points it along <paramref name="lightDirection"/>
    /// (the way the light travels). Casters up to <paramref name="behind"/> metres beyond the sphere still cast.
    /// </summary>
    public void Fit(Vector3 centre, float radius, Vector3 lightDirection, float behind)
    {
        var dir = Vector3.Normalize(lightDirection);
        var up = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        // Snap the centre to the texel grid in light space.
        var look = Matrix4x4.CreateLookAt(Vector3.Zero, dir, up);
        var lc = Vector3.Transform(centre, look);
        float texel = 2f * radius / Size;
        lc.X = MathF.Floor(lc.X / texel) * texel;
        lc.Y = MathF.Floor(lc.Y / texel) * texel;
        Matrix4x4.Invert(look, out var inv);
        var snapped = Vector3.Transform(lc, inv);
        var eye = snapped - (dir * (radius + behind));
        View = Matrix4x4.CreateLookAt(eye, snapped, up);
        Projection = Rendering.Projection.Orthographic(-radius, radius, -radius, radius, 0.05f, (2f * radius) + behind);
    }

    public void Dispose() => Rlgl.UnloadFramebuffer(Target.Id);
}
