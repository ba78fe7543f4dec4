namespace Rollway.Engine.Hosting;

/// <summary>How <see cref="HeadlessGame.Start"/> builds its runtime.</summary>
public sealed class HeadlessOptions
{
    /// <summary>The data folder; null makes a temporary one that is deleted when the game is disposed.</summary>
    public string? DataDirectory { get; init; }

    public string? ContentDirectory { get; init; }

    public int Seed { get; init; } = 1;

    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Desktop;

    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;

    /// <summary>Echo log lines to the console (off in tests; the capture is always on).</summary>
    public bool EchoLog { get; init; }

    /// <summary>Where the runtime's input comes from instead of <see cref="HeadlessGame.Input"/> (a replay's recorded frames).</summary>
    public Input.IInputSource? InputSource { get; init; }

    /// <summary>The wall clock's time at the start (the harness's own default date when null).</summary>
    public DateTime? WallClockStart { get; init; }

    /// <summary>Runs after the runtime is built and before the first scene loads.</summary>
    public Action<GameRuntime>? Configure { get; init; }
}
