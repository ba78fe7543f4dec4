/*
 * Turns a runtime's active scene into one frame of GPU work, once per call of Render. Render first
 * refreshes the static batches, derives the camera matrices and frustum planes, and picks the
 * lights; Collect then fills the opaque and transparent arrays, and GroupOpaque groups indices
 * into the opaque one. ShadowPass and DrawOpaque both read those groups, so the arrays must not be
 * reordered between grouping and drawing. The shadow map is drawn before the main pass because the
 * lit programs sample it. The arrays are fields that grow and stay allocated, and their used part
 * is cleared when the frame ends.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Rollway.Engine.Hosting;
using Rollway.Engine.Rendering;
using Rollway.Engine.Scenes;
using EngineColor = Rollway.Engine.Color;
using LibColor = Raylib_cs.Color;
using LibMaterial = Raylib_cs.Material;
using Transform = Rollway.Engine.Transform;

namespace Rollway.Desktop.Rendering;

/// <summary>
/// Draws the 3D world of a runtime: the enabled camera with the highest depth, the sun's shadow map, lit opaque
/// meshes (static ones from batches), the sky gradient, transparent meshes far to near, and particles as
/// camera-facing billboards. Bodies are drawn at their interpolated pose. Opaque objects of the same mesh and
/// surface that are not batched (they move) are drawn instanced, one draw call for all of them in each pass. Main
/// thread, inside a drawing frame; nothing here allocates once the scene's meshes and textures are loaded.
/// </summary>
internal sealed unsafe class WorldRenderer : IDisposable
{
    public const int ShadowMapSize = 2048;
    /// <summary>
    /// World units of shadow cover ahead of the eye. Render centres the map 0.42 of this ahead
    /// (20.16) with an extent of 0.58 of it (27.84), so cover runs from 7.68 behind the eye to 48
    /// in front.
    /// </summary>
    private const float ShadowDistance = 48f;

    // The scene's ambient colours are sky colours; at full strength on top of the sun they wash surfaces out.
    private const float AmbientStrength = 0.65f;

    private readonly MeshCache meshes;
    private readonly TextureCache textures;
    private readonly StaticBatches batches = new();
    private readonly LitProgram lit;
    private readonly LitProgram litInstanced;
    private readonly GpuShader depth;
    private readonly GpuShader depthInstanced;
    private readonly GpuShader sky;
    private readonly ShadowMap shadow;
    private LibMaterial depthMaterial;
    private LibMaterial depthInstancedMaterial;

    private readonly int locSkyRight;
    private readonly int locSkyUp;
    private readonly int locSkyForward;
    private readonly int locSkyFrustum;
    private readonly int locSkyTop;
    private readonly int locSkyHorizon;
    private readonly int locSkyGround;
    private readonly int locSkySunDir;
    private readonly int locSkySunColor;

    /// <summary>
    /// Slot i of these three arrays describes one light: position with range, colour with a type
    /// number, and direction with the cosine of half the spot angle.
    /// </summary>
    private readonly Vector4[] lightPos = new Vector4[ShaderSources.MaxLights];
    private readonly Vector4[] lightColor = new Vector4[ShaderSources.MaxLights];
    private readonly Vector4[] lightDir = new Vector4[ShaderSources.MaxLights];
    /// <summary>
    /// Candidates for the shader's light slots: lightScores[i] belongs to lightRefs[i], while
    /// lightOrder receives indices into both. The three grow together and must keep one length.
    /// </summary>
    private float[] lightScores = new float[16];
    private int[] lightOrder = new int[16];
    private Light[] lightRefs = new Light[16];

    /// <summary>
    /// Also holds off-screen shadow casters, marked by a negative Distance, so a reader that draws
    /// to the screen has to test for that.
    /// </summary>
    private DrawItem[] opaque = new DrawItem[256];
    private DrawItem[] transparent = new DrawItem[64];
    private int opaqueCount;
    private int transparentCount;
    /// <summary>
    /// Inward-facing planes in the library's space, scaled to unit normals so that a plane test
    /// yields a distance.
    /// </summary>
    private readonly Vector4[] frustum = new Vector4[6];

    // Opaque items grouped for instancing, refilled every frame without allocating (see GroupOpaque).
    private readonly InstanceGroups litGroups = new();
    /// <summary>
    /// Groups of shadow casters, stored as indices into the same opaque array as the lit groups.
    /// </summary>
    private readonly InstanceGroups shadowGroups = new();
    /// <summary>
    /// Scratch space for both passes; its contents hold from filling up to the instanced draw that
    /// follows, and the next group overwrites them.
    /// </summary>
    private Matrix4x4[] instanceMatrices = new Matrix4x4[256];

    public WorldRenderer(MeshCache meshes, TextureCache textures)
    {
        this.meshes = meshes;
        this.textures = textures;
        depth = new GpuShader(ShaderSources.DepthVertex, ShaderSources.DepthFragment, "shadow depth");
        depthInstanced = new GpuShader(ShaderSources.DepthInstancedVertex, ShaderSources.DepthFragment, "instanced shadow depth");
        // DrawMeshInstanced takes the attribute location of the per-instance matrix from the model
        // matrix slot, so that slot must hold an attribute here rather than a uniform. Locs is a
        // pointer, so the write also reaches copies of the shader struct.
        depthInstanced.Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(depthInstanced.Shader, "instanceTransform");
        sky = new GpuShader(ShaderSources.ScreenVertex, ShaderSources.SkyFragment, "sky");
        // Made before the lit programs, which are handed its depth texture.
        shadow = new ShadowMap(ShadowMapSize);
        lit = new LitProgram(textures, shadow.DepthTexture, instanced: false);
        litInstanced = new LitProgram(textures, shadow.DepthTexture, instanced: true);
        // The default material brings a map array allocated by the library, which Dispose frees;
        // its shader is swapped for the depth one.
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depth.Shader;
        depthInstancedMaterial = Raylib.LoadMaterialDefault();
        depthInstancedMaterial.Shader = depthInstanced.Shader;
        locSkyRight = sky.Location("camRight");
        locSkyUp = sky.Location("camUp");
        locSkyForward = sky.Location("camForward");
        locSkyFrustum = sky.Location("frustum");
        locSkyTop = sky.Location("skyTop");
        locSkyHorizon = sky.Location("skyHorizon");
        locSkyGround = sky.Location("skyGround");
        locSkySunDir = sky.Location("sunDir");
        locSkySunColor = sky.Location("sunColor");
    }

    /// <summary>
    /// One object reused for every frame: Render resets it at the start, so a caller that wants to
    /// keep figures must copy them before the next call.
    /// </summary>
    public RenderStats Stats { get; } = new();

    // For the benchmark's hand-written baseline, which draws with the same shaders.
    internal GpuShader LitShader => lit.Shader;

    internal LibMaterial LitMaterial => lit.Material;

    /// <summary>
    /// Returns a copy of the struct, but its map pointer is shared and is freed by Dispose.
    /// </summary>
    internal LibMaterial DepthMaterial => depthMaterial;

    internal GpuShader LitInstancedShader => litInstanced.Shader;

    internal LibMaterial LitInstancedMaterial => litInstanced.Material;

    internal LibMaterial DepthInstancedMaterial => depthInstancedMaterial;

    internal GpuShader SkyShader => sky;

    internal ShadowMap Shadow => shadow;

    /// <summary>
    /// One mesh of one renderer for this frame; a model with three meshes yields three items that
    /// share a pose and differ in mesh, tint and texture.
    /// </summary>
    internal struct DrawItem
    {
        public Mesh Mesh;
        /// <summary>
        /// Kept in the engine's matrix layout; FrameConversion.ToLibrary converts it at each draw.
        /// </summary>
        public Matrix4x4 Model;
        public MeshRenderer Renderer;
        public LibColor Tint;
        public Texture2D ModelTexture;
        public Vector3 Scale;
        /// <summary>
        /// Squared distance from the eye, which orders items as the true distance would without a
        /// square root, or -1 for an object out of view that is kept for its shadow.
        /// </summary>
        public float Distance;
    }

    /// <summary>Insertion sort, farthest first: few items, nearly sorted frame to frame, and (unlike the library sort with a comparer) no allocation.</summary>
    private static void SortFarToNear(Span<DrawItem> items)
    {
        for (int i = 1; i < items.Length; i++)
        {
            var item = items[i];
            int j = i - 1;
            // The strict comparison leaves items at equal distance, such as the meshes of one
            // object, in the order they were collected. Distances 4, 9, 1 become 9, 4, 1: the 9
            // moves ahead of the 4, and the 1 stays put.
            while (j >= 0 && items[j].Distance < item.Distance)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = item;
        }
    }

    /// <summary>Draws the world into the current target; <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public void Render(GameRuntime rt, int width, int height)
    {
        Stats.Reset();
        long prepareStart = Stopwatch.GetTimestamp();
        var env = rt.ActiveScene.Environment;
        var cam = rt.Graphics.RenderCamera;
        // Without a camera the target is still cleared, so no old picture remains. Leaving here is
        // harmless to the arrays, as nothing has been collected yet.
        if (cam is null)
        {
            Raylib.ClearBackground(ToLib(env.SkyHorizon));
            return;
        }
        // Must run before Collect, which asks the batches which renderers they already draw; with
        // an outdated answer an object would be drawn twice or not at all.
        batches.Update(rt, meshes);
        Stats.Batches = batches.All.Count;
        Stats.BatchedObjects = batches.MemberCount;

        var camT = cam.Transform;
        var camPos = camT.Position;
        var camRot = camT.Rotation;
        // The floor of 1 keeps a zero-height target from dividing by zero.
        float aspect = width / (float)Math.Max(1, height);
        // Near stays above zero and far at least 0.1 beyond it, so the projection always has a
        // depth range to divide by: near 0 and far 0 become 0.01 and 0.11.
        float near = Math.Max(0.01f, cam.Near);
        float far = Math.Max(near + 0.1f, cam.Far);
        var view = FrameConversion.View(camPos, camRot);
        var proj = Projection.Perspective(Math.Clamp(cam.FieldOfView, 1f, 179f), aspect, near, far);
        var eye = FrameConversion.Point(camPos);
        var forward = FrameConversion.Direction(Vector3.Transform(Vector3.UnitZ, camRot));
        var up = FrameConversion.Direction(Vector3.Transform(Vector3.UnitY, camRot));
        // Crossed after the conversion to the library's axes, where forward (0, 0, -1) and up (0,
        // 1, 0) give right (1, 0, 0). Swapping the operands would mirror the sky and the
        // particles.
        var right = Vector3.Cross(forward, up);
        // Needed before any SphereVisible call of this frame. As the product starts from world
        // space, the planes can be tested against world positions directly.
        ExtractFrustum(view * proj);

        // The returned sun is kept out of the light arrays, so it is not lit twice.
        var sun = SetLights(rt, env, eye);
        bool shadows = sun is { CastShadows: true };
        // With no sun the direction is straight down and the colour black, which still gives the
        // shaders a unit vector.
        var sunDir = sun is null ? new Vector3(0, -1, 0) : Vector3.Normalize(FrameConversion.Direction(sun.Transform.Forward));
        var sunColor = sun is null ? Vector3.Zero : ColourVector(sun.Colour) * sun.Intensity;

        // Grouping has to follow collecting, because the groups store positions in the opaque
        // array.
        Collect(rt, eye);
        GroupOpaque(shadows);
        Stats.PrepareTicks = Stopwatch.GetTimestamp() - prepareStart;

        if (shadows)
        {
            // The centre is pushed ahead of the eye so that most of the map's fixed resolution
            // falls where the camera looks.
            var centre = eye + (forward * (ShadowDistance * 0.42f));
            shadow.Fit(centre, ShadowDistance * 0.58f, sunDir, 60f);
            ShadowPass();
        }

        // Main pass.
        Raylib.ClearBackground(ToLib(cam.Background));
        // Cleared even when the sky will cover the colour, because the clear also resets the depth
        // buffer. The sky is painted before BeginWorld turns depth testing on, so the world simply
        // draws over it.
        if (cam.ClearToSky)
        {
            DrawSky(env, right, up, forward, cam.FieldOfView, aspect, width, height, sunDir, sunColor);
        }
        BeginWorld(view, proj);
        float texel = 1f / ShadowMapSize;
        // The last component of the texel vector tells the shader whether to use the shadow map;
        // it must be 0 when the pass was skipped, since the map and its matrix then date from an
        // earlier frame. The next value is one and a half shadow texels in world units: 48 × 1.16
        // / 2048 × 1.5, about 0.041. Fog end is held at least 0.01 past fog start so the range is
        // never empty.
        var frame = new LitFrame(eye, sunDir, sunColor, new Vector4(texel, texel, 1f, shadows ? 1f : 0f), shadow.ViewProjection,
            ShadowDistance * 1.16f / ShadowMapSize * 1.5f, ColourVector(env.AmbientSky) * AmbientStrength, ColourVector(env.AmbientGround) * AmbientStrength,
            ColourVector(env.FogColour), new Vector2(env.FogStart, Math.Max(env.FogStart + 0.01f, env.FogEnd)));
        lit.SetFrame(frame);
        // The instanced program draws only groups with several members, so its frame values are
        // sent when such a group exists.
        if (litGroups.AnyShared)
        {
            litInstanced.SetFrame(frame);
        }
        float time = (float)rt.Time.NowPrecise;

        var all = batches.All;
        for (int i = 0; i < all.Count; i++)
        {
            var b = all[i];
            // A batch is kept or culled as a whole and adds one to the culled count, however many
            // objects it merges.
            if (!SphereVisible(b.Centre, b.Radius))
            {
                Stats.CulledObjects++;
                continue;
            }
            var k = b.Key;
            // Tiling is baked into a batch's vertices: its texture sits at scale one, offset zero.
            lit.ApplySurface(new LitSurface
            {
                Colour = k.Colour,
                Texture = k.Texture,
                Tint = LibColor.White,
                TextureScale = Vector2.One,
                Scroll = k.Scroll,
                ObjectScale = Vector3.One,
                Emission = k.Emission,
                Smoothness = k.Smoothness,
                Unlit = k.Unlit,
                ReceiveShadows = k.ReceiveShadows,
            }, time);
            // The merged vertices are already in world space, hence the identity matrix.
            Raylib.DrawMesh(b.Mesh, lit.Material, Matrix4x4.Identity);
            Stats.DrawCalls++;
        }
        DrawOpaque(time);

        if (transparentCount > 0)
        {
            SortFarToNear(transparent.AsSpan(0, transparentCount));
            // Flushes whatever the library has queued, so that geometry is not drawn under the
            // depth state set next.
            Rlgl.DrawRenderBatchActive();
            // Transparent surfaces are still tested against opaque depth but write none, so one of
            // them cannot hide another or the particles drawn later.
            Rlgl.DisableDepthMask();
            for (int i = 0; i < transparentCount; i++)
            {
                DrawLit(ref transparent[i], time);
            }
            Rlgl.EnableDepthMask();
        }

        DrawParticles(rt, right, up);
        Raylib.EndMode3D();

        // Keep no references to renderers past the frame.
        Array.Clear(opaque, 0, opaqueCount);
        Array.Clear(transparent, 0, transparentCount);
        litGroups.Clear();
        shadowGroups.Clear();
    }

    private static Vector3 ColourVector(EngineColor c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Clamping stops values above 1 from wrapping in the byte cast, and adding 0.5 rounds to
    /// nearest: 0.5 gives 128, and both 1 and 3 give 255.
    /// </summary>
    public static LibColor ToLib(EngineColor c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    private static void BeginWorld(in Matrix4x4 view, in Matrix4x4 proj)
    {
        // Enter the library's 3D mode for its state handling, then replace its matrices with ours.
        Raylib.BeginMode3D(new Camera3D { Position = Vector3.UnitZ, Target = Vector3.Zero, Up = Vector3.UnitY, FovY = 60, Projection = CameraProjection.Perspective });
        Rlgl.SetMatrixProjection(FrameConversion.ToLibrary(proj));
        Rlgl.SetMatrixModelView(FrameConversion.ToLibrary(view));
    }

    // ---- lights ---------------------------------------------------------------------------------------

    private Light? SetLights(GameRuntime rt, SceneEnvironment env, Vector3 eye)
    {
        _ = env;
        var lights = rt.Graphics.Lights;
        Light? sun = null;
        int n = 0;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.IsActiveAndEnabled)
            {
                continue;
            }
            // The brightest directional light becomes the sun and a dethroned one joins the
            // candidates. Intensities 0.5, 1, 0.8 in that order leave 1 as the sun and 0.5 and 0.8
            // as candidates; on a tie the earlier light stays.
            if (l.LightType == LightType.Directional && (sun is null || l.Intensity > sun.Intensity))
            {
                if (sun is not null)
                {
                    AddLightCandidate(sun, eye, ref n);
                }
                sun = l;
                continue;
            }
            AddLightCandidate(l, eye, ref n);
        }
        // Select leaves the chosen candidates as the first count entries of lightOrder, at most as
        // many as the shader has slots.
        int count = LightSelection.Select(lightScores, lightOrder, n, ShaderSources.MaxLights);
        for (int i = 0; i < count; i++)
        {
            var l = lightRefs[lightOrder[i]];
            var c = ColourVector(l.Colour) * l.Intensity;
            var p = FrameConversion.Point(l.Transform.Position);
            var d = Vector3.Normalize(FrameConversion.Direction(l.Transform.Forward));
            // The type travels in the colour's fourth component: 0 for a light with neither cone
            // nor fixed direction, 1 for a spot, 2 for a directional light that is not the sun.
            float type = l.LightType switch { LightType.Spot => 1f, LightType.Directional => 2f, _ => 0f };
            lightPos[i] = new Vector4(p, Math.Max(0.01f, l.Range));
            lightColor[i] = new Vector4(c, type);
            // Half the cone angle as a cosine, which can be compared with a dot product: a 60
            // degree spot stores cos 30°, about 0.866.
            lightDir[i] = new Vector4(d, MathF.Cos(Math.Clamp(l.SpotAngle, 1f, 179f) * 0.5f * (MathF.PI / 180f)));
        }
        // Drops the references so that a light removed from the scene is not kept alive by this
        // scratch array.
        Array.Clear(lightRefs, 0, n);
        // Entries from count onward may be left over from earlier frames, so the count must go
        // with the arrays. Both programs get the lights, as either may draw this frame.
        lit.SetLights(count, lightPos, lightColor, lightDir);
        litInstanced.SetLights(count, lightPos, lightColor, lightDir);
        return sun;
    }

    private void AddLightCandidate(Light l, Vector3 eye, ref int n)
    {
        // All three arrays double together, 16 to 32 and so on, so an index below n is valid in
        // each.
        if (n == lightRefs.Length)
        {
            Array.Resize(ref lightRefs, n * 2);
            Array.Resize(ref lightScores, n * 2);
            Array.Resize(ref lightOrder, n * 2);
        }
        lightRefs[n] = l;
        // A directional light has no meaningful distance to the eye, so it gets a fixed score
        // instead of a measured one.
        lightScores[n] = l.LightType == LightType.Directional ? float.MinValue : LightSelection.Score(eye, FrameConversion.Point(l.Transform.Position), l.Range);
        n++;
    }

    // ---- collecting -----------------------------------------------------------------------------------

    private void Collect(GameRuntime rt, Vector3 eye)
    {
        opaqueCount = 0;
        transparentCount = 0;
        var renderers = rt.Graphics.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            // Batched renderers are left out because their triangles are drawn with the batch; a
            // renderer whose mesh name yields no model is skipped.
            if (!r.IsActiveAndEnabled || batches.Contains(r) || meshes.Get(r.Mesh) is not { } model)
            {
                continue;
            }
            var t = r.Transform;
            ResolvePose(rt, t, out var pos, out var rot);
            var scale = t.LossyScale;
            var world = FrameConversion.Model(pos, rot, scale);
            var centre = FrameConversion.Point(pos);
            // The largest scale axis gives a sphere that encloses the object under uneven scaling,
            // and absolute values allow for mirrored axes: radius 1 at scale (2, -3, 1) becomes 3.
            // The sphere sits at the object's origin, so the model's radius has to be measured
            // from there.
            float radius = model.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            bool visible = SphereVisible(centre, radius);
            // An off-screen caster is kept, because its shadow may still fall into view.
            if (!visible && !r.CastShadows)
            {
                Stats.CulledObjects++;
                continue;
            }
            bool isTransparent = r.SharedMaterial.Transparent;
            for (int m = 0; m < model.Meshes.Length; m++)
            {
                var item = new DrawItem
                {
                    Mesh = model.Meshes[m],
                    Model = model.Basis * world,
                    Renderer = r,
                    Tint = model.Tints[m],
                    ModelTexture = model.Textures[m],
                    Scale = scale,
                    Distance = visible ? Vector3.DistanceSquared(eye, centre) : -1f,
                };
                if (isTransparent)
                {
                    // Transparent items never reach the opaque array, from which the shadow groups
                    // are built, so out of view they have nothing to add.
                    if (visible)
                    {
                        Push(ref transparent, ref transparentCount, item);
                    }
                }
                else
                {
                    Push(ref opaque, ref opaqueCount, item);
                }
            }
        }
    }

    /// <summary>
    /// Takes the array by reference because growing replaces it. Doubling relies on the starting
    /// length being above zero, as it is for both lists.
    /// </summary>
    private static void Push(ref DrawItem[] list, ref int count, in DrawItem item)
    {
        if (count == list.Length)
        {
            Array.Resize(ref list, count * 2);
        }
        list[count++] = item;
    }

    /// <summary>Where to draw a transform: between the last two physics steps for a body (or anything it carries), else where it is.</summary>
    private static void ResolvePose(GameRuntime rt, Transform t, out Vector3 pos, out Quaternion rot)
    {
        if (!rt.Physics.TryGetRenderPose(t, rt.PhysicsInterpolation, out pos, out rot))
        {
            pos = t.Position;
            rot = t.Rotation;
        }
    }

    // ---- drawing --------------------------------------------------------------------------------------

    private void DrawLit(ref DrawItem item, float time)
    {
        // An item kept only for its shadow has no place in the main pass.
        if (item.Distance < 0)
        {
            return;
        }
        // The surface is state of the program, so it has to be set right before the draw that uses
        // it.
        ApplySurfaceOf(lit, ref item, time);
        Raylib.DrawMesh(item.Mesh, lit.Material, FrameConversion.ToLibrary(item.Model));
        Stats.DrawCalls++;
    }

    /// <summary>Sets the surface of <paramref name="item"/> on <paramref name="program"/> (the draw is the caller's).</summary>
    private static void ApplySurfaceOf(LitProgram program, ref DrawItem item, float time)
    {
        var r = item.Renderer;
        var m = r.SharedMaterial;
        program.ApplySurface(new LitSurface
        {
            Colour = m.Colour,
            Texture = m.Texture,
            ModelTexture = item.ModelTexture,
            Tint = item.Tint,
            TextureScale = m.TextureScale,
            TextureOffset = m.TextureOffset,
            Scroll = m.Scroll,
            TileWithScale = m.TileWithScale,
            ObjectScale = item.Scale,
            Emission = m.Emission,
            Smoothness = m.Smoothness,
            Unlit = m.Unlit,
            ReceiveShadows = r.ReceiveShadows,
            Transparent = m.Transparent,
        }, time);
    }

    /// <summary>
    /// The opaque objects that are not batched: one draw call for each group of the same mesh and surface, instanced
    /// when the group has more than one visible object, in the order the groups first appear.
    /// </summary>
    private void DrawOpaque(float time)
    {
        var g = litGroups;
        for (int k = 0; k < g.Count; k++)
        {
            int start = g.Start(k);
            int end = start + g.Size(k);
            int visible = 0;
            int first = -1;
            // Counts the visible members first, to choose between no draw, a plain draw and an
            // instanced one. A group with distances 9, -1, 4 has two visible members, so it
            // becomes one instanced draw with two matrices.
            for (int j = start; j < end; j++)
            {
                int i = g.Order[j];
                if (opaque[i].Distance >= 0)
                {
                    first = first < 0 ? i : first;
                    visible++;
                }
            }
            if (visible == 0)
            {
                continue;
            }
            if (visible == 1)
            {
                // A lone object goes through the ordinary program, which needs no matrix buffer.
                DrawLit(ref opaque[first], time);
                continue;
            }
            EnsureMatrices(visible);
            int n = 0;
            for (int j = start; j < end; j++)
            {
                int i = g.Order[j];
                if (opaque[i].Distance >= 0)
                {
                    instanceMatrices[n++] = FrameConversion.ToLibrary(opaque[i].Model);
                }
            }
            // The first visible item's surface stands for the whole group, whose members share a
            // key.
            ApplySurfaceOf(litInstanced, ref opaque[first], time);
            DrawInstanced(opaque[first].Mesh, litInstanced.Material, n);
            Stats.DrawCalls++;
            Stats.InstancedObjects += n;
        }
    }

    /// <summary>The first vertex attribute of the instance matrix in the instanced shaders (four slots from here).</summary>
    private const int InstanceAttribute = 8;

    /// <summary>
    /// Draws <paramref name="n"/> instances of a mesh at the first <paramref name="n"/> of <see cref="instanceMatrices"/>. The
    /// library leaves the instance attribute switched on in the mesh's vertex array, reading a buffer it has freed; it
    /// is switched off again, so the same mesh drawn one at a time afterwards reads nothing stale.
    /// </summary>
    private void DrawInstanced(Mesh mesh, LibMaterial material, int n)
    {
        // Pins the array so the garbage collector cannot move it while native code reads the
        // pointer.
        fixed (Matrix4x4* m = instanceMatrices)
        {
            Raylib.DrawMeshInstanced(mesh, material, m, n);
        }
        if (Rlgl.EnableVertexArray(mesh.VaoId))
        {
            // A 4 × 4 matrix attribute takes four consecutive slots, here 8 to 11, and each has to
            // be switched off separately.
            for (uint i = 0; i < 4; i++)
            {
                Rlgl.DisableVertexAttribute(InstanceAttribute + i);
            }
            Rlgl.DisableVertexArray();
        }
    }

    /// <summary>
    /// Grows to the larger of the need and double the present length: from 256, a need of 300 gives
    /// 512 and a need of 600 gives 600.
    /// </summary>
    private void EnsureMatrices(int n)
    {
        if (instanceMatrices.Length < n)
        {
            Array.Resize(ref instanceMatrices, Math.Max(n, instanceMatrices.Length * 2));
        }
    }

    /// <summary>
    /// Groups the opaque items for instancing: by mesh and surface for the lit pass, by mesh alone among the shadow
    /// casters for the depth pass (which ignores materials).
    /// </summary>
    private void GroupOpaque(bool shadows)
    {
        litGroups.Begin(opaqueCount);
        for (int i = 0; i < opaqueCount; i++)
        {
            litGroups.Add(i, InstanceKey.Of(in opaque[i]));
        }
        litGroups.Finish();
        // Begun and finished even without shadows, so the groups come out empty rather than left
        // from another frame.
        shadowGroups.Begin(opaqueCount);
        if (shadows)
        {
            for (int i = 0; i < opaqueCount; i++)
            {
                if (opaque[i].Renderer.CastShadows)
                {
                    shadowGroups.Add(i, InstanceKey.OfMesh(in opaque[i]));
                }
            }
        }
        shadowGroups.Finish();
    }

    /// <summary>
    /// Expects shadow.Fit to have set this frame's matrices and GroupOpaque to have filled the
    /// shadow groups. Off-screen items are drawn here on purpose, so Distance is not tested.
    /// </summary>
    private void ShadowPass()
    {
        Raylib.BeginTextureMode(shadow.Target);
        Raylib.ClearBackground(LibColor.White);
        Rlgl.SetMatrixProjection(FrameConversion.ToLibrary(shadow.Projection));
        Rlgl.SetMatrixModelView(FrameConversion.ToLibrary(shadow.View));
        // Rendering to a texture starts in the library's 2D state without depth testing; it is
        // enabled for the casters and turned off again before leaving.
        Rlgl.EnableDepthTest();
        var casters = batches.ShadowCasters;
        for (int i = 0; i < casters.Count; i++)
        {
            Raylib.DrawMesh(casters[i], depthMaterial, Matrix4x4.Identity);
            Stats.ShadowDrawCalls++;
        }
        var g = shadowGroups;
        for (int k = 0; k < g.Count; k++)
        {
            int start = g.Start(k);
            int n = g.Size(k);
            int first = g.Order[start];
            if (n == 1)
            {
                Raylib.DrawMesh(opaque[first].Mesh, depthMaterial, FrameConversion.ToLibrary(opaque[first].Model));
            }
            else
            {
                EnsureMatrices(n);
                for (int j = 0; j < n; j++)
                {
                    instanceMatrices[j] = FrameConversion.ToLibrary(opaque[g.Order[start + j]].Model);
                }
                // Members may differ in material, since the depth shader ignores it; sharing the
                // mesh is enough for one draw.
                DrawInstanced(opaque[first].Mesh, depthInstancedMaterial, n);
            }
            Stats.ShadowDrawCalls++;
        }
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
    }

    private void DrawSky(SceneEnvironment env, Vector3 right, Vector3 up, Vector3 forward, float fov, float aspect, int width, int height, Vector3 sunDir, Vector3 sunColor)
    {
        // Uses the same angle limits as the projection, so the sky lines up with the world. At 60
        // degrees t is about 0.577, the half-height of the view at distance one; times the aspect
        // it gives the half-width.
        float t = MathF.Tan(Math.Clamp(fov, 1f, 179f) * 0.5f * (MathF.PI / 180f));
        sky.Set(locSkyRight, right);
        sky.Set(locSkyUp, up);
        sky.Set(locSkyForward, forward);
        sky.Set(locSkyFrustum, new Vector4(t * aspect, t, width, height));
        sky.Set(locSkyTop, ColourVector(env.SkyTop));
        sky.Set(locSkyHorizon, ColourVector(env.SkyHorizon));
        // The ground colour is the horizon moved 30 percent towards the ambient ground, which
        // keeps the two close where they meet.
        sky.Set(locSkyGround, Vector3.Lerp(ColourVector(env.SkyHorizon), ColourVector(env.AmbientGround), 0.3f));
        sky.Set(locSkySunDir, sunDir);
        sky.Set(locSkySunColor, sunColor);
        Raylib.BeginShaderMode(sky.Shader);
        // A rectangle over the whole target, so the sky shader runs for each pixel.
        Raylib.DrawRectangle(0, 0, width, height, LibColor.White);
        Raylib.EndShaderMode();
        Stats.DrawCalls++;
    }

    private void DrawParticles(GameRuntime rt, Vector3 right, Vector3 up)
    {
        var effects = rt.Graphics.Effects;
        bool any = false;
        for (int e = 0; e < effects.Count; e++)
        {
            var fx = effects[e];
            var live = fx.Live;
            if (live.Length == 0)
            {
                continue;
            }
            // State changes wait for the first effect with live particles, so a frame without any
            // touches nothing and has nothing to restore.
            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                any = true;
            }
            Rlgl.SetBlendMode(fx.Additive ? BlendMode.Additive : BlendMode.Alpha);
            var tex = textures.Get(fx.Texture);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < live.Length; i++)
            {
                ref readonly var p = ref live[i];
                // Flushes early when fewer than four vertices fit, so a quad is not split between
                // two buffers.
                Rlgl.CheckRenderBatchLimit(4);
                float half = p.Size * 0.5f;
                float cs = MathF.Cos(p.Rotation) * half;
                float sn = MathF.Sin(p.Rotation) * half;
                // a and b are the quad's half edges, turned in the camera plane. For size 2 and
                // rotation 0 they are right and up; a quarter turn makes them up and minus right.
                var a = (right * cs) + (up * sn);
                var b = (up * cs) - (right * sn);
                var c = FrameConversion.Point(p.Position);
                var col = ToLib(p.Colour);
                Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                // V runs downward in the texture, so the lower corners take 1 and the upper ones
                // 0.
                Rlgl.TexCoord2f(0, 1);
                Vertex(c - a - b);
                Rlgl.TexCoord2f(1, 1);
                Vertex(c + a - b);
                Rlgl.TexCoord2f(1, 0);
                Vertex(c + a + b);
                Rlgl.TexCoord2f(0, 0);
                Vertex(c - a + b);
            }
            Rlgl.End();
            // Draws this effect's quads now, while its own blend mode and texture are set;
            // otherwise the next effect's settings would apply to them.
            Rlgl.DrawRenderBatchActive();
            Stats.DrawCalls++;
            Stats.Particles += live.Length;
        }
        // Puts back the state the first live effect changed, so later drawing does not inherit it.
        if (any)
        {
            Rlgl.SetTexture(0);
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
        }

        static void Vertex(Vector3 v) => Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    // ---- culling --------------------------------------------------------------------------------------

    private void ExtractFrustum(in Matrix4x4 m)
    {
        // Vectors multiply from the left, so each clip coordinate is a dot product with a column.
        // A point is inside when x, y and z lie between -w and w, which turns into the six sums
        // and differences below.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        frustum[0] = Normalise(c4 + c1);
        frustum[1] = Normalise(c4 - c1);
        frustum[2] = Normalise(c4 + c2);
        frustum[3] = Normalise(c4 - c2);
        frustum[4] = Normalise(c4 + c3);
        frustum[5] = Normalise(c4 - c3);

        // Divides the offset along with the normal, so the plane stays the same while its result
        // becomes a distance in world units.
        static Vector4 Normalise(Vector4 p) => p / new Vector3(p.X, p.Y, p.Z).Length();
    }

    /// <summary>
    /// Rejects a sphere only when it lies wholly behind one plane. With plane (1, 0, 0, 5) a centre
    /// at x = -7 is 2 behind, so radius 1 is culled and radius 3 is kept. A sphere just outside a
    /// corner of the view can still pass, which costs a draw but loses nothing.
    /// </summary>
    private bool SphereVisible(Vector3 centre, float radius)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = frustum[i];
            if ((p.X * centre.X) + (p.Y * centre.Y) + (p.Z * centre.Z) + p.W < -radius)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Frees what the constructor made. The mesh and texture caches were passed in and are left to
    /// their owner.
    /// </summary>
    public void Dispose()
    {
        batches.Dispose();
        shadow.Dispose();
        lit.Dispose();
        litInstanced.Dispose();
        depth.Dispose();
        depthInstanced.Dispose();
        sky.Dispose();
        // The materials' map arrays were allocated by the library; their shaders are unloaded above.
        Raylib.MemFree(depthMaterial.Maps);
        Raylib.MemFree(depthInstancedMaterial.Maps);
    }
}
