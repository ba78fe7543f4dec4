namespace Rollway.Platform.Overlays;

/// <summary>
/// Sort orders of the platform's canvases: far above any game canvas, banners below the full-screen overlays,
/// alerts above ads, and toasts above everything (they never take clicks).
/// </summary>
public static class OverlayLayers
{
    public const int Banner = 29000;
    public const int Ad = 31000;
    public const int Dialog = 32000;
    public const int Toast = 33000;
}
