/*
 * The constructor takes a snapshot of a running scene, and Draw replays it without looking at the
 * scene again, so later movement, new particles or changed text do not appear. Draw's order
 * matters: shadow map first because the lit pass uses its matrix, then sky, opaque meshes,
 * transparent meshes, particles, panels and labels, each laid over what came before. The shaders,
 * materials and shadow target belong to the WorldRenderer and UIRenderer passed in, and Draw
 * changes their uniforms and maps as it goes.
 */
using System.Numerics;
using Raylib_cs;
using Rollway.Desktop.Rendering;
using Rollway.Desktop.UI;
using Rollway.Engine.Hosting;
using Rollway.Engine.Rendering;
using Rollway.Engine.UI;
using LibColor = Raylib_cs.Color;
using Image = Rollway.Engine.UI.Image;
using Transform = Rollway.Engine.Transform;

namespace Rollway.Bench.Desktop;

/// <summary>
/// The baseline: the Sandbox's picture drawn by hand with plain library calls, as one would without Rollway's
/// renderer. The scene is read once into flat lists (meshes with their matrices and uniform values, particle
/// quads, panels and labels); each frame then draws the shadow pass, the sky, every mesh one call at a time
/// with the same shaders, the particles, the panels as the library's rounded rectangles and the labels with
/// its text call in the same distance-field font.
/// </summary>
internal sealed unsafe class RawSandbox
{
    private readonly WorldRenderer world;
    private readonly GameFont font;
    private readonly UIRenderer ui;
    private readonly TextureCache textures;
    private readonly List<Item> opaque = [];
    private readonly List<Item> transparent = [];
    private readonly List<(Vector3 Position, float Size, LibColor Colour, uint Texture, bool Additive)> particles = [];
    private readonly List<(Rectangle Rect, float Roundness, LibColor Colour)> panels = [];
    /// <summary>
    /// The text is held as UTF-8 bytes ending in a zero, ready for the native call, so drawing a
    /// label needs no conversion per frame.
    /// </summary>
    private readonly List<(byte[] Utf8, Vector2 Position, float Size, LibColor Colour)> labels = [];
    /// <summary>
    /// Camera values are worked out once in the constructor, in the library's coordinates. The
    /// aspect is baked into the projection, so Draw should be given the same width and height as
    /// the constructor.
    /// </summary>
    private readonly Matrix4x4 view;
    private readonly Matrix4x4 proj;
    private readonly Vector3 eye;
    private readonly Vector3 right;
    private readonly Vector3 up;
    private readonly Vector3 forward;
    private readonly Vector3 sunDir;
    private readonly float tanHalf;
    private readonly float aspect;

    /// <summary>
    /// Everything one mesh draw needs, with the material's settings already packed into the vectors
    /// that DrawLit uploads.
    /// </summary>
    private readonly struct Item(Mesh mesh, Matrix4x4 model, LibColor colour, Texture2D texture, Vector4 uv, Vector4 tiling, Vector3 emission, Vector4 surface, bool casts)
    {
        public readonly Mesh Mesh = mesh;
        public readonly Matrix4x4 Model = model;
        public readonly LibColor Colour = colour;
        public readonly Texture2D Texture = texture;
        public readonly Vector4 Uv = uv;
        public readonly Vector4 Tiling = tiling;
        public readonly Vector3 Emission = emission;
        public readonly Vector4 Surface = surface;
        public readonly bool Casts = casts;
    }

    /// <summary>
    /// Looked up once because DrawLit sets these for each mesh; uniforms set once a frame are
    /// looked up in Draw instead.
    /// </summary>
    private readonly int locUv;
    private readonly int locTiling;
    private readonly int locEmission;
    private readonly int locSurface;

