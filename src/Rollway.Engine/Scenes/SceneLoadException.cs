namespace Rollway.Engine.Scenes;

/// <summary>
/// A content file that cannot be loaded. The message has the form
/// <c>content/scenes/Level03.scene.json: objects[4].components[2].speed: expected a number, found "fast"</c>.
/// </summary>
public sealed class SceneLoadException : Exception
{
    public SceneLoadException(string file, string jsonPath, string problem)
        : base(Format(file, jsonPath, problem))
    {
        File = file;
        JsonPath = jsonPath;
        Problem = problem;
    }

    public SceneLoadException()
    {
        File = JsonPath = Problem = "";
    }

    public SceneLoadException(string message)
        : base(message)
    {
        File = JsonPath = "";
        Problem = message;
    }

    public SceneLoadException(string message, Exception inner)
        : base(message, inner)
    {
        File = JsonPath = "";
        Problem = message;
    }

    /// <summary>The content file, as "content/…".</summary>
    public string File { get; }

    /// <summary>Where in the file, as "objects[4].components[2].speed"; empty for the file as a whole.</summary>
    public string JsonPath { get; }

    public string Problem { get; }

    private static string Format(string file, string path, string problem) =>
        path.Length == 0 ? $"{file}: {problem}" : $"{file}: {path}: {problem}";
}
