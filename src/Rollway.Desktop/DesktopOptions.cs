using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Engine.Input;

namespace Rollway.Desktop;

/// <summary>How the desktop window is opened and what it starts with.</summary>
public sealed class DesktopOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Fullscreen { get; init; }

    public bool VSync { get; init; } = true;

    /// <summary>The scene to start in: a build index ("0") or a name.</summary>
    public string StartScene { get; init; } = "0";

    public string? DataDirectory { get; init; }

    public string? ContentDirectory { get; init; }

    public int Seed { get; init; } = 1;

    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Desktop;

    /// <summary>Render this many frames of 1/60 s, write the picture here as PNG, and end.</summary>
    public string? ScreenshotPath { get; init; }

    public int ScreenshotFrame { get; init; } = 120;

    /// <summary>Ran once the runtime is built, before the first scene loads (bots, benchmarks).</summary>
    public Action<GameRuntime>? Configure { get; init; }

    /// <summary>Ran after each drawn frame with its number (1 for the first); return false to end the program.</summary>
    public Func<GameRuntime, int, bool>? AfterFrame { get; init; }

    /// <summary>Where the game's input comes from instead of the window (a replay's recorded frames); the host's own keys still come from the window.</summary>
    public IInputSource? InputSource { get; init; }

    /// <summary>The game's wall clock instead of the machine's (a replay's recorded clock).</summary>
    public IWallClock? WallClock { get; init; }

    /// <summary>
    /// Plays frames handed in from outside (a replay): called before each frame, it readies the frame (input, screen
    /// size, focus, clock) and returns its delta, or null to end the program. The first scene then loads without a frame
    /// of its own, the window's size and focus are not passed to the game, and frames are paced to their deltas.
    /// </summary>
    public Func<GameRuntime, float?>? NextFrame { get; init; }

    /// <summary>Called once the loading frame is on screen, before the shaders, the runtime and the first scene are built.</summary>
    public Action? LoadingFrameShown { get; init; }
}
