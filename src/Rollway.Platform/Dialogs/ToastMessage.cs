namespace Rollway.Platform.Dialogs;

/// <summary>One toast: its text, how long it shows and how long it has shown.</summary>
public sealed class ToastMessage
{
    internal ToastMessage(string text, float seconds, double shownAt)
    {
        Text = text;
        Seconds = seconds;
        ShownAt = shownAt;
    }

    public string Text { get; }

    /// <summary>2 s for a short toast, 3.5 s for a long one.</summary>
    public float Seconds { get; }

    /// <summary>Game time when it appeared.</summary>
    public double ShownAt { get; }

    /// <summary>Seconds of game time it has been on screen.</summary>
    public float Age { get; internal set; }

    public bool IsVisible { get; internal set; } = true;

    public override string ToString() => $"toast \"{Text}\" ({Seconds} s{(IsVisible ? "" : ", gone")})";
}
