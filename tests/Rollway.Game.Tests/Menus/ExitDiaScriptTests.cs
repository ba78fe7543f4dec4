/*
 * Clicks an exit button in a one-button scene and checks the native question it raises and the
 * effect of the possible answers. The click reaches ExitDiaScript.ButtonExit through the scene's
 * onClick entry, which raises the static ExitDialogShowed event and then shows an alert. The
 * headless game records that alert in Dialogs, where a test reads its texts or answers it. A
 * positive answer requests a quit, and the other two just write a log line.
 */
using Rollway.Game.Menus;
using Rollway.Game.Tests.Support;
using Rollway.Platform;
using Rollway.Platform.Dialogs;

namespace Rollway.Game.Tests.Menus;

/// <summary>The stand-alone exit button: its scene-wide event, its question, and what each answer does.</summary>
public sealed class ExitDiaScriptTests
{
    /// <summary>
    /// The button and the script share one object, so the onClick target refers back to that
    /// object's own id, "exit".
    /// </summary>
    private const string Scene = """
        { "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas", "referenceResolution": [1280, 720] } ], "children": [
          { "id": "exit", "name": "Exit", "rect": { "anchor": "center", "size": [240, 80] },
            "components": [ { "type": "Image" },
              { "type": "Button", "onClick": [ { "target": { "ref": "exit", "component": "ExitDiaScript" }, "method": "ButtonExit" } ] },
              { "type": "ExitDiaScript" } ] } ] } ] }
        """;

    [Fact]
    public void The_event_is_raised_before_the_question_is_asked()
    {
        using var game = MenuGames.StartWithScene("ExitDia", Scene);
        var alertsWhenRaised = new List<int>();
        // The handler notes how many alerts exist at the moment of the event. A list holding a
        // single 0 therefore proves both that the event came once and that it came before the
        // alert.
        ExitDiaScript.ExitDialogShowed += () => alertsWhenRaised.Add(game.Dialogs.Alerts.Count);

        game.Click(game.Button("Exit"));

        Assert.Equal([0], alertsWhenRaised);
        var alert = Assert.Single(game.Dialogs.Alerts);
        Assert.Equal(
            ("Do you really want to Exit?", "Exit Dialog", "Yes", "No", ""),
            (alert.Message, alert.Title, alert.Positive, alert.Negative, alert.Neutral));
    }

    [Fact]
    public void Without_subscribers_the_button_still_asks()
    {
        using var game = MenuGames.StartWithScene("ExitDia", Scene);

        game.Click(game.Button("Exit"));

        Assert.Single(game.Dialogs.Alerts);
    }

    [Theory]
    [InlineData(NativeDialog.PositiveAnswer, true)]
    [InlineData(NativeDialog.NegativeAnswer, false)]
    public void Yes_quits_and_no_is_logged(int answer, bool quits)
    {
        using var game = MenuGames.StartWithScene("ExitDia", Scene);
        game.Click(game.Button("Exit"));

        // ButtonFor gives the alert's button for that answer, so the answer takes the same route
        // as a player's click.
        game.Click(game.Dialogs.ButtonFor(answer)!);

        Assert.Equal(quits, game.QuitRequested);
        Assert.Equal(quits ? 0 : 1, game.Count("No button pressed"));
    }

    /// <summary>The question has no neutral button (its caption is empty), yet a neutral answer is only logged.</summary>
    [Fact]
    public void The_neutral_answer_is_logged_too()
    {
        using var game = MenuGames.StartWithScene("ExitDia", Scene);
        game.Click(game.Button("Exit"));
        Assert.Null(game.Dialogs.ButtonFor(NativeDialog.NeutralAnswer));

        // With no button to click, the answer is handed straight to the dialog layer to reach the
        // script's callback.
        game.Dialogs.Answer(NativeDialog.NeutralAnswer);

        Assert.False(game.QuitRequested);
        Assert.Equal(1, game.Count("No button pressed"));
    }
}
