/*
 * Builds a menu scene in JSON with one button per field of ButtonScripts, clicks one button per
 * case and compares the log with the text expected for it. Fields drives the generated scene,
 * while Lines is the set of texts looked for in the log. A case starts its own headless game, so
 * no line carries over from another click.
 */
using System.Globalization;
using System.Text;
using Rollway.Game.Tests.Support;

namespace Rollway.Game.Tests.Menus;

/// <summary>The diagnostic script that logs the in-level dialog buttons.</summary>
public sealed class ButtonScriptsTests
{
    private static readonly string[] Fields = ["buttonNext", "buttonRestart", "buttonMenu", "buttonRetry", "buttonLevels", "buttonPaused", "buttonResume"];

    /// <summary>
    /// Six texts for seven buttons, since buttonRetry has none. A new text must be added here as
    /// well as to the cases, because the log is searched for these.
    /// </summary>
    private static readonly string[] Lines = ["button next", "button rest", "button mainmenu", "button levels", "button false", "button true"];

    /// <summary>Seven buttons in a row, each named after the field it fills.</summary>
    private static string Scene()
    {
        var buttons = new StringBuilder();
        var refs = new StringBuilder();
        for (int i = 0; i < Fields.Length; i++)
        {
            string f = Fields[i];
            buttons.Append(CultureInfo.InvariantCulture, $$"""
                { "id": "{{f}}", "name": "{{f}}", "rect": { "anchor": "left", "position": [{{40 + (i * 160)}}, 0], "size": [140, 80] },
                  "components": [ { "type": "Image" }, { "type": "Button" } ] },
                """);
            // The comma goes before an entry, because the references end their JSON object,
            // whereas the buttons can end in one as the Watcher follows them.
            refs.Append(CultureInfo.InvariantCulture, $$"""{{(i > 0 ? ", " : "")}}"{{f}}": { "ref": "{{f}}", "component": "Button" }""");
        }
        return $$"""
            { "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas", "referenceResolution": [1280, 720] } ], "children": [
              {{buttons}}
              { "name": "Watcher", "rect": { "anchor": "top", "size": [10, 10] }, "components": [ { "type": "ButtonScripts", {{refs}} } ] } ] } ] }
            """;
    }

    [Theory]
    [InlineData("buttonNext", "button next")]
    [InlineData("buttonRestart", "button rest")]
    [InlineData("buttonMenu", "button mainmenu")]
    [InlineData("buttonLevels", "button levels")]
    [InlineData("buttonPaused", "button false")]
    [InlineData("buttonResume", "button true")]
    [InlineData("buttonRetry", null)]
    public void Each_button_writes_its_own_line_and_retry_writes_none(string button, string? line)
    {
        using var game = MenuGames.StartWithScene("Buttons", Scene());

        game.Click(game.Button(button));

        // The whole list is compared, so a second known line from the same click fails too, and
        // null stands for an empty list.
        Assert.Equal(line is null ? [] : [line], game.LinesAmong(Lines));
    }
}
