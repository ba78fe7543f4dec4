using Rollway.Engine.Scenes;

namespace Rollway.Platform.Tests.Support;

/// <summary>A private copy of the content folder whose ad files a test may break.</summary>
internal sealed class ContentCopy : IDisposable
{
    private readonly TempDir dir = new();

    public ContentCopy()
    {
        var source = ContentLibrary.Open(null).Root;
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = System.IO.Path.Combine(Path, System.IO.Path.GetRelativePath(source, file));
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public string Path => dir.Path;

    public string Ads(string name) => System.IO.Path.Combine(Path, "ads", name);

    /// <summary>Replaces the first occurrence of <paramref name="from"/> in an ad file.</summary>
    public void Edit(string name, string from, string to)
    {
        var path = Ads(name);
        var text = File.ReadAllText(path);
        int i = text.IndexOf(from, StringComparison.Ordinal);
        if (i < 0)
        {
            throw new InvalidOperationException($"{name} has no \"{from}\"");
        }
        File.WriteAllText(path, text[..i] + to + text[(i + from.Length)..]);
    }

    public void Dispose() => dir.Dispose();
}
