using System.Text.Json;

namespace Rollway.Engine.Scenes;

/// <summary>The scene names of <c>content/build.json</c> in build order; a scene's build index is its position.</summary>
public sealed class BuildList
{
    private readonly string[] names;

    private BuildList(string[] names) => this.names = names;

    public int Count => names.Length;

    public IReadOnlyList<string> Names => names;

    public string this[int index] => names[index];

    public int IndexOf(string name) => Array.IndexOf(names, name);

    public bool Contains(string name) => IndexOf(name) >= 0;

    /// <summary>Why a load of build index <paramref name="buildIndex"/> would be refused, or null when it would not.</summary>
    public string? Refusal(int buildIndex) =>
        buildIndex < 0 || buildIndex >= names.Length
            ? $"scene load refused: build index {buildIndex} is not in content/build.json (0..{names.Length - 1})"
            : null;

    /// <summary>Why a load of the scene named <paramref name="name"/> would be refused, or null when it would not.</summary>
    public string? Refusal(string name) =>
        !IsValidName(name) ? $"scene load refused: \"{(name.Length > 60 ? name[..60] + "…" : name)}\" is not a scene name"
        : !Contains(name) ? $"scene load refused: {name} is not in content/build.json"
        : null;

    /// <summary>A scene name is a plain word: letters, digits, '_' and '-', nothing that could name a path.</summary>
    public static bool IsValidName(string name) =>
        name.Length is > 0 and <= 64 && name.All(static c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');

    internal static BuildList Load(ContentLibrary content)
    {
        const string file = "build.json";
        string display = ContentLibrary.DisplayName(file);
        try
        {
            using var doc = JsonDocument.Parse(content.ReadText(file), new JsonDocumentOptions { MaxDepth = 8 });
            if (!doc.RootElement.TryGetProperty("scenes", out var arr) || arr.ValueKind != JsonValueKind.Array)
            {
                throw new SceneLoadException(display, "scenes", "expected a list of scene names");
            }
            var list = new List<string>();
            int i = 0;
            foreach (var e in arr.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.String || !IsValidName(e.GetString()!))
                {
                    throw new SceneLoadException(display, $"scenes[{i}]", $"expected a scene name, found {e.GetRawText()}");
                }
                if (list.Contains(e.GetString()!))
                {
                    throw new SceneLoadException(display, $"scenes[{i}]", $"scene {e.GetString()} is listed twice");
                }
                list.Add(e.GetString()!);
                i++;
            }
            return new BuildList([.. list]);
        }
        catch (JsonException e)
        {
            throw new SceneLoadException(display, "", $"not valid JSON ({e.Message})");
        }
    }
}
