/*
 * Exercises the alerts of NativeDialog.ShowAlert in a game that each test starts for itself. A
 * test requests an alert with a handler, runs a frame so that it opens, then answers it by key,
 * gamepad, click or code and looks at what the handler received. Answers are the codes -1 for
 * positive, -2 for negative and -3 for neutral. One alert is open at a time as
 * game.Dialogs.Current, later requests wait their turn, and game.Dialogs.Alerts keeps the records
 * in request order after they are answered. Input takes effect in the frame run after it, whereas
 * Dialogs.Answer and Dialogs.Press call the handler before they return.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Input;
using Rollway.Engine.UI;
using Rollway.Platform.Dialogs;
using Rollway.Platform.Tests.Support;

namespace Rollway.Platform.Tests.Dialogs;

public sealed class AlertTests
{
    /// <summary>
    /// Records what an alert's handler receives. Both lists grow together, so an index names the
    /// same answer in each, and comparing a whole list with a single expected element also proves
    /// that the handler ran exactly once.
    /// </summary>
    private sealed class Answers
    {
        public readonly List<int> Values = [];
        public readonly List<int> Threads = [];

        public void Take(int answer)
        {
            Values.Add(answer);
            // Read inside the handler, so this is the thread that delivered the answer. Tests
            // compare it with their own thread, the one that runs the frames.
            Threads.Add(Environment.CurrentManagedThreadId);
        }
    }

    /// <summary>
    /// Asks the two-button exit question unless a neutral caption is given, since an empty caption
    /// leaves its button out. The message comes before the title in the argument list.
    /// </summary>
    private static void Exit(Answers a, string neutral = "") =>
        NativeDialog.ShowAlert("Do you really want to Exit?", "Exit", "Yes", "No", neutral, a.Take);

    /// <summary>
    /// Has to be public because a public test method takes it as a parameter, and C# rejects a
    /// parameter type less accessible than its method.
    /// </summary>
    public enum How
    {
        ClickPositive,
        ClickNegative,
        ClickNeutral,
        Enter,
        KeypadEnter,
        Escape,
        GamepadSouth,
        GamepadEast,
        LeftThenEnter,
        RightThenEnter,
        ClickBesideThenEnter,
    }

    /// <summary>
    /// Focus starts on the negative button, so a plain Enter gives -2. Left moves it to the neutral
    /// button and Right to the positive one, hence -3 and -1 for the two arrow cases.
    /// </summary>
    [Theory]
    [InlineData(How.ClickPositive, NativeDialog.PositiveAnswer)]
    [InlineData(How.ClickNegative, NativeDialog.NegativeAnswer)]
    [InlineData(How.ClickNeutral, NativeDialog.NeutralAnswer)]
    [InlineData(How.Enter, NativeDialog.NegativeAnswer)]
    [InlineData(How.KeypadEnter, NativeDialog.NegativeAnswer)]
    [InlineData(How.Escape, NativeDialog.NegativeAnswer)]
    [InlineData(How.GamepadSouth, NativeDialog.NegativeAnswer)]
    [InlineData(How.GamepadEast, NativeDialog.NegativeAnswer)]
    [InlineData(How.LeftThenEnter, NativeDialog.NeutralAnswer)]
    [InlineData(How.RightThenEnter, NativeDialog.PositiveAnswer)]
    [InlineData(How.ClickBesideThenEnter, NativeDialog.NegativeAnswer)]
    public void The_player_answers_once_on_the_main_thread(How how, int expected)
    {
        using var game = Games.Start();
        var a = new Answers();
        // The neutral caption is needed here: without it ButtonFor(-3) would be null and Left
        // would have no neutral button to reach.
        Exit(a, neutral: "Later");
        game.RunFrame();
        Assert.Equal(AlertState.Open, game.Dialogs.Current?.State);
        switch (how)
        {
            case How.ClickPositive: game.Click(game.Dialogs.ButtonFor(-1)!); break;
            case How.ClickNegative: game.Click(game.Dialogs.ButtonFor(-2)!); break;
            case How.ClickNeutral: game.Click(game.Dialogs.ButtonFor(-3)!); break;
            case How.Enter: game.Input.PressKey(Key.Enter); break;
            case How.KeypadEnter: game.Input.PressKey(Key.KeypadEnter); break;
            case How.Escape: game.Input.PressKey(Key.Escape); break;
            case How.GamepadSouth: game.Input.PressGamepadButton(GamepadButton.South); break;
            case How.GamepadEast: game.Input.PressGamepadButton(GamepadButton.East); break;
            case How.LeftThenEnter:
                game.Input.PressKey(Key.Left);
                // Gives the focus move a frame of its own, so that Enter meets the button the
                // arrow led to.
                game.RunFrame();
                game.Input.PressKey(Key.Enter);
                break;
            case How.RightThenEnter:
                game.Input.PressKey(Key.Right);
                game.RunFrame();
                game.Input.PressKey(Key.Enter);
                break;
            case How.ClickBesideThenEnter:
                game.ClickAt(new System.Numerics.Vector2(20, 20));
                // Pins the precondition of this case: the click beside the buttons has cleared the
                // focus, so the -2 that follows comes from Enter with nothing focused and not from
                // the initial focus.
                Assert.Null(game.Runtime.UI.FocusedButton);
                game.Input.PressKey(Key.Enter);
                break;
        }
        // Runs more frames than the answer needs, so a second delivery would show up as an extra
        // element in the lists below.
        game.RunFrames(3);
        Assert.Equal([expected], a.Values);
        Assert.Equal([Environment.CurrentManagedThreadId], a.Threads);
        Assert.Null(game.Dialogs.Current);
        // The record outlives the dialog: Current is null and the PlatformAlert object is gone,
        // yet the answer can still be read from Alerts.
        Assert.Equal(expected, game.Dialogs.Alerts[0].Answer);
        Assert.Null(game.Find("PlatformAlert"));
    }

    [Fact]
    public void A_button_with_empty_text_is_not_shown()
    {
        using var game = Games.Start();
        Exit(new Answers());
        game.RunFrame();
        Assert.NotNull(game.Dialogs.ButtonFor(NativeDialog.PositiveAnswer));
        Assert.NotNull(game.Dialogs.ButtonFor(NativeDialog.NegativeAnswer));
        Assert.Null(game.Dialogs.ButtonFor(NativeDialog.NeutralAnswer));
        // The neutral button's object exists but is inactive, which is why the lookup has to
        // include inactive objects.
        Assert.False(game.Find("PlatformAlertNeutral", includeInactive: true)!.ActiveInHierarchy);
        // Press acts like a player and refuses a button that is not shown; its message lists the
        // offered codes with their captions.
        var refused = Assert.Throws<InvalidOperationException>(() => game.Dialogs.Press(NativeDialog.NeutralAnswer));
        Assert.Contains("-1 \"Yes\", -2 \"No\"", refused.Message, StringComparison.Ordinal);
        // Searches from the root of the alert's hierarchy, so title, message and button captions
        // are found wherever they sit below it.
        var captions = game.Find("PlatformAlert")!.Transform.Root.Object.GetComponentsInChildren<Text>().Select(t => t.Value).ToArray();
        Assert.Contains("Exit", captions);
        Assert.Contains("Do you really want to Exit?", captions);
        Assert.Contains("Yes", captions);
        Assert.Contains("No", captions);
    }

    /// <summary>
    /// Answering by code reaches the game's handler with any of the three codes, a button's whose caption is empty
    /// included; the "OK" that an alert without captions gets is the positive button, and the only one to press.
    /// </summary>
    [Theory]
    [InlineData("Yes", "No", "", NativeDialog.NeutralAnswer)]
    [InlineData("Yes", "No", "", NativeDialog.NegativeAnswer)]
    [InlineData("", "", "", NativeDialog.PositiveAnswer)]
    [InlineData("", "", "", NativeDialog.NeutralAnswer)]
    public void Any_button_can_be_answered_by_code(string positive, string negative, string neutral, int answer)
    {
        using var game = Games.Start();
        var a = new Answers();
        NativeDialog.ShowAlert("Do you really want to Exit?", "Exit", positive, negative, neutral, a.Take);
        game.RunFrame();
        // Taken from the dialog instead of the test data, then checked against Offers. With "Yes",
        // "No", "" and -3 it is false, so Press must throw; with three empty captions and -1 it is
        // true, because of the added OK.
        bool shown = game.Dialogs.ButtonFor(answer) is not null;
        Assert.Equal(game.Dialogs.Current!.Offers(answer), shown);
        // Zero is none of the three codes, so it is rejected as an argument whatever the alert
        // offers.
        Assert.Throws<ArgumentOutOfRangeException>(() => game.Dialogs.Answer(0));
        if (!shown)
        {
            Assert.Throws<InvalidOperationException>(() => game.Dialogs.Press(answer));
        }
        // The refused calls above must not have used up the alert, or the Answer below would have
        // nothing to answer.
        Assert.Equal(AlertState.Open, game.Dialogs.Current!.State);

        game.Dialogs.Answer(answer);
        game.RunFrames(2);

        Assert.Equal([answer], a.Values);
        Assert.Equal([Environment.CurrentManagedThreadId], a.Threads);
        Assert.Equal(answer, game.Dialogs.Alerts[0].Answer);
        Assert.Null(game.Dialogs.Current);
        // With no alert open even a valid code is refused, so a late answer cannot go unnoticed.
        Assert.Throws<InvalidOperationException>(() => game.Dialogs.Answer(answer));
    }

    [Fact]
    public void The_OK_of_an_alert_without_captions_is_pressed_like_any_shown_button()
    {
        using var game = Games.Start();
        var a = new Answers();
        NativeDialog.ShowAlert("Nothing to press", "Oops", "", "", "", a.Take);
        game.RunFrame();
        Assert.Throws<InvalidOperationException>(() => game.Dialogs.Press(NativeDialog.NegativeAnswer));
        game.Dialogs.Press(NativeDialog.PositiveAnswer);
        // No frame runs between Press and this check: the handler is called within Press.
        Assert.Equal([NativeDialog.PositiveAnswer], a.Values);
    }

    /// <summary>
    /// Escape takes the negative button if it has a caption, giving -2, else the neutral one,
    /// giving -3. With only "OK" left it does not choose the positive button, so null stands for no
    /// answer and an alert that stays open.
    /// </summary>
    [Theory]
    [InlineData("No", "Later", NativeDialog.NegativeAnswer)]
    [InlineData("", "Later", NativeDialog.NeutralAnswer)]
    [InlineData("", "", null)]
    public void Escape_answers_negative_else_neutral_else_leaves_the_alert_open(string negative, string neutral, int? expected)
    {
        using var game = Games.Start();
        var a = new Answers();
        NativeDialog.ShowAlert("Saved.", "Done", "OK", negative, neutral, a.Take);
        game.RunFrame();
        game.Input.PressKey(Key.Escape);
        game.RunFrames(2);
        Assert.Equal(expected is { } e ? [e] : [], a.Values);
        Assert.Equal(expected is null, game.Dialogs.Current is not null);
    }

    /// <summary>The menu opens the exit dialog on Escape; the Escape that answers "No" must not open it again.</summary>
    [Fact]
    public void The_key_that_answers_is_hidden_from_the_game()
    {
        using var game = Games.Start();
        int escapesSeen = 0;
        var watcher = game.CreateObject("Watcher").AddComponent<Hooks>();
        // Plays the part of the menu: an Escape that reaches the game counts up and requests
        // another exit alert.
        watcher.onUpdate = h =>
        {
            if (game.Runtime.Input.GetKeyDown(Key.Escape))
            {
                escapesSeen++;
                Exit(new Answers());
            }
        };
        game.Input.PressKey(Key.Escape);
        game.RunFrames(2);
        Assert.Equal(1, escapesSeen);
        Assert.NotNull(game.Dialogs.Current);
        // This Escape goes to the open alert. Had the watcher seen it too, the count would be 2
        // and Alerts would hold a second record.
        game.Input.PressKey(Key.Escape);
        game.RunFrames(3);
        Assert.Equal(1, escapesSeen);
        Assert.Null(game.Dialogs.Current);
        Assert.Single(game.Dialogs.Alerts);
    }

    /// <summary>The frame in which a queued alert opens neither answers it nor lets its keys through to the game.</summary>
    [Fact]
    public void Keys_of_the_frame_an_alert_opens_in_answer_nothing_and_reach_nobody()
    {
        using var game = Games.Start();
        var second = new Answers();
        int escapes = 0;
        game.CreateObject("Watcher").AddComponent<Hooks>().onUpdate = h => escapes += game.Runtime.Input.GetKeyDown(Key.Escape) ? 1 : 0;
        Exit(new Answers());
        Exit(second);
        game.RunFrame();
        // Closes the first alert before the frame runs, so the second opens in the very frame that
        // carries the Escape. If the key counted as an answer, second.Values would hold -2; if it
        // leaked to the game, escapes would be 1.
        game.Dialogs.Answer(NativeDialog.PositiveAnswer);
        game.Input.PressKey(Key.Escape);
        game.RunFrame();
        Assert.Equal(AlertState.Open, game.Dialogs.Alerts[1].State);
        Assert.Empty(second.Values);
        Assert.Equal(0, escapes);
    }

    [Fact]
    public void A_second_request_waits_behind_the_open_alert_and_the_answer_does_not_carry_over()
    {
        using var game = Games.Start();
        var first = new Answers();
        var second = new Answers();
        var third = new Answers();
        // Requests the third alert from inside the first one's handler, while the second is
        // already waiting. It must join the end of the queue, so the titles come as First, Second,
        // Third.
        NativeDialog.ShowAlert("One", "First", "OK", "Cancel", "", answer =>
        {
            first.Take(answer);
            NativeDialog.ShowAlert("Three", "Third", "OK", "", "", third.Take);
        });
        NativeDialog.ShowAlert("Two", "Second", "Yes", "No", "", second.Take);
        game.RunFrame();
        Assert.Equal("First", game.Dialogs.Current!.Title);
        // Counts only waiting alerts: two were requested and one of them is open, which leaves 1.
        Assert.Equal(1, game.Dialogs.QueuedCount);
        Assert.Equal(AlertState.Queued, game.Dialogs.Alerts[1].State);

        // Enter answers the focused button; focus starts on the negative one.
        game.Input.PressKey(Key.Enter);
        game.RunFrame();
        Assert.Equal([-2], first.Values);
        // The frame that handles Enter closes the alert without opening the next, which comes up
        // one frame later. One key press therefore cannot answer both.
        Assert.Null(game.Dialogs.Current);
        game.RunFrame();
        Assert.Equal("Second", game.Dialogs.Current!.Title);
        Assert.Empty(second.Values);
        // Idle frames with the second alert open, to show that the earlier Enter does not answer
        // it belatedly.
        game.RunFrames(5);
        Assert.Empty(second.Values);

        game.Click(game.Dialogs.ButtonFor(-2)!);
        game.RunFrames(2);
        Assert.Equal([-2], second.Values);
        Assert.Equal("Third", game.Dialogs.Current!.Title);
        game.Dialogs.Answer(-1);
        Assert.Equal([-1], third.Values);
        Assert.Equal([AlertState.Answered, AlertState.Answered, AlertState.Answered], game.Dialogs.Alerts.Select(x => x.State));
    }

    /// <summary>
    /// Escape then Enter on the exit question must never quit: focus opens on "No", and afterwards it returns to the
    /// control that had it before the alert.
    /// </summary>
    [Fact]
    public void The_alert_opens_focused_on_No_and_gives_focus_back_when_answered()
    {
        using var game = Games.Start();
        var exitObj = game.Canvas().Rect("Exit Button", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 80));
        exitObj.AddComponent<Image>();
        var exit = exitObj.AddComponent<Button>();
        var a = new Answers();
        exit.OnClick.AddListener(() => Exit(a));
        game.RunFrame();
        game.Runtime.UI.Focus(exit);
        // Enter presses the focused game button, whose click handler requests the alert, and the
        // alert is open by the end of that same frame.
        game.Input.PressKey(Key.Enter);
        game.RunFrame();
        Assert.Same(game.Dialogs.ButtonFor(NativeDialog.NegativeAnswer), game.Runtime.UI.FocusedButton);
        Assert.Equal("No", game.Runtime.UI.FocusedButton!.Object.GetComponentInChildren<Text>()!.Value);
        // A frame without keys separates the Enter that opened the alert from the Enter that
        // answers it.
        game.RunFrame();
        game.Input.PressKey(Key.Enter);
        game.RunFrames(2);
        Assert.Equal([NativeDialog.NegativeAnswer], a.Values);
        // Focus returns to the very button that held it before, not merely to some control of the
        // canvas.
        Assert.Same(exit, game.Runtime.UI.FocusedButton);
    }

    [Fact]
    public void Nothing_below_the_alert_takes_clicks()
    {
        using var game = Games.Start();
        var buttonObj = game.Canvas().Rect("Play", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 400));
        buttonObj.AddComponent<Image>();
        var button = buttonObj.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        game.RunFrame();
        Exit(new Answers());
        game.RunFrame();
        // The click must fail while the alert is open. The same call succeeds after the answer,
        // which shows that the alert blocked it and not a badly placed button.
        Assert.False(game.TryClick(button));
        Assert.Equal(0, clicks);
        game.Dialogs.Answer(-2);
        game.RunFrame();
        Assert.True(game.TryClick(button));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_request_from_another_thread_opens_and_answers_on_the_main_thread()
    {
        using var game = Games.Start();
        var a = new Answers();
        OffMainThread.Run(() => Exit(a));
        // A request from another thread leaves no record until the main thread runs its next
        // frame.
        Assert.Empty(game.Dialogs.Alerts);
        game.RunFrame();
        Assert.Equal("Exit", game.Dialogs.Current?.Title);
        game.Input.PressKey(Key.Enter);
        game.RunFrame();
        Assert.Equal([Environment.CurrentManagedThreadId], a.Threads);
    }

    [Fact]
    public void The_answer_of_a_destroyed_script_is_dropped()
    {
        using var game = Games.Start();
        var asker = game.CreateObject("Menu").AddComponent<Hooks>();
        // The handler is an instance method of the component, so the delegate's target is the
        // script destroyed below.
        NativeDialog.ShowAlert("Quit?", "Exit", "Yes", "No", "", asker.TakeAnswer);
        game.RunFrame();
        game.Runtime.Destroy(asker.Object);
        game.RunFrame();
        game.Dialogs.Answer(-1);
        // The handler is skipped once its script is destroyed, but the alert still counts as
        // answered and does not block the queue.
        Assert.Empty(asker.answers);
        Assert.Equal(AlertState.Answered, game.Dialogs.Alerts[0].State);
    }

    [Fact]
    public void A_failing_answer_handler_costs_an_error_line_and_the_next_alert_still_opens()
    {
        using var game = Games.Start();
        var a = new Answers();
        NativeDialog.ShowAlert("Quit?", "Exit", "Yes", "No", "", ThrowingAnswer);
        NativeDialog.ShowAlert("Sure?", "Exit", "Yes", "No", "", a.Take);
        game.RunFrame();
        // The handler's exception does not come out of Answer; it becomes an error line in the
        // log, and the queue moves on to the second alert.
        game.Dialogs.Answer(-1);
        Assert.Contains(game.LogLines, l => l.Level == LogLevel.Error && l.Message.Contains("boom -1", StringComparison.Ordinal));
        game.RunFrame();
        game.Dialogs.Answer(-2);
        Assert.Equal([-2], a.Values);
    }

    /// <summary>
    /// Puts the code into the message, so the logged "boom -1" also proves which answer the handler
    /// was given.
    /// </summary>
    private static void ThrowingAnswer(int answer) => throw new InvalidOperationException($"boom {answer}");

    [Fact]
    public void An_alert_without_any_caption_gets_an_OK_so_it_can_be_closed()
    {
        using var game = Games.Start();
        var a = new Answers();
        NativeDialog.ShowAlert("Nothing to press", "Oops", "", "", "", a.Take);
        game.RunFrame();
        // The substitute caption is stored as the positive one, so Enter below yields -1 although
        // no negative button exists to take the focus.
        Assert.Equal("OK", game.Dialogs.Current!.Positive);
        Assert.Contains(game.LogLines, l => l.Level == LogLevel.Warning && l.Message.Contains("OK", StringComparison.Ordinal));
        game.Input.PressKey(Key.Enter);
        game.RunFrame();
        Assert.Equal([-1], a.Values);
    }

    [Fact]
    public void The_alert_is_drawn_above_every_game_canvas()
    {
        using var game = Games.Start();
        var c = game.Canvas().GetComponent<Canvas>()!;
        // Gives the game's canvas a high order, so the alert has to come out on top of it and does
        // not win merely by default.
        c.SortOrder = 1000;
        game.Runtime.UI.MarkOrderChanged();
        Exit(new Answers());
        game.RunFrame();
        // The last canvas in the list is the topmost, hence the index from the end.
        Assert.Equal("PlatformAlert", game.Runtime.UI.Canvases[^1].Object.Name);
        Assert.Equal("PlatformAlert", game.Runtime.UI.TopModal?.Object.Name);
    }
}
