using System.Globalization;
using Rollway.Engine;
using Rollway.Engine.Storage;

namespace Rollway.Game.Records;

/// <summary>
/// The best time of every level, kept in the data folder's <c>records/</c> as the best run's replay,
/// <c>records/NAME.replay</c> (the file is the record: its header holds the time and the date).
/// </summary>
/// <remarks>
/// A new best is written as the settings are: the whole file beside the old one, flushed and renamed over it
/// (<see cref="StoredSettings.WriteAtomically"/>), under <c>records/records.lock</c> so that two games on one folder
/// compare with the file as the other left it and never undo a better time. A folder that refuses the write (read-only,
/// full, deleted and not to be made again) costs one warning; the old record stays on disk and the new best lives in
/// memory for the run, tried again at the next save. A record that cannot be read is moved aside
/// (<c>NAME.replay.damaged-XXXXXXXX</c>) with one warning and the level has no best until its next win. Dates come
/// from the game's wall clock and decide nothing, so a clock set back or forth loses no record. Main thread only.
/// </remarks>
public sealed class RecordsStore
{
    public const string FolderName = "records";
    private const string LockName = "records.lock";

    private readonly Func<string, LevelFingerprint?> currentLevel;
    private readonly Dictionary<string, Cached> cache = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Replay> unsaved = new(StringComparer.Ordinal);
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> damaged = new(StringComparer.Ordinal);

    /// <param name="dataDirectory">The data folder (records go in its records/).</param>
    /// <param name="currentLevel">A level's fingerprint as the content holds it now; null for a scene without a file.</param>
    public RecordsStore(string dataDirectory, Func<string, LevelFingerprint?> currentLevel)
    {
        Folder = Path.Combine(dataDirectory, FolderName);
        this.currentLevel = currentLevel;
    }

    public string Folder { get; }

    public string PathOf(string scene) => Path.Combine(Folder, scene + ReplayFile.Extension);

    /// <summary>The level's best time, or null when it has none. Reads the file only when it changed since the last look.</summary>
    public LevelRecord? Best(string scene)
    {
        var disk = Read(scene)?.Record;
        if (unsaved.TryGetValue(scene, out var mine) && (disk is null || disk.LevelChanged || mine.Seconds < disk.Seconds))
        {
            return LevelRecord.From(mine, PathOf(scene), levelChanged: false, saved: false);
        }
        return disk;
    }

    /// <summary>The best run itself (its replay, with the ghost's poses), or null.</summary>
    public Replay? BestRun(string scene)
    {
        var disk = Read(scene);
        if (unsaved.TryGetValue(scene, out var mine) && (disk is null || disk.Record.LevelChanged || mine.Seconds < disk.Run.Seconds))
        {
            return mine;
        }
        return disk?.Run;
    }

