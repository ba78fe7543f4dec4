using Rollway.Engine.Scenes;

namespace Rollway;

/// <summary><c>rollway --kit</c>: starts the marble kit's menu scene, once the build list has it.</summary>
internal static class KitStart
{
    public const string Scene = "KitMenu";

    /// <summary>
    /// Why <c>--kit</c> cannot start, or null when it can. Asked before a window or a runtime exists, so a missing
    /// scene is one line on standard error, not a window that opens and closes.
    /// </summary>
    public static string? Missing(string? contentDirectory = null)
    {
        var content = ContentLibrary.Open(contentDirectory);
        return content.BuildList.Contains(Scene)
            ? null
            : $"--kit starts the marble kit's menu scene {Scene}, which is not in content/build.json";
    }
}
