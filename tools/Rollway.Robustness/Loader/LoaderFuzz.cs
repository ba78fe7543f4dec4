using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Engine.Physics;
using Rollway.Engine.Scenes;

namespace Rollway.Robustness.Loader;

/// <summary>
/// Feeds damaged copies of the real scene and prefab files to the scene loader of a headless game. Every copy must
/// either load (and then run three frames placed in the game, its bodies ending where a float can say) or be refused
/// with a <see cref="SceneLoadException"/>
/// whose message has the form <c>content/scenes/Level03.scene.json: objects[4].components[2].speed: expected a
/// number, found "fast"</c>, on one line, naming a place that exists in the copy, within <see cref="Bound"/>. Any
/// other exception, a message of another form, or a hang is a breach.
/// </summary>
public static partial class LoaderFuzz
{
    /// <summary>The longest one copy may take to load or be refused (and, when it loads, run its frames).</summary>
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(2);

    private const int FramesWhenLoaded = 3;
    private const int MaxSampleErrors = 12;

    [GeneratedRegex(@"^content/[A-Za-z0-9_\-./]+\.(scene|prefab)\.json: .+$")]
    private static partial Regex MessageForm();

    /// <summary>Every scene and prefab file of a content folder, as (display name, text).</summary>
    public static List<(string Display, string Text)> ContentFiles(ContentLibrary content)
    {
        var files = new List<(string, string)>();
        foreach (var (folder, pattern) in new[] { ("scenes", "*.scene.json"), ("prefabs", "*.prefab.json") })
        {
            string dir = Path.Combine(content.Root, folder);
            if (!Directory.Exists(dir))
            {
                continue;
            }
            foreach (var f in Directory.EnumerateFiles(dir, pattern, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                string rel = Path.GetRelativePath(content.Root, f).Replace('\\', '/');
                files.Add((ContentLibrary.DisplayName(rel), File.ReadAllText(f)));
            }
        }
        return files;
    }

    /// <summary>Runs <paramref name="mutants"/> copies; <paramref name="failuresDirectory"/> receives each breaching copy.</summary>
    public static LoaderFuzzReport Run(int mutants, int seed, string? failuresDirectory = null)
    {
        using var game = HeadlessGame.Start(new HeadlessOptions { Seed = seed });
        var files = ContentFiles(game.Runtime.Content);
        var mutator = new SceneMutator(files, seed);
        var breaches = new List<string>();
        var samples = new List<string>();
        var seenProblems = new HashSet<string>(StringComparer.Ordinal);
        int loaded = 0, refused = 0, scriptErrors = 0;
        double slowest = 0;
        string slowestWhat = "";
        var wall = Stopwatch.StartNew();
        game.Runtime.Scenes.LoadBuilt("FuzzStage", []);
        for (int i = 0; i < mutants; i++)
        {
            var m = mutator.Make(i);
            var sw = Stopwatch.StartNew();
            var work = Task.Run(() => Evaluate(game, m));
            if (!work.Wait(Bound * 5))
            {
                breaches.Add(Describe(m, $"hung: no answer after {(Bound * 5).TotalSeconds} s"));
                Save(failuresDirectory, m);
                // The game is stuck on the worker; nothing more can be fed to it.
                break;
            }
            double ms = sw.Elapsed.TotalMilliseconds;
            if (ms > slowest)
            {
                slowest = ms;
                slowestWhat = $"#{m.Index} of {m.Display}";
            }
            var outcome = work.Result;
            string? breach = outcome.Breach;
            if (breach is null && sw.Elapsed > Bound)
            {
                breach = string.Create(CultureInfo.InvariantCulture, $"took {ms:F0} ms, more than {Bound.TotalMilliseconds} ms");
            }
            if (breach is not null)
            {
                breaches.Add(Describe(m, breach));
                Save(failuresDirectory, m);
                continue;
            }
            if (outcome.Error is { } error)
            {
                refused++;
                if (samples.Count < MaxSampleErrors && seenProblems.Add(Kind(error.Problem)))
                {
                    samples.Add(error.Message);
                }
            }
            else
            {
                loaded++;
                if (outcome.ScriptErrors > 0)
                {
                    scriptErrors++;
                }
            }
        }
        return new LoaderFuzzReport(mutants, loaded, refused, scriptErrors, slowest, slowestWhat, wall.Elapsed, seed, breaches, samples);
    }

    private readonly record struct Outcome(SceneLoadException? Error, int ScriptErrors, string? Breach);

    private static Outcome Evaluate(HeadlessGame game, Mutant m)
    {
        var reader = game.Runtime.Scenes.Reader;
        SceneData? scene = null;
        SceneObject? prefab = null;
        try
        {
            if (m.IsScene)
            {
                scene = reader.ReadSceneText(m.Display, m.Text, m.SceneName);
            }
            else
            {
                prefab = reader.ReadPrefabText(m.Display, m.Text);
            }
        }
        catch (SceneLoadException e)
        {
            return new Outcome(e, 0, CheckMessage(e, m));
        }
        catch (Exception e)
        {
            return new Outcome(null, 0, $"unhandled {e.GetType().Name} while loading: {e.Message} {FirstFrame(e)}");
        }
        // It loaded: it must also live in the game without breaking the frame loop.
        int errorsBefore = Log.ErrorCount;
        try
        {
            if (scene is not null)
            {
                game.Runtime.Scenes.LoadBuilt(m.SceneName, scene.Roots);
            }
            else
            {
                game.Runtime.Instantiate(prefab!);
            }
            game.RunFrames(FramesWhenLoaded);
            if (NotFinite(game) is { } lost)
            {
                return new Outcome(null, 0, $"loaded, then the physics step left {lost}");
            }
            game.Runtime.Scenes.LoadBuilt("FuzzStage", []);
            game.RunFrame();
        }
        catch (Exception e)
        {
            return new Outcome(null, 0, $"loaded, then the frame loop threw {e.GetType().Name}: {e.Message} {FirstFrame(e)}");
        }
        return new Outcome(null, Log.ErrorCount - errorsBefore, null);
    }

    /// <summary>The first body whose place or velocity is NaN or infinite (the physics library went unsound), or null.</summary>
    private static string? NotFinite(HeadlessGame game)
    {
        foreach (var rb in game.FindObjectsOfType<RigidBody>())
        {
            var p = rb.Position;
            var v = rb.Velocity;
            if (!float.IsFinite(p.X + p.Y + p.Z + v.X + v.Y + v.Z))
            {
                return $"{rb} at {p}, moving {v}";
            }
        }
        return null;
    }

    /// <summary>Null when the message is a clear error of the loader's form; otherwise what is wrong with it.</summary>
    public static string? CheckMessage(SceneLoadException e, Mutant m)
    {
        string msg = e.Message;
        if (msg.Contains('\n') || msg.Contains('\r'))
        {
            return $"the error spans several lines: {Clip(msg)}";
        }
        if (!MessageForm().IsMatch(msg) || e.Problem.Length == 0)
        {
            return $"the error is not of the form \"content/FILE: PATH: PROBLEM\": {Clip(msg)}";
        }
        if (e.Problem.Length > 300)
        {
            return $"the problem takes {e.Problem.Length} characters: {Clip(msg)}";
        }
        if (e.File == m.Display && e.JsonPath.Length > 0 && !PathExists(m.Text, e.JsonPath))
        {
            return $"the error names {e.JsonPath}, which is not in the file: {Clip(msg)}";
        }
        return null;
    }

    /// <summary>True when the JSON path names a place in the text (its last key may be the one that is missing).</summary>
    public static bool PathExists(string json, string path)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 1024 });
        }
        catch (JsonException)
        {
            // Not JSON at all: the loader names no path for those, and one it does name cannot be checked.
            return true;
        }
        using (doc)
        {
            return Resolve(doc.RootElement, path, 0, first: true);
        }
    }

    private static bool Resolve(JsonElement at, string path, int pos, bool first)
    {
        if (pos >= path.Length)
        {
            return true;
        }
        // "[" opens an index in a list; in an object it is the first character of a key ("[root" in a damaged file).
        if (path[pos] == '[' && at.ValueKind != JsonValueKind.Object)
        {
            int close = path.IndexOf(']', pos);
            if (close < 0 || at.ValueKind != JsonValueKind.Array
                || !int.TryParse(path.AsSpan(pos + 1, close - pos - 1), NumberStyles.None, CultureInfo.InvariantCulture, out int index)
                || index >= at.GetArrayLength())
            {
                return false;
            }
            return Resolve(at[index], path, close + 1, first: false);
        }
        if (!first)
        {
            if (path[pos] != '.')
            {
                return false;
            }
            pos++;
        }
        if (at.ValueKind != JsonValueKind.Object)
        {
            return false;
        }
        // Keys may hold dots themselves ("WoodMove.rockAngle"): take the longest key that fits.
        string rest = path[pos..];
        JsonElement? best = null;
        int bestLength = -1;
        foreach (var p in at.EnumerateObject())
        {
            string name = Escaped(p.Name);
            if (name.Length > bestLength && rest.StartsWith(name, StringComparison.Ordinal)
                && (rest.Length == name.Length || rest[name.Length] is '.' or '['))
            {
                best = p.Value;
                bestLength = name.Length;
            }
        }
        if (best is { } next)
        {
            return Resolve(next, path, pos + bestLength, first: false);
        }
        // The one key that is missing ("components[0].type" when there is no type).
        return rest.IndexOfAny(['.', '[']) < 0;
    }

    /// <summary>A key as error paths show it: control characters as \uXXXX.</summary>
    private static string Escaped(string key) =>
        key.Any(char.IsControl) ? string.Concat(key.Select(static c => char.IsControl(c) ? $"\\u{(int)c:X4}" : c.ToString())) : key;

    private static string Kind(string problem)
    {
        int found = problem.IndexOf(", found", StringComparison.Ordinal);
        string head = found > 0 ? problem[..found] : problem;
        return head.Length > 30 ? head[..30] : head;
    }

    private static string Describe(Mutant m, string what) => $"mutant #{m.Index} of {m.Display} ({m.Mutations}): {what}";

    private static string Clip(string s) => s.Length > 300 ? s[..300] + "…" : s;

    private static string FirstFrame(Exception e) =>
        e.StackTrace?.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";

    private static void Save(string? directory, Mutant m)
    {
        if (directory is null)
        {
            return;
        }
        Directory.CreateDirectory(directory);
        File.WriteAllText(Path.Combine(directory, $"mutant-{m.Index}-{Path.GetFileName(m.Display)}"), m.Text);
    }
}
