/*
 * Turns a scene's route JSON into a checked list of waypoints, refusing a bad file as a whole
 * rather than keeping the good part. ForActiveScene calls Load, which finds and reads the text and
 * hands it to Parse; only ForActiveScene turns the SceneLoadException they throw into a log line.
 * Parse walks the waypoint list twice through a Reader: Point builds each waypoint and collects
 * the names, then Branches resolves "or" and "then" from names to list indices. The order matters,
 * because a branch may name a waypoint further down the list.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Engine.Scenes;

namespace Rollway.Game.Routes;

/// <summary>
/// A level's reference route, <c>content/routes/NAME.route.json</c>: the waypoints a route bot steers the ball
/// through to win the level, with where to stop, wait for a mover, jump, look round or be carried. The ball-run's
/// and the kit's bots both read this form.
/// </summary>
public sealed class Route
{
    /// <summary>
    /// These three strings are both the lists KnownKeys matches against and the text shown in its
    /// errors. Keep the separator exactly a comma and one space, or a key stops matching. A new key
    /// must be added here as well as read below. "comment" is accepted at each level and its value
    /// is not read.
    /// </summary>
    private const string RootKeys = "comment, waypoints";
    private const string PointKeys = "comment, at, speed, radius, stop, pause, waitFor, turn, jump, look, ride, name, or, then";
    private const string ConditionKeys = "comment, object, axis, min, max, near, within, any, unlocked, for";

    public string Level { get; init; } = "";

    /// <summary>
    /// Or and Then of the waypoints are indices into this list, so its order must stay as parsed.
    /// </summary>
    public IReadOnlyList<RouteWaypoint> Waypoints { get; init; } = [];

    public static string PathFor(string sceneName) => $"routes/{sceneName}.route.json";

    /// <summary>
    /// The route of the active scene for a bot to follow, or null when it has none. A bad file is one error line
    /// (file, JSON path, what was expected) and null: the level plays on without a bot.
    /// </summary>
    public static Route? ForActiveScene(GameRuntime runtime)
    {
        string name = runtime.ActiveScene.Name;
        try
        {
            return Load(runtime.Content, name);
        }
        catch (SceneLoadException e)
        {
            // A scene without a route gives null from Load with no log line; only a file that
            // exists and is refused gets here.
            Log.Error($"{e.Message}; {name} plays on without a route bot");
            return null;
        }
    }

    /// <summary>The route of a scene, or null when it has none. Throws <see cref="SceneLoadException"/> for a bad file.</summary>
    public static Route? Load(ContentLibrary content, string sceneName)
    {
        string rel = PathFor(sceneName);
        // The name is checked first, so an invalid one never reaches the content lookup and counts
        // as having no route.
        if (!BuildList.IsValidName(sceneName) || !content.Exists(rel))
        {
            return null;
        }
        string display = ContentLibrary.DisplayName(rel);
        string text;
        try
        {
            text = content.ReadText(rel);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Read failures are rethrown as the same exception type as parse failures, since that
            // is the only type ForActiveScene catches. The JSON path is empty because no element
            // is to blame.
            throw new SceneLoadException(display, "", $"cannot be read ({e.Message})");
        }
        return Parse(text, display, sceneName);
    }

    /// <summary>Reads a route from its text; <paramref name="display"/> names the file in errors.</summary>
    public static Route Parse(string text, string display, string level)
    {
        JsonDocument doc;
        try
        {
            // Nesting deeper than 16 raises JsonException too, so it is reported as invalid JSON.
            // The form itself needs five levels: root, waypoints, a waypoint, its waitFor, and the
            // "near" array.
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is { } line ? string.Create(CultureInfo.InvariantCulture, $" at line {line + 1}") : "";
            throw new SceneLoadException(display, "", $"not valid JSON{where}");
        }
        // Each JsonElement reads from the document's memory, so both passes must finish before it
        // is disposed. The Route keeps only copied strings, numbers and vectors.
        using (doc)
        {
            var reader = new Reader(display);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw reader.Error("", "expected an object with \"waypoints\"", root);
            }
            reader.KnownKeys(root, "", RootKeys);
            if (!root.TryGetProperty("waypoints", out var list))
            {
                throw reader.Error("waypoints", "expected a list of waypoints, found nothing");
            }
            if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() == 0)
            {
                throw reader.Error("waypoints", "expected a list of at least one waypoint", list);
            }
            var points = new List<RouteWaypoint>(list.GetArrayLength());
            // Names are compared ordinally, so "Gate" and "gate" are two different waypoints. Each
            // maps to its list index, which Branches stores instead of the name.
            var names = new Dictionary<string, int>(StringComparer.Ordinal);
            int i = 0;
            foreach (var w in list.EnumerateArray())
            {
                string path = $"waypoints[{i}]";
                var point = reader.Point(w, path);
                if (point.Name is { } name)
                {
                    if (names.TryGetValue(name, out int first))
                    {
                        throw reader.Error($"{path}.name", $"\"{name}\" already names waypoint {first}; expected a name of its own");
                    }
                    names[name] = i;
                }
                points.Add(point);
                i++;
            }
            // Waypoint 0 may say "then": "end" while "end" is waypoint 5; during the first pass
            // that name would not have been known yet.
            i = 0;
            foreach (var w in list.EnumerateArray())
            {
                reader.Branches(w, $"waypoints[{i}]", points, names, i);
                i++;
            }
            return new Route { Level = level, Waypoints = points };
        }
    }

    /// <summary>Reads one file's parts; every refusal names the file, the JSON path and what was expected.</summary>
    private readonly struct Reader(string display)
    {
        /// <summary>
        /// Returns the exception instead of throwing it, so that callers write "throw" and the
        /// compiler sees that the path ends there. Pass the offending element as found to quote it;
        /// leave it null when the key is absent.
        /// </summary>
        public SceneLoadException Error(string path, string problem, JsonElement? found = null)
        {
            if (found is { } f)
            {
                string raw = f.GetRawText();
                // The quoted JSON is cut after 40 characters, so that a large wrong value keeps
                // the error to one short line.
                problem += $", found {(raw.Length > 40 ? raw[..40] + "…" : raw)}";
            }
            return new SceneLoadException(display, path, problem);
        }

        public void KnownKeys(JsonElement obj, string path, string known)
        {
            foreach (var p in obj.EnumerateObject())
            {
                // Both sides are wrapped in separators so that only whole keys match: "wait" is
                // not found inside "waitFor". A name with a comma is refused first, because "at,
                // speed" would otherwise match as a run of two keys.
                if (p.Name.Length == 0 || p.Name.Contains(',', StringComparison.Ordinal) || !$", {known}, ".Contains($", {p.Name}, ", StringComparison.Ordinal))
                {
                    string at = path.Length == 0 ? p.Name : $"{path}.{p.Name}";
                    throw Error(at, $"unknown key; expected one of {known}");
                }
            }
        }

        public RouteWaypoint Point(JsonElement w, string path)
        {
            if (w.ValueKind != JsonValueKind.Object)
            {
                throw Error(path, "expected a waypoint object", w);
            }
            KnownKeys(w, path, PointKeys);
            if (!w.TryGetProperty("at", out var at))
            {
                throw Error($"{path}.at", "expected [x, y, z], found nothing");
            }
            string? name = null;
            if (w.TryGetProperty("name", out var n))
            {
                // A name of only blanks is refused, but a valid one is kept untrimmed, so a branch
                // must repeat its spaces exactly.
                if (n.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(n.GetString()))
                {
                    throw Error($"{path}.name", "expected a name for the waypoint", n);
                }
                name = n.GetString();
            }
            // The fallbacks for speed (6) and radius (0.8) repeat the defaults in RouteWaypoint;
            // change them together. Or and Then keep their defaults here until Branches sets them.
            return new RouteWaypoint
            {
                Name = name,
                At = Vector(at, $"{path}.at"),
                Speed = Number(w, path, "speed", 6f, 0f, 100f),
                Radius = Number(w, path, "radius", 0.8f, 0.01f, 100f),
                Stop = Bool(w, path, "stop"),
                Pause = Number(w, path, "pause", 0f, 0f, 3600f),
                WaitFor = w.TryGetProperty("waitFor", out var c) ? Condition(c, $"{path}.waitFor") : null,
                Turn = Number(w, path, "turn", 0f, -360f, 360f),
                Jump = Bool(w, path, "jump"),
                Look = w.TryGetProperty("look", out var l) ? Look(l, $"{path}.look") : null,
                Ride = Bool(w, path, "ride"),
            };
        }

        /// <summary>
        /// A point's ways to another part of the route, read once every point and name is known: "or", the other rides
        /// a ride may end at instead (a teleporter with several destinations), and "then", where the route goes on
        /// after this point.
        /// </summary>
        public void Branches(JsonElement w, string path, List<RouteWaypoint> points, Dictionary<string, int> names, int index)
        {
            // This is the same object that is already in the list, so setting Or and Then on it
            // changes the finished route.
            var point = points[index];
            if (w.TryGetProperty("or", out var or))
            {
                if (!point.Ride)
                {
                    throw Error($"{path}.or", "only a ride can end at another waypoint; expected \"ride\": true with it");
                }
                if (or.ValueKind != JsonValueKind.Array || or.GetArrayLength() == 0)
                {
                    throw Error($"{path}.or", "expected a list of the names of the rides this one may end at instead", or);
                }
                var alternatives = new List<int>(or.GetArrayLength());
                int k = 0;
                foreach (var o in or.EnumerateArray())
                {
                    // The path takes k before it is raised, so the first entry is reported as
                    // or[0].
                    string at = $"{path}.or[{k++}]";
                    int target = Named(o, at, names);
                    // Waypoint 3 may list neither itself nor the same ride twice, since each entry
                    // must add a different ending.
                    if (target == index || alternatives.Contains(target))
                    {
                        throw Error(at, "expected another waypoint than this one, each once", o);
                    }
                    // Reads the target's finished Ride flag, which is why the first pass must have
                    // built every point. The target need not list this ride in return.
                    if (!points[target].Ride)
                    {
                        throw Error(at, $"waypoint {target} is not a ride; expected the ride that ends where the marble may be put instead", o);
                    }
                    alternatives.Add(target);
                }
                point.Or = alternatives;
            }
            if (w.TryGetProperty("then", out var then))
            {
                // Any named waypoint is accepted, also an earlier one, so code following the route
                // must not count on indices that only grow.
                point.Then = Named(then, $"{path}.then", names);
            }
        }

        private int Named(JsonElement name, string path, Dictionary<string, int> names)
        {
            if (name.ValueKind != JsonValueKind.String)
            {
                throw Error(path, "expected the name of a waypoint", name);
            }
            if (!names.TryGetValue(name.GetString()!, out int index))
            {
                throw Error(path, "no waypoint has that name", name);
            }
            return index;
        }

        private RouteCondition Condition(JsonElement c, string path)
        {
            if (c.ValueKind != JsonValueKind.Object)
            {
                throw Error(path, "expected an object: {\"object\", \"axis\", \"min\", \"max\"}, {\"object\", \"near\", \"within\"} or {\"unlocked\": true}", c);
            }
            KnownKeys(c, path, ConditionKeys);
            // Read before the kinds are told apart, because each kind of condition takes a hold
            // time. Left out it is 0.
            float hold = Number(c, path, "for", 0f, 0f, 3600f);
            bool hasNear = c.TryGetProperty("near", out var near);
            // One of the three keys is enough to make it a window, so that a stray "min" beside
            // "near" is refused and not ignored.
            bool hasWindow = c.TryGetProperty("axis", out _) || c.TryGetProperty("min", out _) || c.TryGetProperty("max", out _);
            bool any = Bool(c, path, "any");
            if (any && !hasNear)
            {
                throw Error($"{path}.any", "\"any\" finds every object of that name by its collider near a point; expected \"near\" and \"within\" with it");
            }
            // Handled before "object" is required, since this kind of wait has no object. A value
            // of false is refused: leaving the key out is how to say it.
            if (c.TryGetProperty("unlocked", out var unlocked))
            {
                if (unlocked.ValueKind != JsonValueKind.True)
                {
                    throw Error($"{path}.unlocked", "expected true", unlocked);
                }
                if (c.TryGetProperty("object", out _) || hasNear || hasWindow)
                {
                    throw Error(path, "\"unlocked\" waits for the controls alone; expected no object, axis, window or point with it");
                }
                return new RouteCondition { Kind = RouteConditionKind.Unlocked, For = hold };
            }
            if (!c.TryGetProperty("object", out var o) || o.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(o.GetString()))
            {
                // Looks the key up again so that a wrong value is quoted, while a missing one
                // passes null and quotes nothing.
                throw Error($"{path}.object", "expected the name of the object to wait for", c.TryGetProperty("object", out var bad) ? bad : null);
            }
            string name = o.GetString()!;
            if (hasNear)
            {
                if (hasWindow)
                {
                    throw Error(path, "expected either \"near\" with \"within\" or an axis window, not both");
                }
                // Number returns its fallback without a range check, so a missing "within" would
                // otherwise become a distance of 0.
                if (!c.TryGetProperty("within", out _))
                {
                    throw Error($"{path}.within", "expected the distance from \"near\" in metres, found nothing");
                }
                return new RouteCondition
                {
                    Kind = RouteConditionKind.Near,
                    Object = name,
                    Near = Vector(near, $"{path}.near"),
                    Within = Number(c, path, "within", 0f, 0.001f, 1e4f),
                    For = hold,
                    Any = any,
                };
            }
            // Without this check, a distance with no point would be read as an axis window and the
            // distance lost.
            if (c.TryGetProperty("within", out _))
            {
                throw Error($"{path}.near", "expected the point [x, y, z] that \"within\" is measured from, found nothing");
            }
            string axis = "x";
            if (c.TryGetProperty("axis", out var a))
            {
                // A value that is not a string becomes "", which the next check refuses, so both
                // mistakes share one error.
                axis = a.ValueKind == JsonValueKind.String ? a.GetString()! : "";
                if (axis is not ("x" or "y" or "z"))
                {
                    throw Error($"{path}.axis", "expected x, y or z", a);
                }
            }
            // A missing bound is infinite, which leaves that side open: "min": 2 alone holds at 2
            // and above on the axis. The limit of a million applies only to written bounds.
            float min = Number(c, path, "min", float.NegativeInfinity, -1e6f, 1e6f);
            float max = Number(c, path, "max", float.PositiveInfinity, -1e6f, 1e6f);
            // Can be true only when both bounds were written, as an infinite fallback never breaks
            // the order; so "max" surely exists for the error. Equal bounds pass and leave a
            // window of one value.
            if (min > max)
            {
                throw Error($"{path}.max", string.Create(CultureInfo.InvariantCulture, $"expected a number no smaller than min ({min})"), c.GetProperty("max"));
            }
            return new RouteCondition { Kind = RouteConditionKind.Window, Object = name, Axis = axis, Min = min, Max = max, For = hold };
        }

        private RouteLook Look(JsonElement l, string path)
        {
            // The JSON type chooses the meaning: 90 is a heading, which RouteLook.Direction turns
            // into (1, 0, 0), and [4, 0, 7] is a point. Just one of Yaw and Toward is set.
            if (l.ValueKind == JsonValueKind.Number)
            {
                if (!l.TryGetSingle(out float yaw) || !float.IsFinite(yaw) || yaw < -720f || yaw > 720f)
                {
                    throw Error(path, "expected a heading in degrees between -720 and 720", l);
                }
                return new RouteLook { Yaw = yaw };
            }
            if (l.ValueKind == JsonValueKind.Array)
            {
                return new RouteLook { Toward = Vector(l, path) };
            }
            throw Error(path, "expected a heading in degrees (0 along +z, 90 along +x) or a point [x, y, z] to look towards", l);
        }

        private Vector3 Vector(JsonElement v, string path)
        {
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3)
            {
                throw Error(path, "expected [x, y, z]", v);
            }
            Span<float> xyz = stackalloc float[3];
            for (int i = 0; i < 3; i++)
            {
                // The kind is tested first because TryGetSingle throws on anything but a number.
                // The finite test is needed as well: a number too large for a float, such as 1e39,
                // can come back as infinity.
                if (v[i].ValueKind != JsonValueKind.Number || !v[i].TryGetSingle(out xyz[i]) || !float.IsFinite(xyz[i]) || MathF.Abs(xyz[i]) > 1e6f)
                {
                    throw Error($"{path}[{i}]", "expected a number between -1000000 and 1000000", v[i]);
                }
            }
            return new Vector3(xyz[0], xyz[1], xyz[2]);
        }

        /// <summary>
        /// The range includes both ends and applies only to a value in the file; the fallback is
        /// returned as given. That lets callers pass an infinity or an out-of-range 0 to mean
        /// "absent".
        /// </summary>
        private float Number(JsonElement obj, string path, string key, float fallback, float min, float max)
        {
            if (!obj.TryGetProperty(key, out var v))
            {
                return fallback;
            }
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f) || f < min || f > max)
            {
                // Formatted with the invariant culture so that a limit such as 0.01 shows a
                // decimal point, as JSON needs, whatever the machine's language.
                throw Error($"{path}.{key}", string.Create(CultureInfo.InvariantCulture, $"expected a number from {min} to {max}"), v);
            }
            return f;
        }

        private bool Bool(JsonElement obj, string path, string key)
        {
            if (!obj.TryGetProperty(key, out var v))
            {
                return false;
            }
            // A written null is refused like any other wrong type; only leaving the key out means
            // false.
            if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            {
                throw Error($"{path}.{key}", "expected true or false", v);
            }
            return v.GetBoolean();
        }
    }
}
