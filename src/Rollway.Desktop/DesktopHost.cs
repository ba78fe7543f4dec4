using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using LibColor = Raylib_cs.Color;
using Rollway.Desktop.Audio;
using Rollway.Desktop.Hosting;
using Rollway.Desktop.Input;
using Rollway.Desktop.Overlay;
using Rollway.Desktop.Rendering;
using Rollway.Desktop.UI;
using Rollway.Engine;
using Rollway.Engine.Audio;
using Rollway.Engine.Hosting;
using Rollway.Engine.Scenes;

namespace Rollway.Desktop;

/// <summary>
/// The game in a window: opens it, builds the runtime with the window's input and the sound card, and runs the
/// frame loop (input, the engine's frame, drawing the world and the interface) until the window closes or the
/// game quits. F11 or Alt+Enter toggles fullscreen, F3 the frame-time overlay, F12 saves a screenshot.
/// </summary>
public static class DesktopHost
{
    public const string NoDisplayMessage = "no display: run under a desktop session or xvfb-run, or use --headless";

    /// <summary>Runs the game; returns the process exit code. Failures print one line to standard error.</summary>
    public static int Run(DesktopOptions options)
    {
        StartupTrace.Mark("host entered");
        if (!DisplayAvailable())
        {
            Console.Error.WriteLine($"rollway: {NoDisplayMessage}");
            return 1;
        }
        StartupProfile.Begin(options.DataDirectory);
        var content = ContentLibrary.Open(options.ContentDirectory);
        // Work that needs no window starts now and overlaps opening it. Sounds are made only where they can be
        // heard: without a sound device they would only take cores from the window and the compiler.
        var textureWork = TextureCache.StartBuiltIns();
        var fontWork = Task.Run(() => GameFont.Prepare(content));
        var audioWork = AudioDeviceLikely() ? Task.Run(() => SynthesizeAll(AudioClipLibrary.Load(content))) : null;

        StartupTrace.Mark("content opened, background work started");
        if (!OpenWindow(options.Width, options.Height, options.VSync))
        {
            Console.Error.WriteLine($"rollway: {NoDisplayMessage}");
            return 1;
        }
        StartupTrace.Mark("window open");
        try
        {
            using var session = new Session(options, content, textureWork, fontWork, audioWork);
            return session.Loop();
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException or IOException)
        {
            Console.Error.WriteLine($"rollway: {e.Message}");
            return 1;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Opens the game's window (resizable, multisampled, vsync as asked); false when it could not be opened.</summary>
    internal static bool OpenWindow(int width, int height, bool vsync)
    {
        // The library's start-up chatter is not the player's business; its warnings are.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (vsync)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, "Rollway");
        if (!Raylib.IsWindowReady())
        {
            return false;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        return true;
    }

    /// <summary>False on a Linux or BSD machine with neither an X nor a Wayland display to open a window on.</summary>
    public static bool DisplayAvailable()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return true;
        }
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return Hosting.X11Display.CanOpen();
        }
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
    }

