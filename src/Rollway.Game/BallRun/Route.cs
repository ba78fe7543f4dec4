/*
 * Turns a scene's JSON route into waypoints held in init-only properties. Load builds the path
 * from the scene name, returns null when there is nothing to read, and otherwise parses the text
 * and hands each array element to ReadPoint, which fills in defaults for optional fields.
 * Malformed content surfaces as a SceneLoadException with the file's display name and, where the
 * check knows it, the place in the JSON.
 */
using System.Numerics;
using System.Text.Json;
using Rollway.Engine.Scenes;

namespace Rollway.Game.BallRun;

/// <summary>
/// A level's reference route, <c>content/routes/NAME.route.json</c>: the waypoints a route bot steers the ball
/// through to win the level, with where to stop or wait for a mover.
/// </summary>
public sealed class Route
{
    public string Level { get; init; } = "";

    public IReadOnlyList<RouteWaypoint> Waypoints { get; init; } = [];

    public static string PathFor(string sceneName) => $"routes/{sceneName}.route.json";

    /// <summary>The route of a scene, or null when it has none. Throws <see cref="SceneLoadException"/> for a bad file.</summary>
    public static Route? Load(ContentLibrary content, string sceneName)
    {
        string rel = PathFor(sceneName);
        // The name is tested first, so an invalid one is never looked up in the content.
        if (!BuildList.IsValidName(sceneName) || !content.Exists(rel))
        {
            return null;
        }
        string display = ContentLibrary.DisplayName(rel);
        try
        {
            using var doc = JsonDocument.Parse(content.ReadText(rel), new JsonDocumentOptions { MaxDepth = 16, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (!root.TryGetProperty("waypoints", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                throw new SceneLoadException(display, "waypoints", "expected a list of waypoints");
            }
            var points = new List<RouteWaypoint>();
            int i = 0;
            foreach (var w in list.EnumerateArray())
            {
                // The index feeds the error path: a third waypoint without a position is reported
                // at waypoints[2].at. ReadPoint copies out numbers and strings, so the route
                // outlives the disposed document.
                points.Add(ReadPoint(w, display, $"waypoints[{i++}]"));
            }
            return new Route { Level = sceneName, Waypoints = points };
        }
        catch (JsonException e)
        {
            throw new SceneLoadException(display, "", $"not valid JSON ({e.Message})");
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException)
        {
            // JsonElement getters throw these for a value of the wrong kind or a missing required
            // property, such as a waitFor without "object".
            throw new SceneLoadException(display, "", $"not a valid route ({e.Message})");
        }
    }

    private static RouteWaypoint ReadPoint(JsonElement w, string display, string path)
    {
        if (!w.TryGetProperty("at", out var at) || at.GetArrayLength() != 3)
        {
            throw new SceneLoadException(display, $"{path}.at", "expected [x, y, z]");
        }
        var p = new Vector3(at[0].GetSingle(), at[1].GetSingle(), at[2].GetSingle());
        RouteCondition? wait = null;
        if (w.TryGetProperty("waitFor", out var c))
        {
            // An omitted bound is infinite, leaving that side open: an object with only "min": 2
            // gives axis x and the range 2 to infinity.
            wait = new RouteCondition
            {
                Object = c.GetProperty("object").GetString() ?? "",
                Axis = c.TryGetProperty("axis", out var a) ? a.GetString() ?? "x" : "x",
                Min = c.TryGetProperty("min", out var min) ? min.GetSingle() : float.NegativeInfinity,
                Max = c.TryGetProperty("max", out var max) ? max.GetSingle() : float.PositiveInfinity,
                For = c.TryGetProperty("for", out var f) ? f.GetSingle() : 0f,
            };
            // The match is case-sensitive, so "X" is rejected.
            if (wait.Axis is not ("x" or "y" or "z"))
            {
                throw new SceneLoadException(display, $"{path}.waitFor.axis", "expected x, y or z");
            }
        }
        // A waypoint with only "at" gets speed 6, radius 0.8, no stop, no pause, no wait and turn
        // 0.
        return new RouteWaypoint
        {
            At = p,
            Speed = w.TryGetProperty("speed", out var s) ? s.GetSingle() : 6f,
            Radius = w.TryGetProperty("radius", out var r) ? r.GetSingle() : 0.8f,
            Stop = w.TryGetProperty("stop", out var st) && st.GetBoolean(),
            Pause = w.TryGetProperty("pause", out var pa) ? pa.GetSingle() : 0f,
            WaitFor = wait,
            Turn = w.TryGetProperty("turn", out var t) ? t.GetSingle() : 0f,
        };
    }
}
