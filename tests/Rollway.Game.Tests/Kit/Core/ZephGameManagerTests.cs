using Rollway.Game.Kit.Core;

namespace Rollway.Game.Tests.Kit.Core;

public sealed class ZephGameManagerTests : IDisposable
{
    private readonly KitCourse c = new();

    public void Dispose() => c.Dispose();

    /// <summary>The first game manager stays with its progress; the copy the next scene brings destroys itself.</summary>
    [Fact]
    public void The_first_manager_wins_and_copies_destroy_themselves()
    {
        var first = c.GameManager;
        first.currentScene = 1;
        first.playerLives = 2;
        c.Game.LoadScene("KitTestMenu");
        c.Game.LoadScene("KitTestScene");
        c.Game.RunFrame();
        Assert.Same(first, ZephGameManager.instance);
        Assert.Single(c.Game.FindObjectsOfType<ZephGameManager>());
        Assert.Equal((1, 2), (first.currentScene, first.playerLives));
        Assert.Same(c.Game.Runtime.KeptScene, first.Object.Scene);
    }

    /// <summary>
    /// StartGame loads the current level (nothing outside the list, a negative index included); NextScene moves on
    /// and loads the next level or, after the last, the menu; MainScene loads the menu.
    /// </summary>
    [Theory]
    [InlineData("StartGame", 0, "KitTestMenu", 0)]
    [InlineData("StartGame", 1, "KitTestScene", 1)]
    [InlineData("StartGame", 2, null, 2)]
    [InlineData("StartGame", -1, null, -1)]
    [InlineData("NextScene", 0, "KitTestScene", 1)]
    [InlineData("NextScene", 1, "KitTestMenu", 2)]
    [InlineData("MainScene", 1, "KitTestMenu", 1)]
    public void The_manager_loads_levels_and_the_menu_by_name(string op, int current, string? loads, int currentAfter)
    {
        var gm = c.GameManager;
        gm.levels = ["KitTestMenu", "KitTestScene"];
        gm.currentScene = current;
        int before = c.Game.Runtime.Scenes.LoadCount;
        switch (op)
        {
            case "StartGame": gm.StartGame(); break;
            case "NextScene": gm.NextScene(); break;
            default: gm.MainScene(); break;
        }
        c.Game.RunFrame();
        Assert.Equal(loads is null ? before : before + 1, c.Game.Runtime.Scenes.LoadCount);
        if (loads is not null)
        {
            Assert.Equal(loads, c.Game.ActiveScene.Name);
        }
        Assert.Equal(currentAfter, gm.currentScene);
        Assert.Empty(c.Errors);
    }

    /// <summary>
    /// A level or menu name that is not in the build list: the loader's refusal line, the player stays in the scene,
    /// and a refused next level leaves the progress where it was.
    /// </summary>
    [Theory]
    [InlineData("NextScene")]
    [InlineData("MainScene")]
    public void A_scene_name_not_in_the_build_list_keeps_the_player_where_they_are(string op)
    {
        var gm = c.GameManager;
        gm.levels = ["KitTestScene", "Nowhere"];
        gm.mainMenu = "NoMenu";
        int before = c.Game.Runtime.Scenes.LoadCount;
        if (op == "NextScene")
        {
            gm.NextScene();
        }
        else
        {
            gm.MainScene();
        }
        c.Game.RunFrames(2);
        Assert.Equal(before, c.Game.Runtime.Scenes.LoadCount);
        Assert.Equal(0, gm.currentScene);
        var error = Assert.Single(c.Errors);
        Assert.Contains(op == "NextScene" ? "Nowhere" : "NoMenu", error, StringComparison.Ordinal);
        Assert.Contains("content/build.json", error, StringComparison.Ordinal);
        c.Playing();
    }

    /// <summary>Progress lives in memory only: nothing of it is stored, and a new program starts from the first level.</summary>
    [Fact]
    public void Progress_is_never_stored()
    {
        c.GameManager.currentScene = 1;
        c.GameManager.playerLives = 1;
        c.Playing();
        c.Fall();
        c.Game.RunSeconds(3f);
        Assert.Empty(c.Game.Settings.All);
    }
}
