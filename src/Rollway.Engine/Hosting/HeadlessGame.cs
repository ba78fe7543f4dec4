using System.Numerics;
using Rollway.Engine.Audio;
using Rollway.Engine.Input;
using Rollway.Engine.Scenes;
using Rollway.Engine.Storage;
using Rollway.Engine.UI;

namespace Rollway.Engine.Hosting;

/// <summary>
/// The game without a window: fixed 1/60 s frames, scripted input, a manual wall clock that follows game time
/// (until a test holds it), silent audio. Every test, benchmark, bot and soak run drives the game through it. Every start is a program
/// start: the static state of the game's assemblies is reset first. One at a time per process.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    /// <summary>One frame of the harness: one fixed step.</summary>
    public const float FrameSeconds = GameTime.FixedStep;

    private static HeadlessGame? current;
    private readonly string? tempDirectory;
    private bool disposed;

    private HeadlessGame(HeadlessOptions options)
    {
        string? dir = options.DataDirectory;
        if (dir is null)
        {
            tempDirectory = Path.Combine(Path.GetTempPath(), "rollway-test-" + Guid.NewGuid().ToString("N")[..12]);
            Directory.CreateDirectory(tempDirectory);
            dir = tempDirectory;
        }
        Input = new ScriptedInput();
        WallClock = options.WallClockStart is { } start ? new ManualWallClock(start) : new ManualWallClock();
        Runtime = new GameRuntime(new RuntimeOptions
        {
            DataDirectory = dir,
            ContentDirectory = options.ContentDirectory,
            Seed = options.Seed,
            Platform = options.Platform,
            WallClock = WallClock,
            WallClockFollowsGameTime = true,
            InputSource = options.InputSource ?? Input,
            AudioBackend = new SilentAudioBackend(),
            EchoLogToConsole = options.EchoLog,
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
            Configure = options.Configure,
        });
    }

    /// <summary>Resets the game's static state and starts a fresh runtime (no scene loaded yet).</summary>
    public static HeadlessGame Start(HeadlessOptions? options = null)
    {
        if (current is { disposed: false })
        {
            throw new InvalidOperationException("a HeadlessGame is already running in this process; dispose it first");
        }
        StaticState.ResetAll();
        current = new HeadlessGame(options ?? new HeadlessOptions());
        return current;
    }

    public GameRuntime Runtime { get; }

    /// <summary>The scripted input the runtime reads (unless the options gave it another source).</summary>
    public ScriptedInput Input { get; }

    /// <summary>The runtime's wall clock: it follows game time; <c>Hold()</c> stops it there, <c>Advance</c> always moves it.</summary>
    public ManualWallClock WallClock { get; }

    public StoredSettings Settings => Runtime.Settings;

    public Scene ActiveScene => Runtime.ActiveScene;

    public GameTime Time => Runtime.Time;

    /// <summary>Every log line since the start.</summary>
    public IReadOnlyList<LogLine> LogLines => Log.Lines;

    /// <summary>Every play and one-shot since the start: source, clip, volume, in order.</summary>
    public IReadOnlyList<SoundEvent> Sounds => Runtime.Audio.Played;

    public bool QuitRequested => Runtime.QuitRequested;

    /// <summary>Loads a scene at once (as if at the end of a frame). Throws when it cannot be loaded.</summary>
    public void LoadScene(int buildIndex)
    {
        Runtime.Scenes.LoadScene(buildIndex);
        Settle($"build index {buildIndex}");
    }

    public void LoadScene(string name)
    {
        Runtime.Scenes.LoadScene(name);
        Settle(name);
    }

    private void Settle(string what)
    {
        if (!Runtime.Scenes.IsSwitchPending && Runtime.Scenes.LastLoadError is { } refused)
        {
            throw new InvalidOperationException($"scene {what} did not load: {refused}");
        }
        Runtime.Scenes.ProcessPendingSwitch();
        if (Runtime.Scenes.LastLoadError is { } error)
        {
            throw new InvalidOperationException($"scene {what} did not load: {error}");
        }
    }

    public void RunFrame() => RunFrame(FrameSeconds);

    /// <summary>Runs one frame of <paramref name="seconds"/> (a replay's recorded frame times).</summary>
    public void RunFrame(float seconds)
    {
        Runtime.RunFrame(seconds);
        ApplyDisplayRequests();
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            RunFrame();
        }
    }

    // Without a window the requested mode simply becomes the mode, as a host that grants every request would do.
    private void ApplyDisplayRequests()
    {
        var screen = Runtime.Screen;
        if (screen.FullscreenRequest is not null || screen.VSyncRequest is not null)
        {
            bool full = screen.TakeFullscreenRequest() ?? screen.IsFullscreen;
            bool vsync = screen.TakeVSyncRequest() ?? screen.VSync;
            screen.ReportDisplayMode(full, vsync);
        }
    }

    /// <summary>Runs whole frames covering <paramref name="seconds"/> of game time.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling((seconds / FrameSeconds) - 1e-3f));

    /// <summary>Runs frames until the condition holds (true) or <paramref name="maxSeconds"/> of game time pass (false).</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        int frames = (int)MathF.Ceiling(maxSeconds / FrameSeconds);
        for (int i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }
            RunFrame();
        }
        return condition();
    }

    /// <summary>Presses and releases the pointer at the button's centre (two frames). Throws when no click was delivered.</summary>
    public void Click(Button button)
    {
        if (!TryClick(button))
        {
            var at = button.Rect.ScreenRect.Center;
            string why = !button.IsActiveAndEnabled ? "it is not active"
                : !button.Interactable ? "it is not interactable"
                : $"the hit test finds {Runtime.UI.RaycastTop(at)?.ToString() ?? "nothing"} at its centre";
            throw new InvalidOperationException($"click on {button} was not delivered: {why}");
        }
    }

    /// <summary>Clicks through the hit test; false when the click reached no listener of that button.</summary>
    public bool TryClick(Button button)
    {
        var at = button.Rect.ScreenRect.Center;
        bool hits = Runtime.UI.ButtonAt(at) == button;
        int before = Runtime.UI.ClickCount;
        Input.PointerDown(at);
        RunFrame();
        Input.PointerUp(at);
        RunFrame();
        return hits && Runtime.UI.ClickCount > before;
    }

    /// <summary>Clicks a screen point (pixels, y up).</summary>
    public void ClickAt(Vector2 at)
    {
        Input.PointerDown(at);
        RunFrame();
        Input.PointerUp(at);
        RunFrame();
    }

    public SceneObject? Find(string name) => Runtime.Find(name);

    public SceneObject? Find(string name, bool includeInactive) => Runtime.Find(name, includeInactive);

    public SceneObject? FindWithTag(string tag) => Runtime.FindWithTag(tag);

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Runtime.FindObjectOfType<T>(includeInactive);

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => Runtime.FindObjectsOfType<T>(includeInactive);

    /// <summary>The button on the object with that name (active or not).</summary>
    public Button Button(string objectName) =>
        Runtime.Find(objectName, includeInactive: true)?.GetComponent<Button>()
        ?? throw new InvalidOperationException($"no button on an object named \"{objectName}\"");

    public SceneObject CreateObject(string name) => Runtime.CreateObject(name);

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        Runtime.Dispose();
        if (current == this)
        {
            current = null;
        }
        if (tempDirectory is not null)
        {
            try
            {
                Directory.Delete(tempDirectory, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}
