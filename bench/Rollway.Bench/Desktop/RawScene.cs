/*
 * Draws a frame in two stages: ReadMeshes and ReadInterface refill reusable lists from the running
 * scene, then Draw walks them pass by pass, from shadow depth through sky, opaque meshes,
 * transparent meshes and particles to panels and labels. The lists stay filled until the next
 * Draw, which is what the mesh count reads. GPU state such as blending, culling and depth writes
 * is switched between passes and put back, so their order matters. Draw opens the frame but does
 * not close it; the caller must end it.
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
/// The baseline: a running scene drawn by hand with plain library calls, as one would without Rollway's renderer.
/// Every frame it reads the scene afresh (the camera, each mesh's pose where physics puts it, each live particle,
/// the panels and labels) and draws the shadow pass, the sky, every mesh one call at a time with the same shaders,
/// the particles, the panels as the library's rounded rectangles and the labels with its text call in the same
/// distance-field font. So it draws the same moving objects, moved the same way, as the renderer does.
/// </summary>
internal sealed unsafe class RawScene
{
    private readonly GameRuntime rt;
    private readonly WorldRenderer world;
    private readonly GameFont font;
    private readonly UIRenderer ui;
    private readonly TextureCache textures;
    private readonly MeshCache meshes;
    /// <summary>
    /// The shadow pass walks only this list, so a transparent mesh casts no shadow here even when
    /// its Casts flag is set.
    /// </summary>
    private readonly List<Item> opaque = [];
    private readonly List<Item> transparent = [];
    private readonly List<(Rectangle Rect, float Roundness, LibColor Colour)> panels = [];
    private readonly List<(byte[] Utf8, Vector2 Position, float Size, LibColor Colour)> labels = [];
    private readonly Dictionary<Text, (string Value, byte[] Utf8)> encoded = [];

    /// <summary>
    /// Holds what one draw call needs, so the passes need not go back to the components. There is
    /// one per mesh of a model: a model of three meshes gives three items with the same matrix and
    /// material values.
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
    /// Looked up once because DrawLit sets these four for each mesh; the uniforms set once a frame
    /// are looked up by name in Draw.
    /// </summary>
    private readonly int locUv;
    private readonly int locTiling;
    private readonly int locEmission;
    private readonly int locSurface;

    public RawScene(GameRuntime rt, WorldRenderer world, UIRenderer ui, GameFont font, TextureCache textures, MeshCache meshes)
    {
        this.rt = rt;
        this.world = world;
        this.font = font;
        this.ui = ui;
        this.textures = textures;
        this.meshes = meshes;
        locUv = world.LitShader.Location("uvTransform");
        locTiling = world.LitShader.Location("tiling");
        locEmission = world.LitShader.Location("emission");
        locSurface = world.LitShader.Location("surface");
    }

    /// <summary>Meshes the last frame drew (one call each, and again in the shadow pass when they cast).</summary>
    public int Meshes => opaque.Count + transparent.Count;

    /// <summary>Particles the last frame drew.</summary>
    public int Particles { get; private set; }

    /// <summary>
    /// The scene must have a render camera, and height must be above zero because the aspect ratio
    /// divides by it.
    /// </summary>
    public void Draw(int width, int height)
    {
        var cam = rt.Graphics.RenderCamera!;
        var t = cam.Transform;
        float aspect = width / (float)height;
        var view = FrameConversion.View(t.Position, t.Rotation);
        var proj = Projection.Perspective(cam.FieldOfView, aspect, cam.Near, cam.Far);
        var eye = FrameConversion.Point(t.Position);
        var forward = FrameConversion.Direction(t.Forward);
        var up = FrameConversion.Direction(t.Up);
        // In the library's right-handed axes forward × up points right: (0,0,-1) × (0,1,0) =
        // (1,0,0). The sky and the particle quads both use it.
        var right = Vector3.Cross(forward, up);
        // Dividing by 360 rather than 180 halves the angle while turning degrees into radians: a
        // 60° field of view gives tan 30° ≈ 0.577.
        float tanHalf = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        // Straight down is the fallback when no directional light is enabled. The loop does not
        // stop at a match, so with several the last one wins.
        var sunDir = new Vector3(0, -1, 0);
        foreach (var l in rt.Graphics.Lights)
        {
            if (l.LightType == LightType.Directional && l.IsActiveAndEnabled)
            {
                sunDir = Vector3.Normalize(FrameConversion.Direction(l.Transform.Forward));
            }
        }
        ReadMeshes();
        ReadInterface(height);

        var lit = world.LitShader;
        var shadow = world.Shadow;
        var litMaterial = world.LitMaterial;
        var depthMaterial = world.DepthMaterial;
        // The point 20 units ahead of the eye makes the shadowed region follow the camera. Fit has
        // to come before the shadow matrices are read, here and in the lit pass.
        shadow.Fit(eye + (forward * 20f), 28f, sunDir, 60f);

        Raylib.BeginDrawing();
        Raylib.BeginTextureMode(shadow.Target);
        Raylib.ClearBackground(LibColor.White);
        // BeginTextureMode loads its own 2D matrices, so the light's must be set after it;
        // DrawMesh uses whichever are current.
        Rlgl.SetMatrixProjection(FrameConversion.ToLibrary(shadow.Projection));
        Rlgl.SetMatrixModelView(FrameConversion.ToLibrary(shadow.View));
        Rlgl.EnableDepthTest();
        foreach (var it in opaque)
        {
            if (it.Casts)
            {
                Raylib.DrawMesh(it.Mesh, depthMaterial, it.Model);
            }
        }
        // With depth testing off OpenGL writes no depth either, so the full-screen sky rectangle
        // leaves the depth buffer clear and meshes drawn later can cover it.
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();

        Raylib.ClearBackground(LibColor.SkyBlue);
        var sky = world.SkyShader;
        sky.Set(sky.Location("camRight"), right);
        sky.Set(sky.Location("camUp"), up);
        sky.Set(sky.Location("camForward"), forward);
        // The first two values are the half-width and half-height of the view at distance 1, the
        // last two its size in pixels.
        sky.Set(sky.Location("frustum"), new Vector4(tanHalf * aspect, tanHalf, width, height));
        Raylib.BeginShaderMode(sky.Shader);
        Raylib.DrawRectangle(0, 0, width, height, LibColor.White);
        Raylib.EndShaderMode();

        // BeginMode3D is called for its state changes, such as turning on depth testing. Its
        // camera's matrices are replaced by the scene's in the next two calls, which therefore
        // have to follow it.
        Raylib.BeginMode3D(new Camera3D { Position = Vector3.UnitZ, Up = Vector3.UnitY, FovY = 60, Projection = CameraProjection.Perspective });
        Rlgl.SetMatrixProjection(FrameConversion.ToLibrary(proj));
        Rlgl.SetMatrixModelView(FrameConversion.ToLibrary(view));
        lit.Set(lit.Location("viewPos"), eye);
        lit.Set(lit.Location("sunDir"), sunDir);
        lit.Set(lit.Location("sunColor"), new Vector3(1.1f));
        // This is the matrix of the same Fit the shadow pass drew with; a different one would look
        // up shadows in the wrong place.
        lit.SetMatrix(lit.Location("lightVP"), shadow.ViewProjection);
        foreach (var it in opaque)
        {
            DrawLit(lit, litMaterial, it);
        }
        Rlgl.DrawRenderBatchActive();
        // Transparent meshes and particles are still tested against the opaque depth but write
        // none, so one of them cannot cut out another drawn later behind it.
        Rlgl.DisableDepthMask();
        foreach (var it in transparent)
        {
            DrawLit(lit, litMaterial, it);
        }
        Rlgl.DisableBackfaceCulling();
        Particles = 0;
        foreach (var fx in rt.Graphics.Effects)
        {
            var live = fx.Live;
            if (live.Length == 0)
            {
                continue;
            }
            Rlgl.SetBlendMode(fx.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(textures.Get(fx.Texture).Id);
            foreach (ref readonly var p in live)
            {
                var pos = FrameConversion.Point(p.Position);
                var colour = WorldRenderer.ToLib(p.Colour);
                // Half-size steps along the camera's right and up axes make the quad face the
                // view. For size 0.5, right (1,0,0) and up (0,1,0), the corners lie 0.25 from the
                // centre on each axis.
                var a = right * (p.Size / 2);
                var b = up * (p.Size / 2);
                Rlgl.Begin(DrawMode.Quads);
                // Colour and texture coordinate are current state that Vertex3f picks up, so they
                // must be set before the vertex they belong to.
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
                Particles++;
            }
            // The quads are only queued until a flush. Flushing here draws them before culling and
            // depth writes are switched back on.
            Rlgl.DrawRenderBatchActive();
        }
        Rlgl.SetTexture(0);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        // Clearing also obeys the depth mask, so if it stayed off the next frame's clear would
        // leave old depth behind.
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();

        // Panels all come before labels, so text lies over panels wherever both sit in the
        // hierarchy. Within each list, later entries cover earlier ones.
        foreach (var (rect, roundness, colour) in panels)
        {
            Raylib.DrawRectangleRounded(rect, roundness, 8, colour);
        }
        Raylib.BeginShaderMode(ui.TextShader.Shader);
        foreach (var (utf8, position, size, colour) in labels)
        {
            // The native call takes a raw pointer, so the array is pinned while it reads; the zero
            // byte added in Collect marks the end.
            fixed (byte* text = utf8)
            {
                Raylib.DrawTextEx(font.Font, (sbyte*)text, position, size, 0, colour);
            }
        }
        Raylib.EndShaderMode();
    }

    /// <summary>Every enabled mesh where it is drawn this frame: physics' pose between its last two steps, else its transform.</summary>
    private void ReadMeshes()
    {
        opaque.Clear();
        transparent.Clear();
        float alpha = rt.PhysicsInterpolation;
        foreach (var r in rt.Graphics.Renderers)
        {
            if (!r.IsActiveAndEnabled || meshes.Get(r.Mesh) is not { } model)
            {
                continue;
            }
            var m = r.SharedMaterial;
            var tr = r.Transform;
            if (!rt.Physics.TryGetRenderPose(tr, alpha, out var position, out var rotation))
            {
                position = tr.Position;
                rotation = tr.Rotation;
            }
            var s = tr.LossyScale;
            // System.Numerics multiplies row vectors, so the left matrix acts first: the model's
            // own Basis, then the object's scale, rotation and position.
            var matrix = FrameConversion.ToLibrary(model.Basis * FrameConversion.Model(position, rotation, s));
            for (int i = 0; i < model.Meshes.Length; i++)
            {
                // Packs the material for the shader: texture scale then offset, object scale plus
                // a tiling flag, and a surface vector. Smoothness 0.5 on a lit, shadow-receiving,
                // opaque mesh gives the surface (0.5, 0, 1, 0).
                var item = new Item(model.Meshes[i], matrix, WorldRenderer.ToLib(m.Colour), textures.Get(m.Texture), new Vector4(m.TextureScale, m.TextureOffset.X, m.TextureOffset.Y),
                    new Vector4(s, m.TileWithScale ? 1 : 0), new Vector3(m.Emission.R, m.Emission.G, m.Emission.B),
                    new Vector4(m.Smoothness, m.Unlit ? 1 : 0, r.ReceiveShadows ? 1 : 0, m.Transparent ? 1 : 0), r.CastShadows);
                (m.Transparent ? transparent : opaque).Add(item);
            }
        }
    }

    private void ReadInterface(int height)
    {
        panels.Clear();
        labels.Clear();
        foreach (var canvas in rt.UI.Canvases)
        {
            if (canvas.IsActiveAndEnabled)
            {
                Collect(canvas.Transform, height);
            }
        }
    }

    /// <summary>
    /// Walks depth first, an object before its children, so a child's panel is drawn over its
    /// parent's. An inactive object ends the walk for its whole subtree.
    /// </summary>
    private void Collect(Transform t, int height)
    {
        if (!t.Object.ActiveInHierarchy)
        {
            return;
        }
        foreach (var c in t.Object.Components)
        {
            if (c is Image { IsActiveAndEnabled: true } img && img.Rect is { } ir)
            {
                var r = ir.ScreenRect;
                float radius = img.CornerRadius * ir.LossyScale.X;
                // Screen rects count y from the bottom, the library from the top: y 20 and height
                // 100 in a 720-pixel window give 600. Roundness is the radius over half the
                // shorter side, so radius 10 on a 200 by 100 panel gives 0.2; the small minimum
                // avoids dividing by zero.
                panels.Add((new Rectangle(r.X, height - r.Y - r.Height, r.Width, r.Height), Math.Clamp(2 * radius / MathF.Max(1e-3f, MathF.Min(r.Width, r.Height)), 0, 1), WorldRenderer.ToLib(img.Colour)));
            }
            else if (c is Text { IsActiveAndEnabled: true } txt && txt.Rect is { } tr)
            {
                // A label is encoded again only when its text changes, as a hand-written interface would keep it.
                if (!encoded.TryGetValue(txt, out var e) || !ReferenceEquals(e.Value, txt.Value))
                {
                    // The added zero ends the text for the native call. The string is kept to be
                    // compared by reference, so a new string with equal characters is simply
                    // encoded again.
                    e = (txt.Value, System.Text.Encoding.UTF8.GetBytes(txt.Value + "\0"));
                    encoded[txt] = e;
                }
                var r = tr.ScreenRect;
                labels.Add((e.Utf8, new Vector2(r.X, height - r.Y - r.Height), txt.FontSize * tr.LossyScale.Y, WorldRenderer.ToLib(txt.Colour)));
            }
        }
        foreach (var child in t.Children)
        {
            Collect(child, height);
        }
    }

    /// <summary>
    /// The material is passed by value, but Maps is a pointer, so these writes reach the shared
    /// material. Each value set here lasts until the next item, so all of them must be set before
    /// every DrawMesh.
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
