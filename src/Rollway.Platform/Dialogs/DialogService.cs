using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Engine.Input;
using Rollway.Engine.UI;

namespace Rollway.Platform.Dialogs;

/// <summary>
/// Alerts and toasts for one runtime, and the harness's view of them (<c>game.Dialogs</c>). Alerts are modal overlays
/// drawn above everything but toasts; one is open at a time and later requests queue behind it. Keys are taken right
/// after input is polled: Enter (or the gamepad's South button) answers the focused button (focus starts on the
/// negative one); Escape (or East) answers negative, else neutral. The answered key is hidden
/// from the game for that frame.
/// </summary>
/// <remarks>Main thread only; <see cref="NativeDialog"/> and <see cref="Toast"/> bring other threads' requests here.</remarks>
public sealed class DialogService : IFrameSystem
{
    private readonly GameRuntime runtime;
    private readonly List<AlertRequest> alerts = [];
    private readonly Queue<AlertRequest> queued = new();
    private readonly List<ToastMessage> toasts = [];
    private readonly List<ToastMessage> visibleToasts = [];
    private AlertOverlay? alertOverlay;
    private ToastOverlay? toastOverlay;
    private long closedFrame = -1;

    internal DialogService(GameRuntime runtime) => this.runtime = runtime;

    /// <summary>Every alert the game asked for, oldest first.</summary>
    public IReadOnlyList<AlertRequest> Alerts => alerts;

    /// <summary>The alert on screen, if any.</summary>
    public AlertRequest? Current { get; private set; }

    /// <summary>Alerts waiting behind <see cref="Current"/>.</summary>
    public int QueuedCount => queued.Count;

    /// <summary>Every toast shown, oldest first.</summary>
    public IReadOnlyList<ToastMessage> Toasts => toasts;

    /// <summary>Toasts on screen now, oldest first.</summary>
    public IReadOnlyList<ToastMessage> VisibleToasts => visibleToasts;

    /// <summary>The button of the open alert that gives <paramref name="answer"/> (for clicking it through the hit test).</summary>
    public Button? ButtonFor(int answer) => Current is null ? null : alertOverlay?.ButtonFor(answer);

    /// <summary>
    /// Answers the open alert with the code of any of its three buttons (−1 positive, −2 negative, −3 neutral), shown
    /// or not: a button whose caption is empty is not drawn, yet its code is one the game's handler can be given, so a
    /// test reaches every answer. An alert the game asked for with no caption at all shows "OK", which answers −1.
    /// Throws when no alert is open or the code is none of the three.
    /// </summary>
    public void Answer(int answer)
    {
        var current = Current ?? throw new InvalidOperationException($"no alert is open to answer {answer}");
        if (answer is not (NativeDialog.PositiveAnswer or NativeDialog.NegativeAnswer or NativeDialog.NeutralAnswer))
        {
            throw new ArgumentOutOfRangeException(nameof(answer), answer, $"{current} answers -1 (positive), -2 (negative) or -3 (neutral)");
        }
        Close(answer);
    }

    /// <summary>
    /// Presses a button the player can see, as a click on it does. Throws when no alert is open or that button is not
    /// shown (its caption is empty), naming the buttons that are.
    /// </summary>
    public void Press(int answer)
    {
        var current = Current ?? throw new InvalidOperationException($"no alert is open to press {answer} on");
        if (!current.Offers(answer))
        {
            string shown = string.Join(", ", new[] { NativeDialog.PositiveAnswer, NativeDialog.NegativeAnswer, NativeDialog.NeutralAnswer }
                .Where(current.Offers).Select(a => $"{a} \"{current.CaptionOf(a)}\""));
            throw new InvalidOperationException($"{current} shows no button for answer {answer}; it shows {shown}");
        }
        Close(answer);
    }

    internal void Request(string? message, string? title, string? positive, string? negative, string? neutral, Action<int>? answer)
    {
        var request = new AlertRequest(message ?? "", title ?? "", positive ?? "", negative ?? "", neutral ?? "", answer, runtime.Time.Frame);
        alerts.Add(request);
        if (!request.Offers(NativeDialog.PositiveAnswer) && !request.Offers(NativeDialog.NegativeAnswer) && !request.Offers(NativeDialog.NeutralAnswer))
        {
            // An alert nobody could close would lock the game; show it with a plain OK that answers positive.
            Log.Warning($"alert \"{request.Title}\" has no button captions; it is shown with \"OK\"");
            alerts[^1] = request = new AlertRequest(request.Message, request.Title, "OK", "", "", answer, request.RequestedFrame);
        }
        request.State = AlertState.Queued;
        queued.Enqueue(request);
        if (Current is null && closedFrame != runtime.Time.Frame)
        {
            OpenNext();
        }
    }

