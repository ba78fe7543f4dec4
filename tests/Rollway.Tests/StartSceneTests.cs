namespace Rollway.Tests;

public sealed class StartSceneTests
{
    /// <summary>
    /// Fault: a start scene that is not in the build list opened a window (or built a runtime) first and then said
    /// so in two lines. The check runs on the build list alone, for names, indices and <c>--kit</c>.
    /// </summary>
    [Theory]
    [InlineData("KitMenu", true, new[] { "MainMenu", "Level01" }, "--kit starts the marble kit's menu scene KitMenu, which is not in content/build.json")]
    [InlineData("KitMenu", true, new[] { "MainMenu", "KitMenu" }, null)]
    [InlineData("Nowhere", false, new[] { "MainMenu", "Level01" }, "scene Nowhere did not load: scene load refused: Nowhere is not in content/build.json")]
    [InlineData("Level01", false, new[] { "MainMenu", "Level01" }, null)]
    [InlineData("1", false, new[] { "MainMenu", "Level01" }, null)]
    [InlineData("2", false, new[] { "MainMenu", "Level01" }, "scene 2 did not load: scene load refused: build index 2 is not in content/build.json (0..1)")]
    [InlineData("../x", false, new[] { "MainMenu" }, "scene ../x did not load: scene load refused: \"../x\" is not a scene name")]
    public void A_start_scene_outside_the_build_list_is_refused_in_one_line(string start, bool kit, string[] scenes, string? problem)
    {
        var dir = Directory.CreateTempSubdirectory("rollway-start-");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "build.json"),
                "{ \"scenes\": [" + string.Join(", ", scenes.Select(static s => $"\"{s}\"")) + "] }");
            Assert.Equal(problem, StartScene.Refusal(start, kit, dir.FullName));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>The game's own content has the kit menu, so <c>--kit</c> starts there.</summary>
    [Fact]
    public void The_shipped_content_starts_the_kit()
    {
        Assert.Null(StartScene.Refusal(StartScene.Kit, kit: true));
    }
}
