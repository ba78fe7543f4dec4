/*
 * Drives the main menu scene in a headless game by clicking its buttons and pressing Escape, then
 * checks panel positions, stored settings, the loaded scene and the quit request. xUnit builds a
 * new instance for each test, so the constructor gives each one its own running game and Dispose
 * ends it. Clicks only start an effect: the tests must run frames or seconds before they read a
 * result that takes time, such as a sliding panel.
 */
using System.Numerics;
using Rollway.Engine.Hosting;
using Rollway.Engine.Input;
using Rollway.Engine.UI;
using Rollway.Game.Menus;
using Rollway.Platform;

namespace Rollway.Game.Tests.Content;

/// <summary>The real main menu, driven through its buttons as a player does.</summary>
public sealed class MainMenuContentTests : IDisposable
{
    private readonly HeadlessGame game;

    public MainMenuContentTests()
    {
        game = HeadlessGame.Start();
        game.LoadScene(0);
        game.RunFrames(2);
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Searches inactive objects too, so a panel that is switched off can still be measured. Zero
    /// means the panel is in view; an X of 1500 or -1500 means it is parked to one side.
    /// </summary>
    private Vector2 Panel(string name) => ((RectTransform)game.Find(name, includeInactive: true)!.Transform).AnchoredPosition;

    /// <summary>First start: Play slides the level list in, only level 1 is open, and choosing it loads build index 1 behind a loading screen.</summary>
    [Fact]
    public void From_the_first_screen_to_level_one()
    {
        Assert.Equal(Vector2.Zero, Panel("Main Panel"));
        Assert.Equal(new Vector2(1500, 0), Panel("Level Panel"));
        game.Click(game.Button("Play Button"));
        // The positions below are compared exactly, so the slide must have ended by now.
        game.RunSeconds(0.8f);
        Assert.Equal(Vector2.Zero, Panel("Level Panel"));
        Assert.Equal(new Vector2(-1500, 0), Panel("Main Panel"));
        var open = Enumerable.Range(1, 10).Select(i => game.Button($"Level Button {i}").Interactable).ToArray();
        Assert.Equal([true, false, false, false, false, false, false, false, false, false], open);
        Assert.True(game.Find("Level Button 2")!.Transform.Find("Lock")!.Object.ActiveInHierarchy);
        // Choosing a level only marks it; the Select Button click starts the load, which gets up
        // to 2 seconds to reach build index 1.
        game.Click(game.Button("Level Button 1"));
        game.Click(game.Button("Select Button"));
        Assert.True(game.RunUntil(() => game.ActiveScene.BuildIndex == 1, 2f));
        Assert.Equal("Level01", game.ActiveScene.Name);
        Assert.Equal(1, game.Settings.GetInt("UnlockedLevels"));
    }

    /// <summary>Coming back through a level's Levels button opens the menu straight on the level list.</summary>
    [Fact]
    public void Levels_button_of_a_level_opens_the_list()
    {
        // The flag must be set before the scene loads again, because the menu acts on it at start.
        // It is back at 0 afterwards, so the request counts once.
        game.Settings.SetInt("LevelButtons", 1);
        game.LoadScene(0);
        game.RunSeconds(0.8f);
        Assert.Equal(Vector2.Zero, Panel("Level Panel"));
        Assert.Equal(0, game.Settings.GetInt("LevelButtons"));
    }

    /// <summary>The options store the hand and the scheme for the levels, and the desktop options under Rollway's keys.</summary>
    [Fact]
    public void Options_store_the_players_choices()
    {
        game.Click(game.Button("Options Button"));
        game.RunSeconds(0.5f);
        Assert.Equal(Vector2.Zero, Panel("Options Panel"));
        game.Click(game.Button("Right Hand Button"));
        game.Click(game.Button("D-Pad Button"));
        game.Click(game.Button("Volume Down"));
        game.Click(game.Button("Fullscreen Button"));
        Assert.Equal(1, game.Settings.GetInt("Right"));
        Assert.Equal(1, game.Settings.GetInt("JoyStickSelected"));
        // A single press of Volume Down has to leave 70, so this number depends on both the
        // default volume and the step.
        Assert.Equal(70, game.Settings.GetInt(PlayerOptions.MasterVolumeKey));
        Assert.True(game.Runtime.Screen.IsFullscreen);
        Assert.Equal("Fullscreen: on", game.Find("Fullscreen Button")!.GetComponentInChildren<Text>()!.Value);
        // Pure green marks the chosen button in each group.
        Assert.Equal(Color(0, 1, 0), game.Find("Right Hand Button")!.GetComponent<Image>()!.Colour);
        Assert.Equal(Color(0, 1, 0), game.Find("D-Pad Button")!.GetComponent<Image>()!.Colour);
        game.Click(game.Button("Options Back Button"));
        game.RunSeconds(0.8f);
        Assert.Equal(Vector2.Zero, Panel("Main Panel"));
    }

    private static Engine.Color Color(float r, float g, float b) => new(r, g, b);

    /// <summary>Escape asks whether to quit; only Yes quits.</summary>
    [Fact]
    public void Escape_asks_before_quitting()
    {
        game.Input.PressKey(Key.Escape);
        game.RunFrames(2);
        Assert.Equal("Do you really want to Exit?", game.Dialogs.Alerts[^1].Message);
        // Answer takes the button's code: -2 declines and leaves QuitRequested false, while -1
        // below confirms and sets it.
        game.Dialogs.Answer(-2);
        game.RunFrames(2);
        Assert.False(game.QuitRequested);
        game.Click(game.Button("Exit Button"));
        game.RunFrames(1);
        game.Dialogs.Answer(-1);
        game.RunFrames(2);
        Assert.True(game.QuitRequested);
    }
}