    internal void ShowToast(string? text, bool shortDuration)
    {
        var toast = new ToastMessage(text ?? "", shortDuration ? Toast.ShortSeconds : Toast.LongSeconds, runtime.Time.NowPrecise);
        toasts.Add(toast);
        visibleToasts.Add(toast);
        while (visibleToasts.Count > ToastOverlay.MaxVisible)
        {
            visibleToasts[0].IsVisible = false;
            visibleToasts.RemoveAt(0);
        }
        toastOverlay ??= new ToastOverlay(runtime);
        toastOverlay.Layout(visibleToasts);
    }

    public void Tick(GameRuntime runtime)
    {
        // Messages from layers without an interface (the host's screenshots, a shared data folder) come as toasts.
        while (runtime.Notices.TryTake(out string notice, out bool brief))
        {
            ShowToast(notice, brief);
        }
        TickToasts(runtime.Time.NowPrecise);
        // An alert answered last frame hands over to the next one now, so the key or click that answered it
        // cannot also answer its successor; keys of the frame it opens in are still kept from the game.
        bool opening = false;
        if (Current is null && queued.Count > 0 && closedFrame != runtime.Time.Frame)
        {
            OpenNext();
            opening = true;
        }
        if (Current is null)
        {
            return;
        }
        var input = runtime.Input;
        int? answer = opening ? null : KeyAnswer(input, runtime.UI.FocusedButton, Current);
        input.ConsumeKey(Key.Enter);
        input.ConsumeKey(Key.KeypadEnter);
        input.ConsumeKey(Key.Escape);
        if (answer is { } a)
        {
            Close(a);
        }
    }

    /// <summary>The answer the keys of this frame give: Enter the focused button, Escape negative or else neutral.</summary>
    private int? KeyAnswer(InputState input, Button? focused, AlertRequest current)
    {
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter) || input.GetGamepadButtonDown(GamepadButton.South))
        {
            // With nothing focused (a click beside the buttons cleared it) Enter gives the answer focus starts on.
            return alertOverlay!.AnswerOf(focused) ?? FirstOffered(current, NativeDialog.NegativeAnswer, NativeDialog.NeutralAnswer, NativeDialog.PositiveAnswer);
        }
        if (input.GetKeyDown(Key.Escape) || input.GetGamepadButtonDown(GamepadButton.East))
        {
            return FirstOffered(current, NativeDialog.NegativeAnswer, NativeDialog.NeutralAnswer);
        }
        return null;
    }

    private static int? FirstOffered(AlertRequest current, params ReadOnlySpan<int> answers)
    {
        foreach (int a in answers)
        {
            if (current.Offers(a))
            {
                return a;
            }
        }
        return null;
    }

    private void TickToasts(double now)
    {
        if (visibleToasts.Count == 0)
        {
            return;
        }
        for (int i = 0; i < visibleToasts.Count; i++)
        {
            var t = visibleToasts[i];
            double age = now - t.ShownAt;
            t.Age = (float)age;
            if (age >= t.Seconds)
            {
                t.IsVisible = false;
                visibleToasts.RemoveAt(i--);
            }
        }
        toastOverlay!.Layout(visibleToasts);
    }

    private void OpenNext()
    {
        if (!queued.TryDequeue(out var next))
        {
            return;
        }
        alertOverlay ??= new AlertOverlay(runtime, OnButton);
        Current = next;
        next.State = AlertState.Open;
        alertOverlay.Show(next, runtime.UI);
    }

    private void OnButton(int answer)
    {
        if (Current is { } c && c.Offers(answer))
        {
            Close(answer);
        }
    }

    private void Close(int answer)
    {
        var request = Current!;
        Current = null;
        request.State = AlertState.Answered;
        request.Answer = answer;
        closedFrame = runtime.Time.Frame;
        alertOverlay!.Hide();
        SafeCall.Invoke(request.Callback, answer, "alert answer");
    }
}
