namespace Rollway.Platform.Dialogs;

/// <summary>
/// A short message at the bottom of the screen that takes no clicks: 2 s when short, 3.5 s otherwise. Toasts that
/// overlap in time stack upwards, newest at the bottom.
/// </summary>
public static class Toast
{
    public const float ShortSeconds = 2f;
    public const float LongSeconds = 3.5f;

    /// <summary>Shows a toast. Safe from any thread; it appears on the main thread.</summary>
    public static void Show(string text, bool shortDuration)
    {
        var dialogs = PlatformContext.Require(PlatformContext.Dialogs, "the dialog service");
        if (PlatformContext.MainThread is { IsMainThread: false } queue)
        {
            queue.Post(() => dialogs.ShowToast(text, shortDuration));
            return;
        }
        dialogs.ShowToast(text, shortDuration);
    }
}