    /// <summary>
    /// Why a level shows no best time although it had one: its record could not be read and was set aside (what this
    /// game found wrong with it, or a copy set aside earlier that is still in the folder); null when it has a best or
    /// never had one. The screens say so rather than show the level as never finished.
    /// </summary>
    public string? Damage(string scene)
    {
        if (Best(scene) is not null)
        {
            return null;
        }
        if (damaged.TryGetValue(scene, out var problem))
        {
            return problem;
        }
        try
        {
            if (Directory.Exists(Folder) && Directory.EnumerateFiles(Folder, scene + ReplayFile.Extension + ".damaged-*").Any())
            {
                return "the record was damaged and set aside";
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }

    /// <summary>Every level that has a best time, by scene name.</summary>
    public IReadOnlyList<LevelRecord> All()
    {
        var names = new SortedSet<string>(unsaved.Keys, StringComparer.Ordinal);
        try
        {
            if (Directory.Exists(Folder))
            {
                foreach (var path in Directory.EnumerateFiles(Folder, "*" + ReplayFile.Extension))
                {
                    names.Add(Path.GetFileNameWithoutExtension(path));
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WarnOnce("list", $"{Folder}: records cannot be listed ({e.Message})");
        }
        var list = new List<LevelRecord>(names.Count);
        foreach (var name in names)
        {
            if (Best(name) is { } r)
            {
                list.Add(r);
            }
        }
        return list;
    }

    /// <summary>What keeping a won run came to.</summary>
    internal readonly record struct Kept(bool NewBest, LevelRecord? Previous, LevelRecord? Best, string? Problem);

    /// <summary>
    /// Keeps a won run when it beats the level's best as the folder holds it now (or the best was set on a level that
    /// has changed since). Ties keep the older record.
    /// </summary>
    internal Kept Offer(Replay run)
    {
        string scene = run.Scene;
        LevelRecord? previous = null;
        try
        {
            Directory.CreateDirectory(Folder);
            using var gate = WriteGate.Enter(Folder, LockName);
            var disk = Read(scene, fresh: true);
            previous = disk?.Record;
            var memory = unsaved.GetValueOrDefault(scene);
            if (memory is not null && (previous is null || previous.LevelChanged || memory.Seconds < previous.Seconds))
            {
                previous = LevelRecord.From(memory, PathOf(scene), levelChanged: false, saved: false);
            }
            if (previous is { LevelChanged: false } && run.Seconds >= previous.Seconds)
            {
                SaveLeftovers();
                return new Kept(false, previous, Best(scene), null);
            }
            string path = PathOf(scene);
            if (disk is { Record.LevelChanged: true })
            {
                // Kept beside the new one: the time was set on another level.
                string aside = $"{path}.changed-{disk.Run.Level.Scene:x16}";
                File.Move(path, aside, overwrite: true);
                Log.Info($"records: {scene}'s best of {Time(disk.Run.Seconds)} was set on an earlier version of the level; kept as {aside}");
            }
            StoredSettings.WriteAtomically(path, ReplayFile.Encode(run));
            unsaved.Remove(scene);
            cache.Remove(scene);
            warned.Remove(scene);
            damaged.Remove(scene);
            SaveLeftovers();
            return new Kept(true, previous, LevelRecord.From(run, path, levelChanged: false), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string problem = $"{PathOf(scene)}: the new best of {Time(run.Seconds)} cannot be saved ({e.Message}); the old record stays, the new one lasts this run";
            WarnOnce(scene, problem);
            unsaved[scene] = run;
            return new Kept(true, previous, LevelRecord.From(run, PathOf(scene), levelChanged: false, saved: false), problem);
        }
    }

    /// <summary>Bests that could not be written before: tried again while the gate is held.</summary>
    private void SaveLeftovers()
    {
        if (unsaved.Count == 0)
        {
            return;
        }
        foreach (var scene in unsaved.Keys.ToArray())
        {
            var run = unsaved[scene];
            var disk = Read(scene, fresh: true)?.Record;
            if (disk is not null && !disk.LevelChanged && disk.Seconds <= run.Seconds)
            {
                unsaved.Remove(scene);
                continue;
            }
            try
            {
                StoredSettings.WriteAtomically(PathOf(scene), ReplayFile.Encode(run));
                unsaved.Remove(scene);
                cache.Remove(scene);
                Log.Info($"records: {scene}'s best of {Time(run.Seconds)} is saved after all");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return;
            }
        }
    }

    private sealed record Cached(long Length, DateTime Written, Replay Run, LevelRecord Record);

    private Cached? Read(string scene, bool fresh = false)
    {
        string path = PathOf(scene);
        FileInfo info;
        try
        {
            info = new FileInfo(path);
            if (!info.Exists)
            {
                cache.Remove(scene);
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (!fresh && cache.TryGetValue(scene, out var c) && c.Length == info.Length && c.Written == info.LastWriteTimeUtc)
        {
            return c;
        }
        var run = ReplayFile.Read(path, out string problem);
        if (run is null || run.Scene != scene)
        {
            if (run is not null)
            {
                problem = $"it holds a run of {run.Scene}";
            }
            // A file that vanished between the look and the read is no damage.
            if (File.Exists(path))
            {
                string aside = StoredSettings.MoveAside(path);
                Log.Warning($"{path}: record damaged ({problem}); moved to {aside}; {scene} has no best time until its next win");
                damaged[scene] = problem;
            }
            cache.Remove(scene);
            return null;
        }
        bool changed = currentLevel(scene) is not { } now || now.Scene != run.Level.Scene || now.Physics != run.Level.Physics;
        var cached = new Cached(info.Length, info.LastWriteTimeUtc, run, LevelRecord.From(run, path, changed));
        cache[scene] = cached;
        return cached;
    }

    private void WarnOnce(string key, string line)
    {
        if (warned.Add(key))
        {
            Log.Warning(line);
        }
    }

    internal static string Time(double seconds) => string.Create(CultureInfo.InvariantCulture, $"{seconds:F2} s");
}
