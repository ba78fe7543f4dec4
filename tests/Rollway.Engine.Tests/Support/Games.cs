using Rollway.Engine.Hosting;
using Rollway.Engine.Scenes;

namespace Rollway.Engine.Tests.Support;

/// <summary>Starting games and loading scene texts for tests.</summary>
internal static class Games
{
    public static string ContentDirectory => Path.Combine(AppContext.BaseDirectory, "TestContent");

    public static HeadlessGame Start(string? dataDirectory = null, int seed = 1) =>
        HeadlessGame.Start(new HeadlessOptions { DataDirectory = dataDirectory, Seed = seed, ContentDirectory = ContentDirectory });

    /// <summary>Reads a scene text and switches to it as a scene load would.</summary>
    public static Scene LoadText(this HeadlessGame game, string json, string name = "Test")
    {
        var data = game.Runtime.Scenes.Reader.ReadSceneText($"content/scenes/{name}.scene.json", json, name);
        return game.Runtime.Scenes.LoadBuilt(name, data.Roots);
    }

    public static SceneLoadException LoadError(this HeadlessGame game, string json, string name = "Bad") =>
        Assert.Throws<SceneLoadException>(() => game.Runtime.Scenes.Reader.ReadSceneText($"content/scenes/{name}.scene.json", json, name));
}
