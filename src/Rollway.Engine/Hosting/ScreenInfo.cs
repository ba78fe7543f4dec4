namespace Rollway.Engine.Hosting;

/// <summary>The size of the drawing area in pixels and whether the window has focus. Set by the host.</summary>
public sealed class ScreenInfo
{
    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 720;

    public bool HasFocus { get; private set; } = true;

    public bool IsFullscreen { get; internal set; }

    /// <summary>Bumped on every size change, so layouts can tell when to recompute.</summary>
    public int Version { get; private set; }

    public event Action? SizeChanged;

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
