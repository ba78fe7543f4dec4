namespace Rollway.Tests;

public sealed class KitStartTests
{
    /// <summary><c>--kit</c> starts only when the build list has the kit's menu scene, and says so in one line otherwise.</summary>
    [Theory]
    [InlineData(new[] { "MainMenu", "Level01" }, "--kit starts the marble kit's menu scene KitMenu, which is not in content/build.json")]
    [InlineData(new[] { "MainMenu", "KitMenu" }, null)]
    public void Kit_start_needs_the_kit_menu_scene(string[] scenes, string? problem)
    {
        var dir = Directory.CreateTempSubdirectory("rollway-kit-");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "build.json"),
                "{ \"scenes\": [" + string.Join(", ", scenes.Select(static s => $"\"{s}\"")) + "] }");
            Assert.Equal(problem, KitStart.Missing(dir.FullName));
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
        Assert.Null(KitStart.Missing());
    }
}
