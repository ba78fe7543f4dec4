/*
 * Measure builds a scene of cubes in code and draws it in two ways, through the renderer and
 * through RawCubes, each as a callback given to RunFrame. The scene advances under both, so the
 * Bob scripts keep moving the cubes and RawCubes must read their transforms again for each frame.
 * Both callbacks write their time to one captured local, which has to be read before the next
 * RunFrame. Blocks of the two alternate so that slow drift in the machine's speed touches both,
 * and the medians, draw calls and allocations are then held against the bars.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Rollway.Desktop.Hosting;
using Rollway.Desktop.Rendering;
using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Engine.Rendering;
using EngineColor = Rollway.Engine.Color;
using LibColor = Raylib_cs.Color;
using Transform = Rollway.Engine.Transform;
using Material = Rollway.Engine.Rendering.Material;

namespace Rollway.Bench.Desktop;

/// <summary>
/// 1,000 moving cubes of one kind (one mesh, one surface), each turning and bobbing every frame under a sun that casts
/// shadows: drawn through the renderer, and by hand with the library's instanced draw, the same shaders, the same
/// shadow pass and the same matrices read from the cubes' transforms each frame. The bars: at most 10 draw calls, and
/// the renderer's frame within 1.25x of the hand-written one. Needs a display (Xvfb).
/// </summary>
internal static unsafe class InstancingBenchmark
{
    private const int Cubes = 1000;
    private const int Width = BenchWindow.Width;
    private const int Height = BenchWindow.Height;
    private const int WarmFrames = 60;
    private const int Blocks = 7;
    private const int FramesPerBlock = 30;
    private const int MaxDrawCalls = 10;
    private const double Bar = 1.25;

    public static int Run(TextWriter output) => BenchWindow.Run(output, "instancing", vsync: false, w => Measure(w, output));

    private static int Measure(BenchWindow window, TextWriter output)
    {
        var rt = window.Runtime;
        var graphics = window.Graphics;
        var cubes = BuildScene(rt);
        rt.RunFrame(0f);
        var raw = new RawCubes(rt, graphics, cubes);
        double drawMs = 0;
        Action<GameRuntime> ours = r =>
        {
            // Timing starts before BeginDrawing and stops after EndFrame, the same span the other
            // callback covers, where RawCubes.Draw makes the BeginDrawing call itself.
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            graphics.Draw(r, Width, Height);
            HostGraphics.EndFrame();
            drawMs = Ms(Stopwatch.GetTimestamp() - t0);
        };
        Action<GameRuntime> byHand = _ =>
        {
            long t0 = Stopwatch.GetTimestamp();
            // Gathering the cubes' matrices happens inside Draw and is therefore part of the
            // measured time.
            raw.Draw();
            HostGraphics.EndFrame();
            drawMs = Ms(Stopwatch.GetTimestamp() - t0);
        };
        // Each pass runs both ways once, so both have 60 frames behind them before the first
        // sample.
        for (int i = 0; i < WarmFrames; i++)
        {
            rt.RunFrame(GameTime.FixedStep, ours);
            rt.RunFrame(GameTime.FixedStep, byHand);
        }
        var oursTimes = new List<double>(Blocks * FramesPerBlock);
        var rawTimes = new List<double>(Blocks * FramesPerBlock);
        int calls = 0, instanced = 0;
        long bytes = 0;
        for (int b = 0; b < Blocks; b++)
        {
            // Allocation is sampled around the renderer's half of the block alone. It spans the
            // whole of RunFrame, so the scripts' allocations count as well as those of drawing.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < FramesPerBlock; i++)
            {
                rt.RunFrame(GameTime.FixedStep, ours);
                oursTimes.Add(drawMs);
                // The worst frame counts, not the typical one: a single frame above the limit
                // fails the bar.
                calls = Math.Max(calls, graphics.Stats.TotalDrawCalls);
                instanced = Math.Max(instanced, graphics.Stats.InstancedObjects);
            }
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            for (int i = 0; i < FramesPerBlock; i++)
            {
                rt.RunFrame(GameTime.FixedStep, byHand);
                rawTimes.Add(drawMs);
            }
        }
        // A ratio above 1 means the renderer is slower: 2.5 ms against 2.0 ms gives 1.25, which
        // still passes because the comparison includes the bar.
        double oursMedian = Median(oursTimes), rawMedian = Median(rawTimes), ratio = oursMedian / rawMedian;
        double perFrame = bytes / (double)(Blocks * FramesPerBlock);
        var inv = CultureInfo.InvariantCulture;
        output.WriteLine($"instancing ({Cubes} moving cubes of one kind, sun shadows, {Width}x{Height})");
        output.WriteLine(string.Create(inv, $"  Rollway renderer: median {oursMedian:F2} ms drawing, {calls} draw calls ({instanced} objects instanced), {perFrame:F1} B/frame"));
        output.WriteLine(string.Create(inv, $"  raw instanced Raylib-cs: median {rawMedian:F2} ms (2 instanced draws: shadow and main pass)"));
        output.WriteLine(string.Create(inv, $"  ratio {ratio:F2}x (bar {Bar:F2}x); draw calls {calls} (bar {MaxDrawCalls}); one draw per cube and pass would be {2 * Cubes}"));
        bool ok = calls <= MaxDrawCalls && ratio <= Bar && perFrame == 0;
        BenchTable.Add(new BenchRow($"{Cubes} moving cubes, one kind (instanced)", string.Create(inv, $"{oursMedian:F2} ms, {calls} draw calls"),
            string.Create(inv, $"raw instanced Raylib-cs {rawMedian:F2} ms"), string.Create(inv, $"{ratio:F2}x"), string.Create(inv, $"{perFrame:F1} B/frame"),
            $"≤ {MaxDrawCalls} calls, ≤ {Bar:F2}x, 0 B", ok));
        return ok ? 0 : 1;
    }

    /// <summary>
    /// The returned transforms belong to the live objects handed to LoadBuilt, so whoever holds the
    /// list sees each movement the scripts make.
    /// </summary>
    private static List<Transform> BuildScene(GameRuntime rt)
    {
        var roots = new List<SceneObject>();
        var cam = new SceneObject("Camera");
        cam.Transform.Position = new Vector3(0, 22, -34);
        cam.Transform.LookAt(new Vector3(0, 0, 2));
        var camera = cam.AddComponent<Camera>();
        camera.ClearToSky = false;
        roots.Add(cam);
        var sun = new SceneObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);
        sun.AddComponent<Light>();
        roots.Add(sun);
        // One material instance is shared by all the cubes. RawCubes.Draw repeats its colour and
        // smoothness as constants, so a change here must be made there too or the two pictures
        // differ.
        var material = new Material { Colour = new EngineColor(0.85f, 0.45f, 0.2f), Smoothness = 0.4f };
        var cubes = new List<Transform>(Cubes);
        for (int i = 0; i < Cubes; i++)
        {
            var o = new SceneObject($"Cube{i}");
            // Integer division makes 25 rows of 40, centred on x and z: cube 0 stands at (-23.4,
            // 0.5, -14.4) and cube 999 at (23.4, 0.5, 14.4). The spacing of 1.2 against a scale of
            // 0.6 leaves room to turn.
            o.Transform.Position = new Vector3(((i % 40) - 19.5f) * 1.2f, 0.5f, ((i / 40) - 12f) * 1.2f);
            o.Transform.LocalScale = new Vector3(0.6f);
            o.AddComponent<MeshRenderer>().SharedMaterial = material;
            // A different phase for each cube keeps them out of step, so their matrices differ in
            // rotation and height as well as in place.
            o.AddComponent<Bob>().phase = i * 0.37f;
            roots.Add(o);
            cubes.Add(o.Transform);
        }
        rt.Scenes.LoadBuilt("Cubes", roots);
        return cubes;
    }

    /// <summary>
    /// The factor is a double, so the division keeps fractions of a millisecond that integer
    /// arithmetic would drop.
    /// </summary>
    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>
    /// Sorts a copy and leaves the list in recording order. With an even count it takes the upper
    /// of the two middle values, here index 105 of 210; an empty list would throw.
    /// </summary>
    private static double Median(List<double> v)
    {
        var s = v.ToArray();
        Array.Sort(s);
        return s[s.Length / 2];
    }

    /// <summary>Turns and bobs its cube every frame.</summary>
    private sealed class Bob : Script
    {
        public float phase;
        /// <summary>
        /// Resting position, taken once at the start. Each update offsets from it rather than from
        /// the current position, so the bobbing never drifts.
        /// </summary>
        private Vector3 home;

        protected override void OnStart() => home = Transform.Position;

        protected override void OnUpdate()
        {
            float t = Time.Now + phase;
            // The height swings 0.4 either way around the resting 0.5, between 0.1 and 0.9.
            Transform.Position = home + new Vector3(0, 0.4f * MathF.Sin(t * 2f), 0);
            Transform.Rotation = Quaternion.CreateFromYawPitchRoll(t, t * 0.5f, 0);
        }
    }

    /// <summary>The same frame by hand: the cubes' matrices each frame, one instanced draw in each pass.</summary>
    private sealed class RawCubes(GameRuntime rt, HostGraphics graphics, List<Transform> cubes)
    {
        /// <summary>
        /// Allocated once and refilled for each frame, so its length is fixed to the number of
        /// cubes given at construction.
        /// </summary>
        private readonly Matrix4x4[] matrices = new Matrix4x4[cubes.Count];
        private readonly Mesh cube = graphics.Meshes.Get("cube")!.Meshes[0];

        public void Draw()
        {
            var world = graphics.World;
            var lit = world.LitInstancedShader;
            var litMaterial = world.LitInstancedMaterial;
            var shadow = world.Shadow;
            var camT = rt.Graphics.RenderCamera!.Transform;
            // BuildScene creates a single light, the sun, so the first entry is the one wanted.
            var sun = rt.Graphics.Lights[0];
            var eye = FrameConversion.Point(camT.Position);
            var forward = FrameConversion.Direction(camT.Forward);
            var sunDir = Vector3.Normalize(FrameConversion.Direction(sun.Transform.Forward));
            var view = FrameConversion.View(camT.Position, camT.Rotation);
            var proj = Projection.Perspective(60f, Width / (float)Height, 0.1f, 500f);
            for (int i = 0; i < cubes.Count; i++)
            {
                var t = cubes[i];
                matrices[i] = FrameConversion.ToLibrary(FrameConversion.Model(t.Position, t.Rotation, t.LossyScale));
            }
            shadow.Fit(eye + (forward * 48f * 0.42f), 48f * 0.58f, sunDir, 60f);

            Raylib.BeginDrawing();
            Raylib.BeginTextureMode(shadow.Target);
            Raylib.ClearBackground(LibColor.White);
            // BeginTextureMode installs a projection of its own, so the sun's matrices have to be
            // set after it.
            Rlgl.SetMatrixProjection(FrameConversion.ToLibrary(shadow.Projection));
            Rlgl.SetMatrixModelView(FrameConversion.ToLibrary(shadow.View));
            Rlgl.EnableDepthTest();
            // Pinning keeps the garbage collector from moving the array while native code reads
            // through the pointer.
            fixed (Matrix4x4* m = matrices)
            {
                Raylib.DrawMeshInstanced(cube, world.DepthInstancedMaterial, m, matrices.Length);
            }
            Rlgl.DisableDepthTest();
            Raylib.EndTextureMode();

            Raylib.ClearBackground(WorldRenderer.ToLib(rt.Graphics.RenderCamera!.Background));
            // The camera's own values do not matter, since the next two calls replace the matrices
            // it produces. The call is still needed: it flushes pending 2D drawing and turns on
            // the depth test.
            Raylib.BeginMode3D(new Camera3D { Position = Vector3.UnitZ, Up = Vector3.UnitY, FovY = 60, Projection = CameraProjection.Perspective });
            Rlgl.SetMatrixProjection(FrameConversion.ToLibrary(proj));
            Rlgl.SetMatrixModelView(FrameConversion.ToLibrary(view));
            float texel = 1f / WorldRenderer.ShadowMapSize;
            lit.Set(lit.Location("viewPos"), eye);
            lit.Set(lit.Location("sunDir"), sunDir);
            lit.Set(lit.Location("sunColor"), Vector3.One);
            lit.Set(lit.Location("shadowParams"), new Vector4(texel, texel, 1f, 1f));
            lit.SetMatrix(lit.Location("lightVP"), shadow.ViewProjection);
            lit.Set(lit.Location("uvTransform"), new Vector4(1, 1, 0, 0));
            // Packed as RawSandbox packs the same uniform: smoothness 0.4, not unlit, receives
            // shadows, not transparent.
            lit.Set(lit.Location("surface"), new Vector4(0.4f, 0f, 1f, 0f));
            // The shared material's colour in bytes: 0.85, 0.45 and 0.2 times 255 round to 217,
            // 115 and 51.
            litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = new LibColor(217, 115, 51, 255);
            litMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = graphics.Textures.Get(null);
            fixed (Matrix4x4* m = matrices)
            {
                Raylib.DrawMeshInstanced(cube, litMaterial, m, matrices.Length);
            }
            Raylib.EndMode3D();
        }
    }
}
