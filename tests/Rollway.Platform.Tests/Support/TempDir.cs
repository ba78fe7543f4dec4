/*
 * Creates a uniquely named folder under the system temp path when constructed, and deletes it with
 * everything in it on Dispose.
 */
namespace Rollway.Platform.Tests.Support;

/// <summary>A data folder of its own for one test, removed afterwards.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "rollway-platform-" + Guid.NewGuid().ToString("N")[..10]);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // An IOException, for instance from a file still open, leaves the folder behind rather
        // than failing the test.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
