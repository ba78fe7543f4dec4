using Rollway.Engine.Audio;
using Rollway.Engine.Input;

namespace Rollway.Engine.Hosting;

/// <summary>How a <see cref="GameRuntime"/> is put together by its host.</summary>
public sealed class RuntimeOptions
{
    /// <summary>The data folder (settings, logs, analytics, screenshots); null: the platform's default.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The content folder; null: found from the program's location.</summary>
    public string? ContentDirectory { get; init; }

    public int Seed { get; init; } = 1;

    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Desktop;

    public IWallClock? WallClock { get; init; }

    /// <summary>Advance a <see cref="ManualWallClock"/> by each frame's game time (headless runs) unless it is held.</summary>
    public bool WallClockFollowsGameTime { get; init; }

    public IInputSource? InputSource { get; init; }

    public IAudioBackend? AudioBackend { get; init; }

    public bool EchoLogToConsole { get; init; } = true;

    /// <summary>Attach the modules of loaded script assemblies (the platform stand-ins).</summary>
    public bool AttachModules { get; init; } = true;

    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;

    /// <summary>Ran after the core is built and the modules attached, before the first scene loads.</summary>
    public Action<GameRuntime>? Configure { get; init; }
}
