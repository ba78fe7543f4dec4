using System.Numerics;
using Rollway.Engine.Hosting;
using Rollway.Engine.Input;
using Rollway.Engine.Tests.Support;
using Rollway.Engine.UI;

namespace Rollway.Engine.Tests.UI;

public sealed class InterfaceTests : IDisposable
{
    private readonly HeadlessGame game = Games.Start();
    private readonly List<string> clicks = [];

    public InterfaceTests()
    {
        game.LoadText("""
            { "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
              { "name": "Play", "rect": { "position": [0, 100], "size": [200, 60] }, "components": [ { "type": "Image" }, { "type": "Button" } ] },
              { "name": "Options", "rect": { "position": [0, 0], "size": [200, 60] }, "components": [ { "type": "Image" }, { "type": "Button" } ] },
              { "name": "Quit", "rect": { "position": [0, -100], "size": [200, 60] }, "components": [ { "type": "Image" }, { "type": "Button" } ] },
              { "name": "Cover", "active": false, "rect": { "stretch": true }, "components": [ { "type": "Image", "colour": [0, 0, 0, 0.5] } ] }
            ] } ] }
            """);
        foreach (var name in new[] { "Play", "Options", "Quit" })
        {
            game.Button(name).OnClick.AddListener(() => clicks.Add(name));
        }
    }

    public void Dispose() => game.Dispose();

    private Vector2 Centre(string name) => game.Button(name).Rect.ScreenRect.Center;

    /// <summary>A click fires on release over the pressed button; releasing elsewhere cancels it.</summary>
    [Fact]
    public void Click_fires_on_release_over_the_pressed_button_only()
    {
        game.Click(game.Button("Play"));
        Assert.Equal(["Play"], clicks);
        game.Input.PointerDown(Centre("Options"));
        game.RunFrame();
        game.Input.PointerUp(Centre("Quit"));
        game.RunFrame();
        Assert.Equal(["Play"], clicks);
        Assert.False(game.TryClick(game.Button("Play")) is false);
    }

    /// <summary>Hit testing is top-most first: an element drawn above a button takes the click; a disabled button takes none.</summary>
    [Fact]
    public void Covered_and_non_interactable_buttons_take_no_click()
    {
        game.Find("Cover", includeInactive: true)!.SetActive(true);
        Assert.False(game.TryClick(game.Button("Play")));
        game.Find("Cover")!.SetActive(false);
        game.Button("Quit").Interactable = false;
        Assert.False(game.TryClick(game.Button("Quit")));
        Assert.Empty(clicks);
        Assert.Equal(ButtonState.Disabled, game.Button("Quit").State);
    }

    /// <summary>Arrows move focus to the nearest button in that direction and Enter presses it.</summary>
    [Fact]
    public void Arrow_keys_move_focus_and_enter_presses()
    {
        void Press(Key k)
        {
            game.Input.PressKey(k);
            game.RunFrames(2);
        }
        Press(Key.Down);
        Assert.Same(game.Button("Play"), game.Runtime.UI.FocusedButton);
        Press(Key.Down);
        Press(Key.Down);
        Assert.Same(game.Button("Quit"), game.Runtime.UI.FocusedButton);
        Press(Key.Up);
        Press(Key.Enter);
        Assert.Equal(["Options"], clicks);
        Assert.True(game.Button("Options").Focused);
    }

    /// <summary>Hit areas follow the window: after a resize the same button is found where it is now drawn.</summary>
    [Fact]
    public void Hit_areas_follow_a_resize()
    {
        var before = game.Button("Play").Rect.ScreenRect;
        game.Runtime.Screen.SetSize(1920, 1080);
        var after = game.Button("Play").Rect.ScreenRect;
        Assert.Equal(before.Width * 1.5f, after.Width, 3);
        Assert.Equal(new Vector2(960, 540 + 150), after.Center);
        game.Click(game.Button("Play"));
        Assert.Equal(["Play"], clicks);
    }

    /// <summary>
    /// Fault: a resize handler that subscribed before the canvas reads the rectangles of the old size (a stick's
    /// touch zone lags a frame behind the window). Every handler hears of the size after the canvases laid out.
    /// </summary>
    [Fact]
    public void Resize_handlers_read_the_new_layout_whenever_they_subscribed()
    {
        var canvas = game.Find("Canvas")!;
        canvas.SetActive(false);
        var seen = default(Vector2);
        game.Runtime.Screen.SizeChanged += () => seen = game.Button("Play").Rect.ScreenRect.Center;
        canvas.SetActive(true);
        game.Runtime.Screen.SetSize(1920, 1080);
        Assert.Equal(new Vector2(960, 540 + 150), seen);
    }
}
