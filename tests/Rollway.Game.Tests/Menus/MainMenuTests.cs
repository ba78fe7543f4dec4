/*
 * Checks the main menu by starting a game of its own for each test and driving it as a player
 * would. A test presses buttons or keys, or calls a menu method directly, then runs simulated
 * seconds or frames so that delays and moves can play out. It then reads the result from outside
 * the menu: panel positions, image colours, stored settings, sounds, analytics events, dialogs and
 * the quit request. Time matters throughout, because a panel read too early is still parked or on
 * its way. Settings that the menu must find at its start are written through the "before"
 * callback.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Input;
using Rollway.Game.Ads;
using Rollway.Game.BallRun;
using Rollway.Game.Tests.Support;
using Rollway.Platform;
using Rollway.Platform.Dialogs;

namespace Rollway.Game.Tests.Menus;

/// <summary>The main menu: panel moves, hand and scheme options, the exit question, start-up duties.</summary>
public sealed class MainMenuTests
{
    private static readonly Color Green = new(0, 1, 0, 1);
    /// <summary>
    /// Where a panel stands while it is in view; the parked positions below are 1500 units away
    /// from it on one axis.
    /// </summary>
    private static readonly Vector3 Rest = Vector3.Zero;

    [Fact]
    public void Fresh_install_opens_on_the_main_buttons_with_no_marker_set_and_reports_the_game_start()
    {
        using var game = MenuGames.Start();
        // A full second is longer than any panel move timed in these tests, so a panel that
        // wrongly set off at the start would be out of place by now.
        game.RunSeconds(1f);

        Assert.Equal(Rest, game.PanelAt("Main Panel"));
        Assert.Equal(new Vector3(1500, 0, 0), game.PanelAt("Level Panel"));
        Assert.Equal(new Vector3(0, 1500, 0), game.PanelAt("Options Panel"));
        // The colour itself is left open: it only has to differ from the green of a choice and be
        // the same on both markers.
        var levelDataGrey = game.Object("Left Hand Marker").GetComponent<Engine.UI.Image>()!.Colour;
        Assert.NotEqual(Green, levelDataGrey);
        Assert.Equal(levelDataGrey, game.Object("Right Hand Marker").GetComponent<Engine.UI.Image>()!.Colour);
        // Neither choice may be written as a default on start, so a missing key still means that
        // the player has not chosen.
        Assert.False(game.Settings.HasKey("Right") || game.Settings.HasKey("JoyStickSelected"));
        Assert.Empty(game.Sounds);

        var start = Assert.Single(game.Analytics.Events);
        Assert.Equal("game_start", start.Name);
        Assert.True(start.Standard);
        Assert.Empty(start.Parameters);
    }

    [Fact]
    public void The_menu_object_floats_by_its_offset_and_back_forever()
    {
        using var game = MenuGames.Start();
        var title = game.Object("Title").Transform;
        var menu = game.Menu();
        // Taken before any time runs, so that each leg is measured from the same starting point
        // and drift over the legs would show.
        var from = title.Position;

        for (int leg = 1; leg <= 4; leg++)
        {
            // TweenSpeed serves as the duration of one leg in seconds. Legs 1 and 3 end at the
            // offset, legs 2 and 4 back at the start; the small tolerance below allows for frames
            // that don't end exactly on a leg's end.
            game.RunSeconds(menu.TweenSpeed);
            var expected = leg % 2 == 1 ? from + menu.moveDirection : from;
            Assert.True(Vector3.Distance(expected, title.Position) < 0.05f, $"leg {leg}: at {title.Position}, expected {expected}");
        }
    }

    [Fact]
    public void Every_menu_start_resets_the_retry_counter_and_reports_a_game_start_with_one_tracker()
    {
        using var game = MenuGames.Start();
        MyCheckPointsManager.instance!.retryCheckCount = 2;
        game.LoadScene(MenuContent.LevelName(3));
        // Loading a level keeps the count at 2, which shows that the reset further down comes from
        // the menu and not from scene loading as such.
        Assert.Equal(2, MyCheckPointsManager.instance.retryCheckCount);

        game.LoadScene(MenuContent.MenuScene);

        Assert.Equal(0, MyCheckPointsManager.instance.retryCheckCount);
        // The menu scene has now been loaded twice, so a second tracker or checkpoint manager left
        // by the reload would be counted here.
        Assert.Single(game.FindObjectsOfType<MyAnalyticsTracker>());
        Assert.Single(game.FindObjectsOfType<MyCheckPointsManager>());
        // One event for each of the two menu starts; the level loaded in between adds none.
        Assert.Equal(2, game.Analytics.Count("game_start"));
    }

    /// <summary>
    /// The two panels of a row move along the same axis: the level list comes in from x = 1500
    /// while the main buttons leave to x = -1500, and the options do the same along y.
    /// </summary>
    public static TheoryData<string, string, Vector3, string, Vector3> PanelMoves => new()
    {
        // button, first panel, its target, second panel, its target
        { "Play Button", "Level Panel", Rest, "Main Panel", new Vector3(-1500, 0, 0) },
        { "Options Button", "Options Panel", Rest, "Main Panel", new Vector3(0, -1500, 0) },
    };

    [Theory]
    [MemberData(nameof(PanelMoves))]
    public void A_button_slides_its_panel_in_after_a_delay_and_back_restores_the_main_buttons(
        string button, string panel, Vector3 target, string main, Vector3 mainTarget)
    {
        using var game = MenuGames.Start();
        var parked = game.PanelAt(panel);

        game.Click(game.Button(button));
        // Still inside the delay, so neither panel may have moved yet.
        game.RunSeconds(0.08f);
        Assert.Equal(parked, game.PanelAt(panel));
        Assert.Equal(Rest, game.PanelAt(main));
        // Brings the total to 0.78 s, past the slowest options move, which ends at 0.7 s. The
        // positions are compared exactly, so a move has to land on its target and not just near
        // it.
        game.RunSeconds(0.7f);
        Assert.Equal(target, game.PanelAt(panel));
        Assert.Equal(mainTarget, game.PanelAt(main));

        // Each panel has its own back button, so the one to press follows from the panel under
        // test.
        game.Click(game.Button(panel == "Level Panel" ? "Back Button" : "Back Controls Button"));
        game.RunSeconds(0.75f);
        Assert.Equal(parked, game.PanelAt(panel));
        Assert.Equal(Rest, game.PanelAt(main));

        // One click sound for opening and one for going back, both played from the Title object.
        var clicks = game.ClicksFrom("Title");
        Assert.Equal(2, clicks.Length);
        Assert.All(clicks, c => Assert.Equal(0.9f, c.Volume, 3));
    }

    [Fact]
    public void The_options_panel_arrives_before_the_main_buttons_have_left()
    {
        using var game = MenuGames.Start();
        game.Click(game.Button("Options Button"));

        // 0.1 s delay + 0.3 s move for the options, 0.2 s + 0.5 s for the main buttons.
        game.RunSeconds(0.45f);
        // At 0.45 s the options have been in place since 0.4 s, while the main buttons are halfway
        // through a move that runs from 0.2 s to 0.7 s.
        Assert.Equal(Rest, game.PanelAt("Options Panel"));
        Assert.NotEqual(new Vector3(0, -1500, 0), game.PanelAt("Main Panel"));
    }

    /// <summary>
    /// The number in each row is the value stored under "Right": 1 for the right hand, 0 for the
    /// left.
    /// </summary>
    [Theory]
    [InlineData("Right Hand Button", 1, "Right Hand Marker", "Left Hand Marker")]
    [InlineData("Left Hand Button", 0, "Left Hand Marker", "Right Hand Marker")]
    public void A_hand_button_stores_the_layout_and_marks_its_choice(string button, int right, string marked, string other)
    {
        using var game = MenuGames.Start();
        game.Click(game.Button("Options Button"));
        game.RunSeconds(0.75f);

        game.Click(game.Button(button));

        Assert.Equal(right, game.Settings.GetInt("Right"));
        Assert.Equal(Green, game.Object(marked).GetComponent<Engine.UI.Image>()!.Colour);
        Assert.Equal(Color.White, game.Object(other).GetComponent<Engine.UI.Image>()!.Colour);
        // The options button made the first sound and the hand button the second.
        Assert.Equal(2, game.ClicksFrom("Title").Length);
    }

    [Theory]
    [InlineData("Joystick Button", 0, "Joystick Button", "Dpad Button")]
    [InlineData("Dpad Button", 1, "Dpad Button", "Joystick Button")]
    public void A_scheme_button_stores_its_argument_and_lights_its_own_image(string button, int stored, string green, string white)
    {
        // Starts from 7, a value neither button stores, so that finding 0 or 1 afterwards proves
        // the press wrote it.
        using var game = MenuGames.Start(before: g => g.Settings.SetInt("JoyStickSelected", 7));
        game.Click(game.Button("Options Button"));
        game.RunSeconds(0.75f);

        game.Click(game.Button(button));

        Assert.Equal(stored, game.Settings.GetInt("JoyStickSelected"));
        Assert.Equal(Green, game.Button(green).Graphic!.Colour);
        Assert.Equal(Color.White, game.Button(white).Graphic!.Colour);
        Assert.Equal(2, game.ClicksFrom("Title").Length);
    }

    [Fact]
    public void Any_non_zero_scheme_is_stored_as_given_and_lights_the_directional_pad()
    {
        using var game = MenuGames.Start();

        // Called directly because the two buttons only pass 0 and 1. The value 2 must be kept as
        // it is, not turned into 1, and count as the directional pad.
        game.Menu().ControlSelected(2);

        Assert.Equal(2, game.Settings.GetInt("JoyStickSelected"));
        Assert.Equal(Green, game.Button("Dpad Button").Graphic!.Colour);
        Assert.Equal(Color.White, game.Button("Joystick Button").Graphic!.Colour);
    }

    [Fact]
    public void Coming_back_through_a_levels_button_opens_the_level_list_silently_once()
    {
        using var game = MenuGames.Start(before: g => g.Settings.SetInt("LevelButtons", 1));

        // The request is used up as soon as the menu has started, before the panels move;
        // otherwise each later visit would open the level list again.
        Assert.Equal(0, game.Settings.GetInt("LevelButtons"));
        game.RunSeconds(0.75f);
        Assert.Equal(Rest, game.PanelAt("Level Panel"));
        Assert.Equal(new Vector3(-1500, 0, 0), game.PanelAt("Main Panel"));
        // The list opened without a button press, so no click may be heard.
        Assert.Empty(game.ClicksFrom("Title"));

        // With the request cleared, the same scene now opens on the main buttons.
        game.LoadScene(MenuContent.MenuScene);
        game.RunSeconds(0.75f);
        Assert.Equal(Rest, game.PanelAt("Main Panel"));
        Assert.Equal(new Vector3(1500, 0, 0), game.PanelAt("Level Panel"));
    }

    [Fact]
    public void Exit_asks_first_and_no_leaves_the_game_running()
    {
        using var game = MenuGames.Start();

        game.Click(game.Button("Exit Button"));

        var alert = Assert.Single(game.Dialogs.Alerts);
        Assert.Equal(
            ("Do you really want to Exit?", "Exit", "Yes", "No", ""),
            (alert.Message, alert.Title, alert.Positive, alert.Negative, alert.Neutral));
        Assert.Single(game.ClicksFrom("Title"));
        game.Click(game.Dialogs.ButtonFor(NativeDialog.NegativeAnswer)!);
        game.RunFrames(2);
        Assert.False(game.QuitRequested);

        // Answering "No" must leave the exit button able to ask again in the same game.
        game.Click(game.Button("Exit Button"));
        game.Click(game.Dialogs.ButtonFor(NativeDialog.PositiveAnswer)!);
        Assert.True(game.QuitRequested);
    }

    [Fact]
    public void Escape_asks_to_quit_even_over_the_level_list_without_a_click_and_only_yes_quits()
    {
        using var game = MenuGames.Start();
        game.OpenLevels();
        // Opening the level list may already have made sounds, so the count is taken here and
        // compared after the key press.
        int clicks = game.ClicksFrom("Title").Length;

        game.Input.PressKey(Key.Escape);
        game.RunFrame();
        Assert.Single(game.Dialogs.Alerts);
        Assert.Equal("Exit", game.Dialogs.Current!.Title);
        Assert.Equal(clicks, game.ClicksFrom("Title").Length);

        // Escape on the open question answers it "No" and asks nothing new.
        game.Input.PressKey(Key.Escape);
        game.RunFrames(2);
        // No question is open any more, yet Alerts still holds one entry: it lists the questions
        // asked so far, not those on screen.
        Assert.Null(game.Dialogs.Current);
        Assert.Single(game.Dialogs.Alerts);
        Assert.False(game.QuitRequested);

        // Each later press asks again (a tap right after a tap lands a frame later).
        game.Input.PressKey(Key.Escape);
        game.RunFrames(2);
        Assert.Equal(2, game.Dialogs.Alerts.Count);
        game.Dialogs.Answer(NativeDialog.PositiveAnswer);
        Assert.True(game.QuitRequested);
    }

    [Theory]
    [InlineData(NativeDialog.PositiveAnswer, true)]
    [InlineData(NativeDialog.NegativeAnswer, false)]
    [InlineData(NativeDialog.NeutralAnswer, false)]
    [InlineData(0, false)]
    public void Only_the_positive_answer_quits(int answer, bool quits)
    {
        using var game = MenuGames.Start();

        // Hands the answer straight to the menu's handler, so no dialog has to be open and values
        // can be tried that no button gives.
        game.Menu().ShowAlertAction(answer);

        Assert.Equal(quits, game.QuitRequested);
    }

    [Fact]
    public void Without_a_checkpoint_store_the_menu_says_so_and_still_works()
    {
        // A scene with only a tracker, an exit button and the menu script. It has no checkpoint
        // manager and no panels, and the button carries no handler in its data, so the alert at
        // the end shows that the menu hooked it up in spite of the error.
        using var game = MenuGames.StartWithScene("Bare", """
            { "objects": [
              { "name": "Analytics", "components": [ { "type": "MyAnalyticsTracker" } ] },
              { "name": "Canvas", "components": [ { "type": "Canvas", "referenceResolution": [1280, 720] } ], "children": [
                { "id": "exit", "name": "Exit", "rect": { "anchor": "center", "size": [200, 80] },
                  "components": [ { "type": "Image" }, { "type": "Button" } ] },
                { "name": "Menu", "rect": { "anchor": "top", "size": [10, 10] },
                  "components": [ { "type": "MainMenuScript", "buttonExit": { "ref": "exit", "component": "Button" } } ] } ] } ] }
            """);

        Assert.Contains(game.LogLines, l => l.Level == LogLevel.Error && l.Message.Contains("no checkpoint store", StringComparison.Ordinal));
        Assert.Equal(1, game.Analytics.Count("game_start"));
        game.Click(game.Button("Exit"));
        Assert.Single(game.Dialogs.Alerts);
    }
}
