/*
 * Drives keyboard focus through a headless game, from key press to focused button to click. Load
 * puts a test's objects under one canvas and has the buttons write their names to the clicks list.
 * Press then sends a key and runs a frame, after which a test reads Focused and clicks. Panels
 * with a DefaultFocus component list the buttons they offer, and the tests show, slide in or cover
 * such panels to see when focus arrives and leaves.
 */
using System.Numerics;
using Rollway.Engine.Hosting;
using Rollway.Engine.Input;
using Rollway.Engine.Tests.Support;
using Rollway.Engine.UI;

namespace Rollway.Engine.Tests.UI;

/// <summary>
/// Keyboard and gamepad focus: the arrows follow a panel's rows and columns, and a panel hands focus to its first
/// control as it comes into view, so Enter works at once.
/// </summary>
public sealed class FocusTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class per test case, so the game and the click list
    /// start fresh and Dispose ends that case's game.
    /// </summary>
    private readonly HeadlessGame game = Games.Start();
    private readonly List<string> clicks = [];

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The extra text is pasted in as raw JSON between two properties, so it must bring its own
    /// trailing comma, as in "id": "play", for example.
    /// </summary>
    private static string ButtonAt(string name, int x, int y, int w = 200, int h = 60, string extra = "") =>
        $$"""{ "name": "{{name}}", {{extra}} "rect": { "position": [{{x}}, {{y}}], "size": [{{w}}, {{h}}] }, "components": [ { "type": "Image" }, { "type": "Button" } ] }""";

    private void Load(string children)
    {
        game.LoadText($$"""{ "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [ {{children}} ] } ] }""");
        // Inactive buttons are included because some panels are activated only later in a test,
        // and their clicks must be recorded too.
        foreach (var b in game.FindObjectsOfType<Button>(includeInactive: true))
        {
            string name = b.Object.Name;
            b.OnClick.AddListener(() => clicks.Add(name));
        }
    }

    /// <summary>
    /// Null when no button has focus, which the tests use to tell an absent focus from a wrong one.
    /// </summary>
    private string? Focused => game.Runtime.UI.FocusedButton?.Object.Name;

    private void Press(Key key)
    {
        game.Input.PressKey(key);
        game.RunFrame();
    }

    /// <summary>The options panel's rows: two hand buttons, two schemes, the volume steppers below them, a back button.</summary>
    private void LoadOptions() => Load(string.Join(", ",
        ButtonAt("Left", -40, 170), ButtonAt("Right", 220, 170),
        ButtonAt("Joystick", -40, 90), ButtonAt("D-pad", 220, 90),
        ButtonAt("Volume -", -20, 10, 70, 56), ButtonAt("Volume +", 70, 10, 70, 56),
        ButtonAt("Back", 0, -220, 240, 64)));

    /// <summary>
    /// Where rows do not line up, the nearer column wins: from Back at x 0, Volume - at -20 is
    /// closer than Volume + at 70. With nothing further right of D-pad, focus stays where it is.
    /// </summary>
    [Theory]
    [InlineData("Joystick", Key.Right, "D-pad")]
    [InlineData("D-pad", Key.Left, "Joystick")]
    [InlineData("Left", Key.Right, "Right")]
    [InlineData("Left", Key.Down, "Joystick")]
    [InlineData("Right", Key.Down, "D-pad")]
    [InlineData("Joystick", Key.Down, "Volume -")]
    [InlineData("D-pad", Key.Down, "Volume +")]
    [InlineData("Volume -", Key.Right, "Volume +")]
    [InlineData("Back", Key.Up, "Volume -")]
    [InlineData("D-pad", Key.Right, "D-pad")]
    public void The_arrows_follow_the_rows_and_columns_of_the_layout(string from, Key key, string expected)
    {
        LoadOptions();
        game.Runtime.UI.Focus(game.Button(from));
        Press(key);
        Assert.Equal(expected, Focused);
    }

    /// <summary>
    /// Panels as the game uses them: "shown" is active at load, "later" is activated after a while, "offscreen" slides
    /// in from 1500 units away. Preferences list the buttons in order; an inactive one is passed over.
    /// </summary>
    [Theory]
    [InlineData("shown", "Next Restart", "Next")]
    [InlineData("later", "Retry Restart", "Retry")]
    [InlineData("later-no-retry", "Retry Restart", "Restart")]
    [InlineData("offscreen", "Next Restart", "Next")]
    public void A_panel_coming_into_view_focuses_its_first_available_control_so_enter_works_at_once(string how, string preference, string expected)
    {
        // The prefix matches both "later" and "later-no-retry", which differ only in whether Retry
        // is active.
        bool later = how.StartsWith("later", StringComparison.Ordinal);
        string x = how == "offscreen" ? "1500" : "0";
        string panelActive = later ? "\"active\": false," : "";
        string retryActive = how == "later-no-retry" ? "\"active\": false," : "";
        // Turns "Next Restart" into two button references in that order, which is the order of
        // preference.
        string list = string.Join(", ", preference.Split(' ').Select(n => $$"""{ "ref": "{{n}}", "component": "Button" }"""));
        // Next and Retry share one position, so the preference list rather than the layout has to
        // decide between them.
        Load($$"""
            { "id": "panel", "name": "Panel", {{panelActive}} "rect": { "position": [{{x}}, 0], "size": [600, 340] },
              "components": [ { "type": "Image" }, { "type": "DefaultFocus", "buttons": [ {{list}} ] } ],
              "children": [
                { "id": "Next", "name": "Next", "rect": { "position": [180, -70], "size": [160, 64] }, "components": [ { "type": "Image" }, { "type": "Button" } ] },
                { "id": "Retry", "name": "Retry", {{retryActive}} "rect": { "position": [180, -70], "size": [160, 64] }, "components": [ { "type": "Image" }, { "type": "Button" } ] },
                { "id": "Restart", "name": "Restart", "rect": { "position": [0, -70], "size": [160, 64] }, "components": [ { "type": "Image" }, { "type": "Button" } ] } ] }
            """);
        game.RunFrames(2);
        var panel = game.Find("Panel", includeInactive: true)!;
        if (later)
        {
            Assert.Null(Focused);
            panel.SetActive(true);
            game.RunFrame();
        }
        else if (how == "offscreen")
        {
            // The panel is active here but out of view, so being active alone must not earn it
            // focus.
            Assert.Null(Focused);
            ((RectTransform)panel.Transform).AnchoredPosition = Vector2.Zero;
            game.RunFrame();
        }
        Assert.Equal(expected, Focused);
        Press(Key.Enter);
        // Comparing the whole list also shows that Enter clicked once and reached no other button.
        Assert.Equal([expected], clicks);
    }

    /// <summary>After a click cleared the focus, the first key brings it back to the panel and presses nothing; the next one does.</summary>
    [Fact]
    public void After_a_click_the_first_key_only_brings_focus_back()
    {
        // Options comes first among the children but only Play is listed, so focus on Play must
        // come from the list.
        Load($$"""
            { "name": "Panel", "rect": { "size": [600, 400] }, "components": [ { "type": "DefaultFocus", "buttons": [ { "ref": "play", "component": "Button" } ] } ],
              "children": [ {{ButtonAt("Options", 0, 0, extra: "\"id\": \"options\",")}}, {{ButtonAt("Play", 0, 100, extra: "\"id\": \"play\",")}} ] }
            """);
        game.RunFrame();
        Assert.Equal("Play", Focused);
        game.ClickAt(game.Button("Options").Rect.ScreenRect.Center);
        Assert.Equal(["Options"], clicks);
        Assert.Null(Focused);
        Press(Key.Enter);
        Assert.Equal("Play", Focused);
        Assert.Equal(["Options"], clicks);
        // An idle frame keeps the two Enter presses apart.
        game.RunFrame();
        Press(Key.Enter);
        Assert.Equal(["Options", "Play"], clicks);
    }

    /// <summary>A modal canvas above takes focus from the panel; when it goes, the panel offers its first control again.</summary>
    [Fact]
    public void A_panel_under_a_modal_gives_up_focus_and_offers_its_first_control_when_the_modal_goes()
    {
        Load($$"""
            { "name": "Panel", "rect": { "size": [600, 400] }, "components": [ { "type": "DefaultFocus", "buttons": [ { "ref": "play", "component": "Button" } ] } ],
              "children": [ {{ButtonAt("Play", 0, 100, extra: "\"id\": \"play\",")}}, {{ButtonAt("Exit", 0, -100)}} ] }
            """);
        var modal = game.Runtime.CreateUIObject("Modal");
        // Kept inactive while it is set up, so the canvas first comes into play with its modal
        // flag and sort order in place.
        modal.SetActive(false);
        var canvas = modal.AddComponent<Canvas>();
        canvas.Modal = true;
        canvas.SortOrder = 100;
        game.RunFrame();
        // Focus is moved off Play first; otherwise the final check could not tell offering the
        // first control from restoring the last one.
        Press(Key.Down);
        Assert.Equal("Exit", Focused);
        modal.SetActive(true);
        game.RunFrames(2);
        Assert.Null(Focused);
        // With the modal up, Enter must neither click a button beneath it nor bring focus back to
        // the panel.
        Press(Key.Enter);
        Assert.Empty(clicks);
        modal.SetActive(false);
        game.RunFrames(2);
        Assert.Equal("Play", Focused);
    }
}
