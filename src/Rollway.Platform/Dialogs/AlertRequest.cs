namespace Rollway.Platform.Dialogs;

/// <summary>One alert as the game asked for it, and what became of it.</summary>
public sealed class AlertRequest
{
    internal AlertRequest(string message, string title, string positive, string negative, string neutral, Action<int>? callback, long frame)
    {
        Message = message;
        Title = title;
        Positive = positive;
        Negative = negative;
        Neutral = neutral;
        Callback = callback;
        RequestedFrame = frame;
    }

    public string Message { get; }

    public string Title { get; }

    /// <summary>Caption of the positive button (answer −1); empty: not shown.</summary>
    public string Positive { get; }

    /// <summary>Caption of the negative button (answer −2); empty: not shown.</summary>
    public string Negative { get; }

    /// <summary>Caption of the neutral button (answer −3); empty: not shown.</summary>
    public string Neutral { get; }

    public AlertState State { get; internal set; }

    /// <summary>−1, −2 or −3 once answered.</summary>
    public int? Answer { get; internal set; }

    /// <summary>The frame in which the game asked for it.</summary>
    public long RequestedFrame { get; }

    internal Action<int>? Callback { get; }

    /// <summary>Whether the alert shows the button that gives <paramref name="answer"/>.</summary>
    public bool Offers(int answer) => CaptionOf(answer).Length > 0;

    /// <summary>The caption of the button that gives <paramref name="answer"/> (empty when there is none).</summary>
    public string CaptionOf(int answer) => answer switch
    {
        NativeDialog.PositiveAnswer => Positive,
        NativeDialog.NegativeAnswer => Negative,
        NativeDialog.NeutralAnswer => Neutral,
        _ => "",
    };

    public override string ToString() => $"alert \"{Title}\" ({State}{(Answer is { } a ? $", answered {a}" : "")})";
}
