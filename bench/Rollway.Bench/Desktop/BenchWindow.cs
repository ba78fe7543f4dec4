using Raylib_cs;
using Rollway.Desktop;
using Rollway.Desktop.Hosting;
using Rollway.Desktop.Input;
using Rollway.Desktop.Rendering;
using Rollway.Desktop.UI;
using Rollway.Engine.Audio;
using Rollway.Engine.Hosting;
using Rollway.Engine.Scenes;

namespace Rollway.Bench.Desktop;

/// <summary>
/// What the windowed benchmarks share: a 1280 × 720 window, the host's graphics, a silent runtime on a throw-away
/// data folder, and the render callback that draws a frame through the renderer.
/// </summary>
internal sealed class BenchWindow : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;

    private readonly string data;

    private BenchWindow(string name, int width, int height)
    {
        var content = ContentLibrary.Open(null);
        Graphics = new HostGraphics(content, TextureCache.StartBuiltIns(), Task.Run(() => GameFont.Prepare(content)));
        data = Path.Combine(Path.GetTempPath(), $"rollway-bench-{name}-" + Guid.NewGuid().ToString("N")[..8]);
        Runtime = new GameRuntime(new RuntimeOptions
        {
            DataDirectory = data,
            ContentDirectory = content.Root,
            InputSource = new RaylibInput { ScreenHeight = height },
            AudioBackend = new SilentAudioBackend(),
            EchoLogToConsole = false,
            ScreenWidth = width,
            ScreenHeight = height,
        });
        var graphics = Graphics;
        Render = rt =>
        {
            Raylib.BeginDrawing();
            graphics.Draw(rt, width, height);
            HostGraphics.EndFrame();
        };
    }

    public HostGraphics Graphics { get; }

    public GameRuntime Runtime { get; }

    /// <summary>Draws a frame through the renderer; pass it to <see cref="GameRuntime.RunFrame(float, Action{GameRuntime})"/>.</summary>
    public Action<GameRuntime> Render { get; }

    /// <summary>
    /// Opens the window (1280 × 720 unless told), hands <paramref name="measure"/> a fresh runtime in it and closes everything after;
    /// without a display it reports <paramref name="what"/> as skipped and passes. A display named but no window
    /// opened on it (tried twice) is a failure with its own row, not a silent skip.
    /// </summary>
    public static int Run(TextWriter output, string what, bool vsync, Func<BenchWindow, int> measure, int width = Width, int height = Height)
    {
        bool named = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (!named)
        {
            output.WriteLine($"{what}: skipped (no display; run under xvfb-run)");
            return 0;
        }
        if (!Open(width, height, vsync))
        {
#pragma warning disable RS0030 // A second try at the window after a moment, outside any game time.
            Thread.Sleep(1000);
#pragma warning restore RS0030
            if (!Open(width, height, vsync))
            {
                output.WriteLine($"{what}: FAILED (a display is named but no window opened on it)");
                BenchTable.Add(new BenchRow(what, "no window opened", "—", "—", "—", "a window", false));
                return 1;
            }
        }
        try
        {
            using var window = new BenchWindow(what.Replace(' ', '-'), width, height);
            return measure(window);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static bool Open(int width, int height, bool vsync) => DesktopHost.DisplayAvailable() && DesktopHost.OpenWindow(width, height, vsync);

    public void Dispose()
    {
        Runtime.Dispose();
        Graphics.Dispose();
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (IOException)
        {
            // A folder the runtime still holds is left to the temp cleaner.
        }
    }
}
