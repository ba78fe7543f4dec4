using System.Globalization;
using Rollway.Engine.Scenes;

namespace Rollway.Platform.Ads;

/// <summary>What a house ad's call to action asks for.</summary>
public enum AdActionKind
{
    /// <summary>Nothing (a creative that promotes nothing in particular).</summary>
    None,

    /// <summary>Play the level with <see cref="AdAction.Level"/> as its number (its build index).</summary>
    Level,

    /// <summary>Show the list of levels.</summary>
    LevelList,

    /// <summary>Open the scene named <see cref="AdAction.Scene"/>.</summary>
    Scene,
}

/// <summary>
/// The destination of a house ad's call to action, from the creative's <c>"action"</c> in the inventory: <c>"level 3"</c>,
/// <c>"level list"</c> or <c>"scene NAME"</c>. The networks only hand it on (<see cref="AdNetworks.CallToActionTaken"/>)
/// after the ad closes; the game decides what it means (whether level 3 is open, how its level list is shown).
/// </summary>
public sealed record AdAction(AdActionKind Kind, int Level = 0, string Scene = "")
{
    public static AdAction None => new(AdActionKind.None);

    /// <summary>Reads an action; null with <paramref name="problem"/> when it is malformed or names nothing the build holds.</summary>
    public static AdAction? Parse(string text, BuildList build, out string problem)
    {
        problem = "";
        var words = text.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        switch (words)
        {
            case ["level", "list"]:
                return new AdAction(AdActionKind.LevelList);
            case ["level", var n] when int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out int level):
                if (level < 1 || level >= build.Count)
                {
                    problem = $"level {level} is not in content/build.json (levels 1..{build.Count - 1})";
                    return null;
                }
                return new AdAction(AdActionKind.Level, Level: level);
            case ["scene", var name]:
                if (!build.Contains(name))
                {
                    problem = $"scene \"{name}\" is not in content/build.json";
                    return null;
                }
                return new AdAction(AdActionKind.Scene, Scene: name);
            default:
                problem = $"expected \"level N\", \"level list\" or \"scene NAME\", found \"{text}\"";
                return null;
        }
    }

    public override string ToString() => Kind switch
    {
        AdActionKind.Level => $"level {Level}",
        AdActionKind.LevelList => "level list",
        AdActionKind.Scene => $"scene {Scene}",
        _ => "nothing",
    };
}
