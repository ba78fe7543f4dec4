/*
 * Runs the real menu scene in a headless game and checks it from outside, through the focused
 * button, the stored settings, the captions and the button colours. Each test calls Open, which
 * can store settings first and then loads scene 0, and goes on by Press or by clicks. Panels get
 * 0.5 or 0.8 seconds of game time after they are opened, before anything on them is checked. The
 * readability tests multiply image colour by state tint and compare the result with the caption by
 * the WCAG contrast formula.
 */
using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Engine.Input;
using Rollway.Engine.UI;
using Rollway.Game.Menus;
using Rollway.Platform;
using Rollway.Platform.Dialogs;

namespace Rollway.Game.Tests.Content;

/// <summary>The real main menu by keyboard, as a player without a mouse meets it, and its options as they open.</summary>
public sealed class MenuKeyboardTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so settings, focus and dialogs
    /// never carry over from one case to the next; Dispose ends that case's game.
    /// </summary>
    private readonly HeadlessGame game = HeadlessGame.Start();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Stored values must go in before the scene loads, because the tests check what the menu shows
    /// on opening. Without a callback nothing is stored.
    /// </summary>
    private void Open(Action<StoredSettingsView>? stored = null)
    {
        stored?.Invoke(new StoredSettingsView(game));
        game.LoadScene(0);
        game.RunFrames(2);
    }

    /// <summary>
    /// Null when no button has the focus, so a comparison with a name then fails as an ordinary
    /// assertion.
    /// </summary>
    private string? Focused => game.Runtime.UI.FocusedButton?.Object.Name;

    /// <summary>
    /// Runs two frames after the key, then thenSeconds more of game time for presses that open
    /// another panel.
    /// </summary>
    private void Press(Key key, float thenSeconds = 0f)
    {
        game.Input.PressKey(key);
        game.RunFrame();
        game.RunFrame();
        if (thenSeconds > 0)
        {
            game.RunSeconds(thenSeconds);
        }
    }

    /// <summary>
    /// The first Enter moves the focus on to "Select Button", the second must bring up the scene
    /// with build index 1 within two seconds.
    /// </summary>
    [Fact]
    public void Enter_twice_from_the_first_screen_plays_level_one()
    {
        Open();
        Assert.Equal("Play Button", Focused);
        Press(Key.Enter, 0.8f);
        Assert.Equal("Select Button", Focused);
        Press(Key.Enter);
        Assert.True(game.RunUntil(() => game.ActiveScene.BuildIndex == 1, 2f));
    }

    /// <summary>The options open on their first button, and the arrows follow the rows: Right from "Joystick" is "D-pad".</summary>
    [Fact]
    public void The_options_by_arrows_follow_the_layout()
    {
        Open();
        Press(Key.Down);
        Assert.Equal("Options Button", Focused);
        Press(Key.Enter, 0.5f);
        Assert.Equal("Left Hand Button", Focused);
        Press(Key.Right);
        Assert.Equal("Right Hand Button", Focused);
        Press(Key.Down);
        Assert.Equal("D-Pad Button", Focused);
        Press(Key.Left);
        Assert.Equal("Joystick Button", Focused);
        Press(Key.Right);
        Assert.Equal("D-Pad Button", Focused);
        Press(Key.Enter);
        // The arrows above only moved the focus; after Enter on the D-pad its scheme, 1, must be
        // in the settings.
        Assert.Equal(1, game.Settings.GetInt("JoyStickSelected"));
    }

    /// <summary>Escape asks whether to quit with "No" focused, so Escape then Enter never quits, wherever the menu is.</summary>
    [Theory]
    [InlineData("main")]
    [InlineData("options")]
    [InlineData("levels")]
    public void Escape_then_enter_never_quits(string where)
    {
        Open();
        if (where == "options")
        {
            game.Click(game.Button("Options Button"));
            game.RunSeconds(0.5f);
        }
        else if (where == "levels")
        {
            game.Click(game.Button("Play Button"));
            game.RunSeconds(0.8f);
        }
        // Taken before Escape, so the last assertion can show that closing the dialog gives the
        // focus back to where it was.
        string? before = Focused;
        Press(Key.Escape);
        Assert.Equal("No", game.Runtime.UI.FocusedButton?.Object.GetComponentInChildren<Text>()?.Value);
        Press(Key.Enter);
        game.RunFrames(3);
        Assert.False(game.QuitRequested);
        // Single throws unless exactly one alert was raised, so this also checks that Escape asked
        // just once.
        Assert.Equal(NativeDialog.NegativeAnswer, game.Dialogs.Alerts.Single().Answer);
        Assert.Null(game.Dialogs.Current);
        Assert.Equal(before, Focused);
    }

    /// <summary>
    /// Each row holds a case name, the lines to store and the buttons that must then be green. The
    /// last row stores a scheme but no hand, so both hand buttons must stay white.
    /// </summary>
    public static TheoryData<string, string[], string[]> StoredChoices => new()
    {
        { "fresh install", [], [] },
        { "right hand, joystick", ["Right=1", "JoyStickSelected=0"], ["Right Hand Button", "Joystick Button"] },
        { "left hand, d-pad", ["Right=0", "JoyStickSelected=1"], ["Left Hand Button", "D-Pad Button"] },
        { "a scheme above 1 is the d-pad", ["JoyStickSelected=2"], ["D-Pad Button"] },
    };

    /// <summary>The options panel opens showing what is stored; with nothing stored no choice is marked.</summary>
    [Theory]
    [MemberData(nameof(StoredChoices))]
    public void The_options_open_showing_the_stored_hand_and_scheme(string label, string[] stored, string[] marked)
    {
        // The label only tells the cases apart in the test results.
        _ = label;
        Open(s => s.Set(stored));
        game.Click(game.Button("Options Button"));
        game.RunSeconds(0.5f);
        string[] choices = ["Left Hand Button", "Right Hand Button", "Joystick Button", "D-Pad Button"];
        var green = new Color(0, 1, 0, 1);
        // Both sides are sorted, so the order of names in a row does not matter.
        Assert.Equal(marked.Order(), choices.Where(c => game.Find(c)!.GetComponent<Image>()!.Colour == green).Order());
        Assert.All(choices.Except(marked), c => Assert.Equal(Color.White, game.Find(c)!.GetComponent<Image>()!.Colour));
    }

    /// <summary>
    /// Stored numbers must come back as captions: 40 as "Volume 40%", 1 as "on" and 0 as "off".
    /// </summary>
    [Fact]
    public void The_options_open_showing_the_stored_volumes_display_mode_and_frame_cap()
    {
        Open(s => s.Set([$"{PlayerOptions.MasterVolumeKey}=40", $"{PlayerOptions.EffectsVolumeKey}=60", $"{PlayerOptions.FullscreenKey}=1",
            $"{PlayerOptions.VSyncKey}=0", $"{PlayerOptions.MaxFrameRateKey}=144"]));
        game.Click(game.Button("Options Button"));
        game.RunSeconds(0.5f);
        Assert.Equal(["Volume 40%", "Effects 60%", "Fullscreen: on", "VSync: off", "Frame cap: 144"],
            new[] { "Volume Label", "Effects Label", "Fullscreen Button", "VSync Button", "Frame Cap Button" }.Select(n => game.Find(n)!.GetComponentInChildren<Text>()!.Value));
        // The cap steps on, wrapping round to the display's own rate.
        game.Click(game.Button("Frame Cap Button"));
        Assert.Equal("Frame cap: 240", game.Find("Frame Cap Button")!.GetComponentInChildren<Text>()!.Value);
        game.Click(game.Button("Frame Cap Button"));
        Assert.Equal("Frame cap: auto", game.Find("Frame Cap Button")!.GetComponentInChildren<Text>()!.Value);
        // The "auto" caption stands for a cap of 0 on the screen.
        Assert.Equal(0, game.Runtime.Screen.MaxFrameRate);
    }

    /// <summary>A chosen option is marked in the menu's green, but its face as drawn keeps its white caption readable (WCAG AA, 4.5:1).</summary>
    [Theory]
    [InlineData("Right Hand Button")]
    [InlineData("D-Pad Button")]
    public void A_marked_choice_stays_readable(string button)
    {
        Open();
        game.Click(game.Button("Options Button"));
        game.RunSeconds(0.5f);
        game.Click(game.Button(button));
        game.RunFrame();
        var b = game.Button(button);
        var face = Drawn(b.Graphic!);
        var caption = b.Object.GetComponentInChildren<Text>()!.Colour;
        // Pure green has luminance 0.7152, so white on it reaches only 1.05 / 0.7652, about 1.37.
        // The state tint has to darken the face to get to 4.5.
        Assert.NotEqual(new Color(0, 1, 0, 1), face);
        Assert.True(Contrast(face, caption) >= 4.5, $"{button}: caption {caption} on {face} has contrast {Contrast(face, caption):F2}");
        // The unchosen button of the same pair must be readable too.
        var other = game.Button(button == "D-Pad Button" ? "Joystick Button" : "Left Hand Button");
        Assert.True(Contrast(Drawn(other.Graphic!), caption) >= 4.5);
    }

    /// <summary>The chosen level is marked green; its number stays readable on it, focused or not (large text: 3:1 at least).</summary>
    [Fact]
    public void The_chosen_level_stays_readable()
    {
        Open(s => s.Set(["UnlockedLevels=2"]));
        game.Click(game.Button("Play Button"));
        game.RunSeconds(0.8f);
        game.Click(game.Button("Level Button 2"));
        // Takes the pointer away to a corner, so the first measurement is of the chosen button
        // without the pointer on it.
        game.Input.MovePointer(new System.Numerics.Vector2(5, 5));
        game.RunFrame();
        var chosen = game.Button("Level Button 2");
        var number = chosen.Object.GetComponentInChildren<Text>()!.Colour;
        Assert.Equal(new Color(0, 1, 0, 1), chosen.Graphic!.Colour);
        Assert.True(Contrast(Drawn(chosen.Graphic), number) >= 4.5, $"chosen: {Contrast(Drawn(chosen.Graphic), number):F2}");
        game.Runtime.UI.Focus(chosen);
        game.RunFrame();
        Assert.True(Contrast(Drawn(chosen.Graphic), number) >= 3, $"chosen and focused: {Contrast(Drawn(chosen.Graphic), number):F2}");
    }

    /// <summary>The face as the renderer draws it: the image's colour times the button's state tint.</summary>
    private static Color Drawn(Image image) => new(image.Colour.R * image.StateTint.R, image.Colour.G * image.StateTint.G, image.Colour.B * image.StateTint.B);

    /// <summary>
    /// The lighter colour is always the numerator, so the order of the arguments does not matter:
    /// equal colours give 1, black and white 1.05 / 0.05 = 21.
    /// </summary>
    private static double Contrast(Color a, Color b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>
    /// Channels run from 0 to 1 and are made linear before weighting, so 0.5 counts as about 0.21.
    /// Alpha is ignored.
    /// </summary>
    private static double Luminance(Color c)
    {
        static double Linear(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return (0.2126 * Linear(c.R)) + (0.7152 * Linear(c.G)) + (0.0722 * Linear(c.B));
    }

    /// <summary>"KEY=VALUE" lines stored before the menu opens, as an earlier run left them.</summary>
    private sealed class StoredSettingsView(HeadlessGame game)
    {
        /// <summary>
        /// An empty sequence stores nothing, which is how the fresh install case is made.
        /// </summary>
        public void Set(IEnumerable<string> lines)
        {
            foreach (var line in lines)
            {
                // "Right=1" stores the integer 1 under "Right". A line without "=" or with a value
                // that is no integer throws and fails the test.
                var parts = line.Split('=');
                game.Settings.SetInt(parts[0], int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
            }
        }
    }
}
