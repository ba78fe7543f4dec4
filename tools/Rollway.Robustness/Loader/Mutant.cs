namespace Rollway.Robustness.Loader;

/// <summary>One damaged copy of a content file: which file, its text, and what was done to it.</summary>
public sealed record Mutant(int Index, string Display, string Text, string Mutations)
{
    public bool IsScene => Display.EndsWith(".scene.json", StringComparison.Ordinal);

    /// <summary>The scene's name as the build list has it ("Level01"), for scene files.</summary>
    public string SceneName => Path.GetFileName(Display).Replace(".scene.json", "", StringComparison.Ordinal);
}