    /// <summary>
    /// False on a Linux machine with no sound server and no sound card, where opening a device would only fill
    /// the console with the sound library's complaints before failing.
    /// </summary>
    private static bool AudioDeviceLikely()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }
        string? runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        bool server = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))
            || (!string.IsNullOrEmpty(runtimeDir) && (File.Exists(Path.Combine(runtimeDir, "pulse", "native")) || File.Exists(Path.Combine(runtimeDir, "pipewire-0"))));
        bool card = Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcm*").Any();
        return server || card;
    }

    private static Dictionary<AudioClip, float[]> SynthesizeAll(AudioClipLibrary clips)
    {
        var all = clips.All.ToArray();
        var rendered = new float[all.Length][];
        Parallel.For(0, all.Length, i => rendered[i] = Synthesizer.Render(all[i]));
        var map = new Dictionary<AudioClip, float[]>();
        for (int i = 0; i < all.Length; i++)
        {
            map[all[i]] = rendered[i];
        }
        return map;
    }

    /// <summary>Everything that lives while the window is open.</summary>
    private sealed class Session : IDisposable
    {
        private readonly DesktopOptions options;
        private readonly GameRuntime runtime;
        private readonly RaylibInput input = new();
        private readonly HostGraphics graphics;
        private readonly DebugOverlay overlay = new();
        private readonly FramePacer pacer = new();
        private readonly Screenshots screenshots = new();
        private readonly Action<GameRuntime> render;
        private readonly bool audioDevice;
        private int width;
        private int height;
        private bool screenshotRequested;
        private bool captureNow;
        private bool captureFailed;
        private bool vsyncOn;

        public Session(DesktopOptions options, ContentLibrary content, Dictionary<string, Task<(byte[] Rgba, int Size)?>> textureWork,
            Task<GameFont.Prepared> fontWork, Task<Dictionary<AudioClip, float[]>>? audioWork)
        {
            this.options = options;
            vsyncOn = options.VSync;
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(320, 240);
            if (options.Fullscreen)
            {
                Raylib.ToggleBorderlessWindowed();
            }
            width = Raylib.GetScreenWidth();
            height = Raylib.GetScreenHeight();
            input.ScreenHeight = height;
            ShowLoadingFrame(content, width, height);
            StartupTrace.Mark("loading frame shown");
            options.LoadingFrameShown?.Invoke();

            IAudioBackend backend;
            if (audioWork is not null)
            {
                Raylib.InitAudioDevice();
                audioDevice = Raylib.IsAudioDeviceReady();
            }
            if (audioDevice)
            {
                backend = new RaylibAudioBackend(audioWork!.GetAwaiter().GetResult());
            }
            else
            {
                Log.Warning("no audio device: the game runs silent");
                backend = new SilentAudioBackend();
            }

            StartupTrace.Mark("audio ready");
            graphics = new HostGraphics(content, textureWork, fontWork);
            StartupTrace.Mark("shaders and font ready");
            render = Render;

            runtime = new GameRuntime(new RuntimeOptions
            {
                DataDirectory = options.DataDirectory,
                ContentDirectory = content.Root,
                Seed = options.Seed,
                Platform = options.Platform,
                InputSource = options.InputSource ?? input,
                // Read once a frame and moved on by frame times, so a recorded run's clock is its frame times.
                WallClock = options.WallClock ?? new SteadyWallClock(new SystemWallClock()),
                AudioBackend = backend,
                ScreenWidth = width,
                ScreenHeight = height,
                Configure = options.Configure,
            });
            StartupTrace.Mark("runtime built");
            LoadStartScene();
            StartupTrace.Mark("scene loaded");
        }

        /// <summary>
        /// Paints the window at once in the game's sky with its name, so the player never looks at an empty or stale
        /// window while shaders compile and the first scene loads (most of a start under software GL).
        /// </summary>
        private static void ShowLoadingFrame(ContentLibrary content, int w, int h)
        {
            // The game's atlas is still being rasterised on a worker; the few letters needed here are rasterised
            // now at their exact sizes, which takes a millisecond or two.
            byte[] ttf = content.ReadBytes(GameFont.FontFile);
            int titleSize = Math.Max(24, h / 9);
            int smallSize = Math.Max(14, h / 30);
            var title = LoadLetters(ttf, "Rollway", titleSize);
            var small = LoadLetters(ttf, "Loading...", smallSize);
            Raylib.BeginDrawing();
            Raylib.DrawRectangleGradientV(0, 0, w, h, new LibColor(63, 134, 224, 255), new LibColor(217, 236, 250, 255));
            DrawCentred(title, "Rollway", titleSize, (h / 2f) - titleSize, LibColor.White);
            DrawCentred(small, "Loading...", smallSize, (h / 2f) + (smallSize * 0.4f), new LibColor(40, 70, 120, 255));
            Raylib.EndDrawing();
            Raylib.UnloadFont(title);
            Raylib.UnloadFont(small);

            void DrawCentred(Font f, string text, float size, float y, LibColor colour)
            {
                var extent = Raylib.MeasureTextEx(f, text, size, 0);
                Raylib.DrawTextEx(f, text, new System.Numerics.Vector2(MathF.Round((w - extent.X) / 2f), MathF.Round(y)), size, 0, colour);
            }
        }

        private static Font LoadLetters(byte[] ttf, string text, int size)
        {
            int[] codepoints = [.. text.Distinct().Select(static c => (int)c)];
            var font = Raylib.LoadFontFromMemory(".ttf", ttf, size, codepoints, codepoints.Length);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return font;
        }

        private void LoadStartScene()
        {
            string start = options.StartScene;
            if (options.NextFrame is not null)
            {
                // Frames from outside begin with the scene's own first frame, not an empty one of the host's.
                runtime.Scenes.SwitchNow(start);
                return;
            }
            if (int.TryParse(start, NumberStyles.None, CultureInfo.InvariantCulture, out int index))
            {
                runtime.Scenes.LoadScene(index);
            }
            else
            {
                runtime.Scenes.LoadScene(start);
            }
            if (!runtime.Scenes.IsSwitchPending && runtime.Scenes.LastLoadError is { } refused)
            {
                throw new InvalidOperationException($"scene {start} did not load: {refused}");
            }
            // A frame without drawing makes the switch, so the first picture already shows the scene.
            runtime.RunFrame(0f);
            if (runtime.Scenes.LastLoadError is { } error)
            {
                throw new InvalidOperationException($"scene {start} did not load: {error}");
            }
        }

        /// <summary>How many frames before its capture a screenshot run draws (the window settles, trails and effects show).</summary>
        private const int ScreenshotDrawnFrames = 10;

        public int Loop()
        {
            bool fixedStep = options.ScreenshotPath is not null;
            var frameSource = options.NextFrame;
            var steps = new FrameTimeSteps();
            long last = Stopwatch.GetTimestamp();
            int frame = 0;
            while (!Raylib.WindowShouldClose() && !runtime.QuitRequested)
            {
                HandleHostKeys();
                int w = Raylib.GetScreenWidth();
                int h = Raylib.GetScreenHeight();
                if (w != width || h != height)
                {
                    width = Math.Max(1, w);
                    height = Math.Max(1, h);
                    input.ScreenHeight = height;
                    if (frameSource is null)
                    {
                        runtime.Screen.SetSize(width, height);
                    }
                }
                bool focused = Raylib.IsWindowFocused();
                long now = Stopwatch.GetTimestamp();
                float dt;
                if (frameSource is not null)
                {
                    if (frameSource(runtime) is not { } next)
                    {
                        break;
                    }
                    dt = next;
                }
                else
                {
                    runtime.Screen.SetFocus(focused);
                    dt = fixedStep ? GameTime.FixedStep : steps.Next((now - last) / (double)Stopwatch.Frequency);
                }
                last = now;
                overlay.Record(dt);
                frame++;
                captureNow = fixedStep && frame == options.ScreenshotFrame;
                // A screenshot run plays its frames at the fixed step and draws only the first and the last few: the
                // game runs the same either way, and a picture a minute into a level then takes seconds, not minutes.
                bool draw = !fixedStep || frame == 1 || frame > options.ScreenshotFrame - ScreenshotDrawnFrames;
                runtime.RunFrame(dt, draw ? render : null);
                if (captureNow)
                {
                    if (captureFailed)
                    {
                        Console.Error.WriteLine($"rollway: could not write the screenshot to {options.ScreenshotPath}");
                        return 1;
                    }
#pragma warning disable RS0030 // The screenshot run answers whoever asked for it on standard output, not in the log.
                    Console.WriteLine($"rollway: screenshot of frame {frame} saved to {options.ScreenshotPath}");
#pragma warning restore RS0030
                    return 0;
                }
                if (frame == 1)
                {
                    StartupTrace.Mark("first frame shown");
                    StartupProfile.End();
                }
                if (options.AfterFrame is { } after && !after(runtime, frame))
                {
                    break;
                }
                if (frameSource is not null)
                {
                    // Recorded frames play at their own pace.
                    pacer.Wait(dt > 0 ? 1.0 / dt : 1000);
                }
                else if (!fixedStep)
                {
                    int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
                    runtime.Screen.ReportRefreshRate(refresh);
                    pacer.Wait(FramePacer.CapFor(focused, vsyncOn, refresh, runtime.Screen.MaxFrameRate));
                }
            }
            return 0;
        }

        private void HandleHostKeys()
        {
            // Taps read from the library's key queue, so a quick one between two slow frames still counts.
            bool alt = input.IsKeyDown(KeyboardKey.LeftAlt) || input.IsKeyDown(KeyboardKey.RightAlt);
            var screen = runtime.Screen;
            bool toggle = input.WasPressed(KeyboardKey.F11) || (alt && input.WasPressed(KeyboardKey.Enter));
            if (screen.TakeFullscreenRequest() is { } wanted && wanted != screen.IsFullscreen)
            {
                toggle = true;
            }
            if (toggle)
            {
                Raylib.ToggleBorderlessWindowed();
            }
            if (screen.TakeVSyncRequest() is { } vsync)
            {
                if (vsync)
                {
                    Raylib.SetWindowState(ConfigFlags.VSyncHint);
                }
                else
                {
                    Raylib.ClearWindowState(ConfigFlags.VSyncHint);
                }
                vsyncOn = vsync;
            }
            screen.ReportDisplayMode(Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode), vsyncOn);
            if (input.WasPressed(KeyboardKey.F3))
            {
                overlay.Visible = !overlay.Visible;
            }
            if (input.WasPressed(KeyboardKey.F12))
            {
                screenshotRequested = true;
            }
        }

        private void Render(GameRuntime rt)
        {
            Raylib.BeginDrawing();
            graphics.Draw(rt, width, height);
            if (captureNow)
            {
                captureFailed = !Screenshots.Save(options.ScreenshotPath!);
            }
            if (screenshotRequested)
            {
                screenshotRequested = false;
                var notices = rt.Notices;
                screenshots.SaveInBackground(Path.Combine(rt.DataDirectory, "screenshots"), rt.WallClock.UtcNow.ToLocalTime(), message => notices.Post(message));
            }
            overlay.Draw(graphics.UI, graphics.Stats, width, height, Raylib.GetTime());
            // Not the library's EndDrawing: that one also saves its own screenshot files into the working folder
            // on F12 (and records GIFs on Ctrl+F12).
            HostGraphics.EndFrame();
        }

        public void Dispose()
        {
            runtime.Dispose();
            graphics.Dispose();
            if (audioDevice)
            {
                Raylib.CloseAudioDevice();
            }
        }
    }
}
