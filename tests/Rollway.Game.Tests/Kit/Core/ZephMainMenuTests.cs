using System.Numerics;
using Rollway.Game.Kit.Core;

namespace Rollway.Game.Tests.Kit.Core;

/// <summary>The kit test menu: a circling camera, new game, continue (only past the first level) and a hidden quit.</summary>
public sealed class ZephMainMenuTests : IDisposable
{
    private readonly KitCourse c = new("KitTestMenu");

    public void Dispose() => c.Dispose();

    private ZephMainMenu Menu => c.Game.FindObjectOfType<ZephMainMenu>()!;

    private bool Shown(string name) => c.Game.Find(name) is not null;

    /// <summary>The menu keeps the lives label empty, hides quit, and shows continue only when a later level has been reached.</summary>
    [Fact]
    public void The_menu_hides_quit_and_continue_on_a_fresh_start()
    {
        c.Game.RunFrames(3);
        Assert.True(c.Manager.mainMenu);
        Assert.Equal("", c.Lives);
        Assert.False(Shown("mmQuitButton"));
        Assert.False(Shown("mmContinueButton"));
        Assert.True(Shown("New Game Button"));
        Assert.Empty(c.Errors);
    }

    /// <summary>
    /// The main-menu button after clearing a level that is neither the first nor the last leads to a menu with
    /// continue, which plays that level again with the lives left; after the last level the menu has no continue,
    /// and after the first it has none either (the progress is still on the first level).
    /// </summary>
    [Theory]
    [InlineData(3, 1, true)]
    [InlineData(3, 0, false)]
    [InlineData(2, 1, false)]
    public void Continue_shows_after_a_cleared_level_that_is_not_the_last(int levels, int level, bool continues)
    {
        c.Game.Click(c.Game.Button("New Game Button"));
        Assert.True(c.Game.RunUntil(() => c.Game.ActiveScene.Name == "KitTestScene", 1f));
        c.GameManager.levels = [.. Enumerable.Repeat("KitTestScene", levels)];
        c.GameManager.currentScene = level;
        c.GameManager.playerLives = 2;
        c.Playing();
        c.RollInto(new Vector3(0, 2.6f, 72));
        c.Game.Click(c.Game.Button("smMainMenuButton"));
        Assert.True(c.Game.RunUntil(() => c.Game.ActiveScene.Name == "KitTestMenu", 1f));
        c.Game.RunFrame();
        Assert.Equal(continues, Shown("mmContinueButton"));
        if (continues)
        {
            c.Game.Click(c.Game.Button("mmContinueButton"));
            Assert.True(c.Game.RunUntil(() => c.Game.ActiveScene.Name == "KitTestScene", 1f));
            Assert.Equal((level, 2), (c.GameManager.currentScene, c.GameManager.playerLives));
        }
    }

    /// <summary>New game starts the first level with full lives; quit plays the click and asks the program to end.</summary>
    [Fact]
    public void New_game_resets_progress_and_quit_ends_the_program()
    {
        c.GameManager.currentScene = 1;
        c.GameManager.playerLives = 1;
        Menu.OnNewGameButton();
        c.Game.RunFrame();
        Assert.Equal("KitTestScene", c.Game.ActiveScene.Name);
        Assert.Equal((0, 3), (c.GameManager.currentScene, c.GameManager.playerLives));
        Assert.Equal(1, c.SoundCount("click"));
        Assert.False(c.Game.QuitRequested);
        c.Game.LoadScene("KitTestMenu");
        Menu.OnQuitButton();
        Assert.True(c.Game.QuitRequested);
        Assert.Equal(2, c.SoundCount("click"));
    }

    /// <summary>An empty level list makes new game and continue load nothing.</summary>
    [Fact]
    public void An_empty_level_list_loads_nothing()
    {
        c.GameManager.levels = [];
        int loads = c.Game.Runtime.Scenes.LoadCount;
        Menu.OnNewGameButton();
        Menu.OnContinueButton();
        c.Game.RunFrames(2);
        Assert.Equal(loads, c.Game.Runtime.Scenes.LoadCount);
    }

    /// <summary>The camera circles the centre at speed rad/s and looks at it; at speed 0 it stands at angle 0.</summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void The_menu_camera_circles_its_centre(float speed)
    {
        var menu = Menu;
        menu.speed = speed;
        menu.hAngle = 0;
        c.Game.RunSeconds(2f);
        float a = speed * 2f;
        var expected = new Vector3(menu.center.X + (menu.distance * MathF.Cos(a)), menu.height, menu.center.Z + (menu.distance * MathF.Sin(a)));
        Assert.True(Vector3.Distance(expected, menu.Transform.Position) < 1e-3f, $"the menu camera is at {menu.Transform.Position}, expected {expected}");
        var look = Vector3.Normalize(menu.center - menu.Transform.Position);
        Assert.True(Vector3.Dot(look, menu.Transform.Forward) > 0.9999f);
    }
}