    public RawSandbox(GameRuntime rt, WorldRenderer world, UIRenderer ui, GameFont font, TextureCache textures, MeshCache meshes, int width, int height)
    {
        this.world = world;
        this.font = font;
        this.ui = ui;
        locUv = world.LitShader.Location("uvTransform");
        locTiling = world.LitShader.Location("tiling");
        locEmission = world.LitShader.Location("emission");
        locSurface = world.LitShader.Location("surface");
        this.textures = textures;
        var cam = rt.Graphics.RenderCamera!;
        var t = cam.Transform;
        aspect = width / (float)height;
        view = FrameConversion.View(t.Position, t.Rotation);
        proj = Projection.Perspective(cam.FieldOfView, aspect, cam.Near, cam.Far);
        eye = FrameConversion.Point(t.Position);
        forward = FrameConversion.Direction(t.Forward);
        up = FrameConversion.Direction(t.Up);
        right = Vector3.Cross(forward, up);
        // Dividing by 360 rather than 180 takes half the angle along with the change to radians:
        // 60 degrees gives tan 30, about 0.577.
        tanHalf = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        foreach (var l in rt.Graphics.Lights)
        {
            if (l.LightType == LightType.Directional)
            {
                // With several directional lights the last in the list wins; with none the
                // direction stays zero.
                sunDir = Vector3.Normalize(FrameConversion.Direction(l.Transform.Forward));
            }
        }
        foreach (var r in rt.Graphics.Renderers)
        {
            // A renderer whose mesh the cache does not return is left out, and so is missing from
            // the Meshes count too.
            if (meshes.Get(r.Mesh) is not { } model)
            {
                continue;
            }
            var m = r.SharedMaterial;
            var tr = r.Transform;
            // The basis is on the left, so by the row-vector convention of System.Numerics it
            // applies before the object's own placement. All meshes of the model share the result.
            var matrix = FrameConversion.ToLibrary(model.Basis * FrameConversion.Model(tr.Position, tr.Rotation, tr.LossyScale));
            var s = tr.LossyScale;
            for (int i = 0; i < model.Meshes.Length; i++)
            {
                // Layouts the shader uniforms rely on: texture scale then offset; object scale
                // then a tiling flag; and smoothness, unlit, receives shadows, transparent, with
                // flags as 1 or 0.
                var item = new Item(model.Meshes[i], matrix, WorldRenderer.ToLib(m.Colour), textures.Get(m.Texture), new Vector4(m.TextureScale, m.TextureOffset.X, m.TextureOffset.Y),
                    new Vector4(s, m.TileWithScale ? 1 : 0), new Vector3(m.Emission.R, m.Emission.G, m.Emission.B),
                    new Vector4(m.Smoothness, m.Unlit ? 1 : 0, r.ReceiveShadows ? 1 : 0, m.Transparent ? 1 : 0), r.CastShadows);
                (m.Transparent ? transparent : opaque).Add(item);
            }
        }
        foreach (var fx in rt.Graphics.Effects)
        {
            foreach (var p in fx.Live)
            {
                particles.Add((FrameConversion.Point(p.Position), p.Size, WorldRenderer.ToLib(p.Colour), textures.Get(fx.Texture).Id, fx.Additive));
            }
        }
        foreach (var canvas in rt.UI.Canvases)
        {
            Collect(canvas.Transform, height);
        }
    }

    public int Meshes => opaque.Count + transparent.Count;

    /// <summary>
    /// Walks the tree depth first, parents before children, so a child's panel is drawn over its
    /// parent's. Panels and labels go to separate lists, and Draw puts all labels on top of all
    /// panels.
    /// </summary>
    private void Collect(Transform t, int height)
    {
        foreach (var c in t.Object.Components)
        {
            if (c is Image img && img.Rect is { } ir)
            {
                var r = ir.ScreenRect;
                float radius = img.CornerRadius * ir.LossyScale.X;
                // Screen rectangles count y from the bottom and the library from the top: at
                // height 720, y 20 and height 50 become 650. Roundness is the corner diameter over
                // the shorter side, so radius 10 on 200 by 50 gives 0.4; the clamp caps larger
                // radii at 1.
                panels.Add((new Rectangle(r.X, height - r.Y - r.Height, r.Width, r.Height), Math.Clamp(2 * radius / MathF.Min(r.Width, r.Height), 0, 1), WorldRenderer.ToLib(img.Colour)));
            }
            else if (c is Text txt && txt.Rect is { } tr)
            {
                var r = tr.ScreenRect;
                labels.Add((System.Text.Encoding.UTF8.GetBytes(txt.Value + "\0"), new Vector2(r.X, height - r.Y - r.Height), txt.FontSize * tr.LossyScale.Y, WorldRenderer.ToLib(txt.Colour)));
            }
        }
        foreach (var child in t.Children)
        {
            Collect(child, height);
        }
    }

