using System.Text;
using System.Text.Json;

namespace Rollway.Engine.Storage;

/// <summary>
/// Integer settings by key, kept in <c>settings.json</c> in the data folder. Read at start-up and written
/// through at once on every change, atomically: the new file is written beside the old one, flushed to disk
/// and renamed over it, and the previous good copy is kept as <c>settings.bak.json</c>. A damaged file is moved
/// aside with one warning and the last good copy (or the defaults) is used; a folder that refuses writes costs
/// a warning and keeps the values in memory, never the values already on disk.
/// </summary>
/// <remarks>
/// Two games may share one data folder. A write therefore merges by key: it reads the file as it is now and puts only
/// this game's changes since its last good write on top, so a value the other game stored meanwhile is never undone
/// unless this game changes that very key (the newer write wins). <see cref="Refresh"/> picks up the other game's
/// writes between frames. A folder deleted under a running game is made again by the next write. Main thread only.
/// </remarks>
public sealed class StoredSettings
{
    public const string FileName = "settings.json";
    public const string BackupName = "settings.bak.json";
    private const int MaxFileBytes = 1 << 20;
    private const string SettingsLock = "settings.lock";

    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);

    // This game's changes that no write has stored yet (null: the key was deleted), merged over the file on the next write.
    private readonly Dictionary<string, int?> unsaved = new(StringComparer.Ordinal);
    private readonly string? directory;
    private readonly string? mainPath;
    private bool unsavedClear;
    private bool writeFailing;

    // The main file's write time as this game last read or wrote it; another writer changes it.
    private DateTime seenWriteTime;

    /// <summary>Opens the settings of <paramref name="directory"/>; null keeps them in memory only.</summary>
    public StoredSettings(string? directory)
    {
        this.directory = directory;
        mainPath = directory is null ? null : Path.Combine(directory, FileName);
        if (directory is not null)
        {
            Load();
            seenWriteTime = File.GetLastWriteTimeUtc(mainPath!);
        }
    }

    public string? FilePath => directory is null ? null : Path.Combine(directory, FileName);

    /// <summary>The stored value; a key that was never written reads 0.</summary>
    public int GetInt(string key) => values.TryGetValue(key, out int v) ? v : 0;

    public int GetInt(string key, int fallback) => values.TryGetValue(key, out int v) ? v : fallback;

    public bool HasKey(string key) => values.ContainsKey(key);

    public IReadOnlyDictionary<string, int> All => values;

    /// <summary>Stores a value and writes the file at once.</summary>
    public void SetInt(string key, int value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (values.TryGetValue(key, out int old) && old == value)
        {
            return;
        }
        values[key] = value;
        unsaved[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key))
        {
            unsaved[key] = null;
            Save();
        }
    }

    public void DeleteAll()
    {
        values.Clear();
        unsaved.Clear();
        unsavedClear = true;
        Save();
    }

    /// <summary>
    /// Takes in what another game on the same folder wrote since this one last read or wrote the file (the runtime
    /// calls this once a frame; it costs one file-time look-up). True when values changed. Nothing is taken while
    /// this game holds changes it could not write yet, so those are not lost; the next write merges them.
    /// </summary>
    public bool Refresh()
    {
        if (mainPath is null || unsaved.Count > 0 || unsavedClear)
        {
            return false;
        }
        var stamp = File.GetLastWriteTimeUtc(mainPath);
        if (stamp == seenWriteTime)
        {
            return false;
        }
        seenWriteTime = stamp;
        // A file that is gone (the folder was deleted) or half-replaced keeps the values this game has.
        if (TryRead(mainPath, out _, out _) is not { } disk)
        {
            return false;
        }
        bool changed = disk.Count != values.Count;
        foreach (var (k, v) in disk)
        {
            changed |= !values.TryGetValue(k, out int mine) || mine != v;
        }
        if (changed)
        {
            values.Clear();
            Fill(disk);
        }
        return changed;
    }

    /// <summary>Encodes the values the way the file holds them (sorted keys, one object of integers).</summary>
    public static byte[] Encode(IReadOnlyDictionary<string, int> values)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in values.OrderBy(static p => p.Key, StringComparer.Ordinal))
            {
                w.WriteNumber(k, v);
            }
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    /// <summary>Decodes a settings file; null when it is damaged (not JSON, not an object of 32-bit integers).</summary>
    public static Dictionary<string, int>? Decode(ReadOnlySpan<byte> bytes, out string problem)
    {
        problem = "";
        if (bytes.Length == 0)
        {
            problem = "the file is empty";
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { MaxDepth = 4 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "expected an object of integers";
                return null;
            }
            var result = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int v))
                {
                    problem = $"{p.Name}: expected a 32-bit integer, found {p.Value.GetRawText()}";
                    return null;
                }
                result[p.Name] = v;
            }
            return result;
        }
        catch (JsonException e)
        {
            problem = $"not valid JSON ({e.Message})";
            return null;
        }
    }

    private void Load()
    {
        string main = Path.Combine(directory!, FileName);
        string backup = Path.Combine(directory!, BackupName);
        var loaded = TryRead(main, out string problem, out bool exists);
        if (loaded is not null)
        {
            Fill(loaded);
            return;
        }
        if (!exists)
        {
            // First start, or a crash between the two renames of a save: the backup holds the last good values.
            var b = TryRead(backup, out _, out _);
            if (b is not null)
            {
                Fill(b);
            }
            return;
        }
        string aside = MoveAside(main);
        var fallback = TryRead(backup, out _, out _);
        if (fallback is not null)
        {
            Fill(fallback);
        }
        Log.Warning($"{main}: settings damaged ({problem}); moved to {aside}; using {(fallback is not null ? "the last good copy" : "defaults")}");
    }

    private void Fill(Dictionary<string, int> from)
    {
        foreach (var (k, v) in from)
        {
            values[k] = v;
        }
    }

    private static Dictionary<string, int>? TryRead(string path, out string problem, out bool exists)
    {
        problem = "";
        exists = File.Exists(path);
        if (!exists)
        {
            return null;
        }
        try
        {
            var info = new FileInfo(path);
            if (info.Length > MaxFileBytes)
            {
                problem = $"the file is {info.Length} bytes, more than settings can be";
                return null;
            }
            return Decode(File.ReadAllBytes(path), out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot be read ({e.Message})";
            return null;
        }
    }

    /// <summary>Renames a damaged file to <c>NAME.damaged-XXXXXXXX</c> beside it; the new name, or "nowhere (why)" when it cannot.</summary>
    public static string MoveAside(string path)
    {
        string aside = $"{path}.damaged-{Guid.NewGuid().ToString("N")[..8]}";
        try
        {
            File.Move(path, aside, overwrite: true);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"nowhere ({e.Message})";
        }
    }

    private void Save()
    {
        if (directory is null)
        {
            unsaved.Clear();
            unsavedClear = false;
            return;
        }
        string main = mainPath!;
        string backup = Path.Combine(directory, BackupName);
        try
        {
            // The folder may have been deleted while the game runs.
            Directory.CreateDirectory(directory);
            using var gate = WriteGate.Enter(directory, SettingsLock);
            // Keep the current good file as the backup first, then replace the main file. Each step is
            // write-to-temp, flush, rename, so a kill at any moment leaves an old or a new complete file.
            var current = File.Exists(main) ? TryRead(main, out _, out _) : null;
            if (current is not null)
            {
                WriteAtomically(backup, Encode(current));
            }
            // Merge: the file as another game may have left it, this game's unsaved changes on top. Without a
            // readable file this game's own values are the whole truth.
            var merged = unsavedClear ? new Dictionary<string, int>(StringComparer.Ordinal)
                : current ?? new Dictionary<string, int>(values, StringComparer.Ordinal);
            foreach (var (k, v) in unsaved)
            {
                if (v is { } value)
                {
                    merged[k] = value;
                }
                else
                {
                    merged.Remove(k);
                }
            }
            WriteAtomically(main, Encode(merged));
            seenWriteTime = File.GetLastWriteTimeUtc(main);
            unsaved.Clear();
            unsavedClear = false;
            values.Clear();
            Fill(merged);
            if (writeFailing)
            {
                writeFailing = false;
                Log.Info($"{main}: settings are being saved again");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!writeFailing)
            {
                writeFailing = true;
                Log.Warning($"{main}: settings cannot be saved ({e.Message}); changes are kept for this run only");
            }
        }
    }

    /// <summary>Writes a whole file so that readers see the old or the new content, never a mix.</summary>
    public static void WriteAtomically(string path, byte[] content)
    {
        string temp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
            {
                fs.Write(content);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // On a full disk the half-written copy would only hold on to space the game needs next time.
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    public override string ToString() => Encoding.UTF8.GetString(Encode(values));
}
