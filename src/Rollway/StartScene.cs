using System.Globalization;
using Rollway.Engine.Scenes;

namespace Rollway;

/// <summary>The scene the game starts in: <c>--scene NAME|INDEX</c>, <c>--kit</c>, or the main menu.</summary>
internal static class StartScene
{
    public const string Kit = "KitMenu";

    /// <summary>What the command line asks to start in: a name or a build index, as typed.</summary>
    public static string For(CommandLine cl) => cl.Scene ?? (cl.Kit ? Kit : "0");

    /// <summary>
    /// Why <paramref name="start"/> cannot start, or null when it can. Asked before a window or a runtime exists, so
    /// a missing scene is one line on standard error, not a window that opens and closes.
    /// </summary>
    public static string? Refusal(string start, bool kit, string? contentDirectory = null)
    {
        var builds = ContentLibrary.Open(contentDirectory).BuildList;
        if (kit && start == Kit && !builds.Contains(Kit))
        {
            return $"--kit starts the marble kit's menu scene {Kit}, which is not in content/build.json";
        }
        string? why = int.TryParse(start, NumberStyles.None, CultureInfo.InvariantCulture, out int index)
            ? builds.Refusal(index)
            : builds.Refusal(start);
        return why is null ? null : $"scene {start} did not load: {why}";
    }
}