    /// <summary>
    /// Begins the frame but does not end it: the caller has to present it afterwards.
    /// </summary>
    public void Draw(int width, int height)
    {
        var lit = world.LitShader;
        var shadow = world.Shadow;
        var litMaterial = world.LitMaterial;
        var depthMaterial = world.DepthMaterial;
        shadow.Fit(eye + (forward * 20f), 28f, sunDir, 60f);

        Raylib.BeginDrawing();
        Raylib.BeginTextureMode(shadow.Target);
        Raylib.ClearBackground(LibColor.White);
        Rlgl.SetMatrixProjection(FrameConversion.ToLibrary(shadow.Projection));
        Rlgl.SetMatrixModelView(FrameConversion.ToLibrary(shadow.View));
        Rlgl.EnableDepthTest();
        // Transparent meshes are kept out of the shadow map, whatever their cast setting.
        foreach (var it in opaque)
        {
            if (it.Casts)
            {
                Raylib.DrawMesh(it.Mesh, depthMaterial, it.Model);
            }
        }
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();

        Raylib.ClearBackground(LibColor.SkyBlue);
        var sky = world.SkyShader;
        sky.Set(sky.Location("camRight"), right);
        sky.Set(sky.Location("camUp"), up);
        sky.Set(sky.Location("camForward"), forward);
        // The first two values are half the view's width and height at distance one: 60 degrees at
        // 16:9 gives about 1.026 and 0.577.
        sky.Set(sky.Location("frustum"), new Vector4(tanHalf * aspect, tanHalf, width, height));
        Raylib.BeginShaderMode(sky.Shader);
        Raylib.DrawRectangle(0, 0, width, height, LibColor.White);
        Raylib.EndShaderMode();

        Raylib.BeginMode3D(new Camera3D { Position = Vector3.UnitZ, Up = Vector3.UnitY, FovY = 60, Projection = CameraProjection.Perspective });
        Rlgl.SetMatrixProjection(FrameConversion.ToLibrary(proj));
        Rlgl.SetMatrixModelView(FrameConversion.ToLibrary(view));
        lit.Set(lit.Location("viewPos"), eye);
        lit.Set(lit.Location("sunDir"), sunDir);
        lit.Set(lit.Location("sunColor"), new Vector3(1.1f));
        lit.SetMatrix(lit.Location("lightVP"), shadow.ViewProjection);
        foreach (var it in opaque)
        {
            DrawLit(lit, litMaterial, it);
        }
        // Flushes what is buffered while depth writing is still on, since buffered vertices are
        // drawn with the state in force at the flush.
        Rlgl.DrawRenderBatchActive();
        // From here surfaces are tested against depth but do not write it, so a transparent mesh
        // cannot hide another one or a particle drawn later.
        Rlgl.DisableDepthMask();
        foreach (var it in transparent)
        {
            DrawLit(lit, litMaterial, it);
        }
        Rlgl.DisableBackfaceCulling();
        foreach (var (pos, size, colour, tex, additive) in particles)
        {
            Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(tex);
            Rlgl.Begin(DrawMode.Quads);
            // Half-size steps along the camera's right and up axes, so the quad is centred on the
            // particle and faces the camera.
            var a = right * (size / 2);
            var b = up * (size / 2);
            Rlgl.Color4ub(colour.R, colour.G, colour.B, colour.A);
            Rlgl.TexCoord2f(0, 1);
            Rlgl.Vertex3f(pos.X - a.X - b.X, pos.Y - a.Y - b.Y, pos.Z - a.Z - b.Z);
            Rlgl.TexCoord2f(1, 1);
            Rlgl.Vertex3f(pos.X + a.X - b.X, pos.Y + a.Y - b.Y, pos.Z + a.Z - b.Z);
            Rlgl.TexCoord2f(1, 0);
            Rlgl.Vertex3f(pos.X + a.X + b.X, pos.Y + a.Y + b.Y, pos.Z + a.Z + b.Z);
            Rlgl.TexCoord2f(0, 0);
            Rlgl.Vertex3f(pos.X - a.X + b.X, pos.Y - a.Y + b.Y, pos.Z - a.Z + b.Z);
            Rlgl.End();
        }
        // The last quads must be flushed before the state is restored, or they would be drawn with
        // the wrong blending, culling and depth writing.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();

        foreach (var (rect, roundness, colour) in panels)
        {
            Raylib.DrawRectangleRounded(rect, roundness, 8, colour);
        }
        Raylib.BeginShaderMode(ui.TextShader.Shader);
        foreach (var (utf8, position, size, colour) in labels)
        {
            fixed (byte* text = utf8)
            {
                Raylib.DrawTextEx(font.Font, (sbyte*)text, position, size, 0, colour);
            }
        }
        Raylib.EndShaderMode();
    }

    /// <summary>
    /// Maps is a pointer, so these writes reach the shared material even though the struct is
    /// passed by value. Values persist between draws, so each item sets all of them; one left out
    /// would carry over from the previous mesh. The shader must be the one the cached locations
    /// came from.
    /// </summary>
    private void DrawLit(GpuShader lit, Raylib_cs.Material material, in Item it)
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = it.Texture;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = it.Colour;
        lit.Set(locUv, it.Uv);
        lit.Set(locTiling, it.Tiling);
        lit.Set(locEmission, it.Emission);
        lit.Set(locSurface, it.Surface);
        Raylib.DrawMesh(it.Mesh, material, it.Model);
    }
}
