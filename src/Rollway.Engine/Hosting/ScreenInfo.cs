namespace Rollway.Engine.Hosting;

/// <summary>The size of the drawing area in pixels and whether the window has focus. Set by the host.</summary>
public sealed class ScreenInfo
{
    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 720;

    public bool HasFocus { get; private set; } = true;

    /// <summary>Whether the window fills the screen now (as the host reports it).</summary>
    public bool IsFullscreen { get; private set; }

    /// <summary>Whether presenting waits for the display's refresh (as the host reports it).</summary>
    public bool VSync { get; private set; } = true;

    /// <summary>
    /// The most frames a second the host draws (the game's stored option): 0 means the display's refresh rate. It is
    /// what keeps the frame rate down when vsync is off or the driver ignores it, so an idle menu does not spin.
    /// </summary>
    public int MaxFrameRate { get; set; }

    /// <summary>The display's refresh rate in hertz as the host reports it; 0 when the host cannot tell.</summary>
    public int RefreshRate { get; private set; }

    /// <summary>A fullscreen change asked for by the game and not yet applied by the host.</summary>
    public bool? FullscreenRequest { get; private set; }

    /// <summary>A vsync change asked for by the game and not yet applied by the host.</summary>
    public bool? VSyncRequest { get; private set; }

    /// <summary>Asks the host to enter or leave fullscreen (options menus); applied at the end of the frame.</summary>
    public void RequestFullscreen(bool on) => FullscreenRequest = on == IsFullscreen ? null : on;

    /// <summary>Asks the host to turn vsync on or off.</summary>
    public void RequestVSync(bool on) => VSyncRequest = on == VSync ? null : on;

    /// <summary>For hosts: takes the pending fullscreen request, if any.</summary>
    public bool? TakeFullscreenRequest()
    {
        var r = FullscreenRequest;
        FullscreenRequest = null;
        return r;
    }

    /// <summary>For hosts: takes the pending vsync request, if any.</summary>
    public bool? TakeVSyncRequest()
    {
        var r = VSyncRequest;
        VSyncRequest = null;
        return r;
    }

    /// <summary>For hosts: the window's mode now.</summary>
    public void ReportDisplayMode(bool fullscreen, bool vsync)
    {
        IsFullscreen = fullscreen;
        VSync = vsync;
    }

    /// <summary>For hosts: the display's refresh rate (0 when unknown).</summary>
    public void ReportRefreshRate(int hertz) => RefreshRate = Math.Max(0, hertz);

    /// <summary>Bumped on every size change, so layouts can tell when to recompute.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// Raised on every size change, after every canvas has laid itself out again: a handler that reads an
    /// interface rectangle sees where it is at the new size, whenever it subscribed.
    /// </summary>
    public event Action? SizeChanged;

    /// <summary>Canvases' layout, run before <see cref="SizeChanged"/>.</summary>
    internal event Action? LayoutSizeChanged;

    internal event Action<bool>? FocusChangedInternal;

    public void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height)
        {
            return;
        }
        Width = width;
        Height = height;
        Version++;
        LayoutSizeChanged?.Invoke();
        SizeChanged?.Invoke();
    }

    public void SetFocus(bool focused)
    {
        if (focused == HasFocus)
        {
            return;
        }
        HasFocus = focused;
        FocusChangedInternal?.Invoke(focused);
    }
}
