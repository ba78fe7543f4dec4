using System.Collections.Concurrent;

namespace Rollway.Engine.Scenes;

/// <summary>
/// The <c>content/</c> folder: scenes, prefabs, the build list, bindings, sounds, textures and models. Paths given
/// to it are content-relative, use '/' and may not leave the folder.
/// </summary>
public sealed class ContentLibrary
{
    public const string EnvironmentVariable = "ROLLWAY_CONTENT_DIR";

    private readonly ConcurrentDictionary<string, (SceneObject Template, int Nesting)> prefabs = new(StringComparer.Ordinal);

    private ContentLibrary(string root)
    {
        Root = root;
        BuildList = BuildList.Load(this);
    }

    /// <summary>The absolute path of the content folder.</summary>
    public string Root { get; }

    public BuildList BuildList { get; }

    /// <summary>
    /// Opens the content folder: the one given, else <c>ROLLWAY_CONTENT_DIR</c>, else the nearest <c>content/</c>
    /// holding a <c>build.json</c> at or above the program's folder (a source checkout or a published build).
    /// </summary>
    public static ContentLibrary Open(string? directory)
    {
        string? root = directory;
        if (string.IsNullOrEmpty(root))
        {
            root = Environment.GetEnvironmentVariable(EnvironmentVariable);
        }
        if (string.IsNullOrEmpty(root))
        {
            root = Locate(AppContext.BaseDirectory) ?? Locate(Directory.GetCurrentDirectory());
        }
        if (root is null || !File.Exists(Path.Combine(root, "build.json")))
        {
            throw new ContentNotFoundException(
                $"content folder not found (looked for content/build.json above {AppContext.BaseDirectory}); set {EnvironmentVariable}");
        }
        return new ContentLibrary(Path.GetFullPath(root));
    }

    private static string? Locate(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "build.json")))
            {
                return candidate;
            }
        }
        return null;
    }

    /// <summary>The name a content file has in messages: "content/scenes/Level03.scene.json".</summary>
    public static string DisplayName(string relative) => "content/" + relative.Replace('\\', '/');

    /// <summary>The absolute path of a content-relative file, refusing anything that escapes the folder.</summary>
    public string PathOf(string relative)
    {
        if (!IsSafeRelative(relative))
        {
            throw new ArgumentException($"not a content path: \"{relative}\"", nameof(relative));
        }
        return Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar));
    }

    /// <summary>A relative path of plain segments: no root, no "..", no backslash, no control characters.</summary>
    public static bool IsSafeRelative(string relative)
    {
        if (string.IsNullOrEmpty(relative) || relative.Length > 240 || relative[0] == '/' || relative.Contains('\\') || relative.Contains(':'))
        {
            return false;
        }
        foreach (var part in relative.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == ".." || part.Any(char.IsControl))
            {
                return false;
            }
        }
        return true;
    }

    public bool Exists(string relative) => IsSafeRelative(relative) && File.Exists(PathOf(relative));

    public string ReadText(string relative) => File.ReadAllText(PathOf(relative));

    public byte[] ReadBytes(string relative) => File.ReadAllBytes(PathOf(relative));

    /// <summary>The template tree of a prefab, parsed once and cached. Throws <see cref="SceneLoadException"/>.</summary>
    public SceneObject GetPrefab(string name, SceneReader reader) => GetPrefabNested(name, reader).Template;

    /// <summary>The template and how many prefabs deep it goes, as <see cref="SceneReader.ReadPrefabNested"/>.</summary>
    internal (SceneObject Template, int Nesting) GetPrefabNested(string name, SceneReader reader)
    {
        if (prefabs.TryGetValue(name, out var cached))
        {
            return cached;
        }
        var built = reader.ReadPrefabNested(name);
        prefabs[name] = built;
        return built;
    }

    /// <summary>Forgets cached prefabs (after content files changed on disk).</summary>
    public void ClearCache() => prefabs.Clear();
}
