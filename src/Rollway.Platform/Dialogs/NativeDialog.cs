namespace Rollway.Platform.Dialogs;

/// <summary>
/// The native-dialog package: an alert with up to three buttons. Its answer arrives on the main thread through the
/// callback: −1 positive, −2 negative, −3 neutral. A button whose caption is empty is not shown. A request made while
/// an alert is open waits behind it. Focus starts on the negative button (else the neutral, else the positive one);
/// Enter answers the focused button, Escape answers negative (neutral when there is no negative button).
/// </summary>
public static class NativeDialog
{
    public const int PositiveAnswer = -1;
    public const int NegativeAnswer = -2;
    public const int NeutralAnswer = -3;

    /// <summary>Shows (or queues) an alert. Safe from any thread; the alert opens on the main thread.</summary>
    public static void ShowAlert(string message, string title, string positive, string negative, string neutral, Action<int> answer)
    {
        var dialogs = PlatformContext.Require(PlatformContext.Dialogs, "the dialog service");
        if (PlatformContext.MainThread is { IsMainThread: false } queue)
        {
            queue.Post(() => dialogs.Request(message, title, positive, negative, neutral, answer));
            return;
        }
        dialogs.Request(message, title, positive, negative, neutral, answer);
    }
}
