using System.Text.Json;
using Rollway.Engine.Scenes;

namespace Rollway.Game.Tests.Support;

/// <summary>
/// The game's content folder with a build list of its own: a stand-in menu at build index 0, ten stand-in levels
/// ("Level01" … "Level10") at 1 to 10, and the real MenuTestScene after them. The level select loads build indices;
/// with this list a test sees the engine really switch to level n, whatever the game's own build list holds today.
/// Made once per test run in a temporary folder.
/// </summary>
internal static class MenuContent
{
    public const string MenuScene = "MenuTestScene";

    public const int MenuSceneIndex = 11;

    private static readonly Lazy<string> Folder = new(Make);

    public static string Directory => Folder.Value;

    public static string LevelName(int n) => $"Level{n:00}";

    private static string Make()
    {
        string source = ContentLibrary.Open(null).Root;
        string target = Path.Combine(Path.GetTempPath(), "rollway-menu-content-" + Guid.NewGuid().ToString("N")[..10]);
        foreach (var file in System.IO.Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(source, file);
            if (rel == "build.json" || rel.StartsWith("scenes" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                continue;
            }
            Copy(file, Path.Combine(target, rel));
        }
        string scenes = Path.Combine(target, "scenes");
        System.IO.Directory.CreateDirectory(scenes);
        Copy(Path.Combine(source, "scenes", MenuScene + ".scene.json"), Path.Combine(scenes, MenuScene + ".scene.json"));
        var names = new List<string> { "StandInMenu" };
        File.WriteAllText(Path.Combine(scenes, "StandInMenu.scene.json"), """{ "objects": [ { "name": "Stand-in menu" } ] }""");
        for (int n = 1; n <= 10; n++)
        {
            names.Add(LevelName(n));
            File.WriteAllText(Path.Combine(scenes, LevelName(n) + ".scene.json"), $$"""{ "objects": [ { "name": "Stand-in level {{n}}" } ] }""");
        }
        names.Add(MenuScene);
        File.WriteAllText(Path.Combine(target, "build.json"), JsonSerializer.Serialize(new { scenes = names }));
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                System.IO.Directory.Delete(target, recursive: true);
            }
            catch (IOException)
            {
            }
        };
        return target;
    }

    private static void Copy(string from, string to)
    {
        System.IO.Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(from, to);
    }
}
