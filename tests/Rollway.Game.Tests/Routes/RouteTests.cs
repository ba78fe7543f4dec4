/*
 * Checks how route JSON becomes a Route and what happens when it can't. The parsing tests hand
 * text straight to Route.Parse: good text is compared waypoint by waypoint, while bad text must
 * raise a SceneLoadException whose message gives the file, the JSON path and the expectation. The
 * other two tests go through a running headless game, one loading the shipped routes through its
 * content, the other attaching a bot over a broken route and then playing on. No state is shared
 * between tests, as each parses its own text or starts its own game.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Engine.Scenes;
using Rollway.Game.BallRun;
using Rollway.Game.Kit.Bot;
using Rollway.Game.Modes;
using Rollway.Game.Routes;
using Rollway.Game.Tests.Kit;

namespace Rollway.Game.Tests.Routes;

/// <summary>The route files both bots read: every key, every refusal, and a bad file costing only the bot.</summary>
public sealed class RouteTests
{
    /// <summary>
    /// The path the parser is told the text came from, which every refusal must start with. Inside
    /// this class the constant hides System.IO.File, so file access here has to spell out the full
    /// type name.
    /// </summary>
    private const string File = "content/routes/Test.route.json";

    private static Route Parse(string text) => Route.Parse(text, File, "Test");

    /// <summary>
    /// One document covers the keys together, with each waypoint holding a different mix, so that
    /// the asserts can also show what an absent key gives and which keys set UsesKitMoves. A new
    /// key needs a value here that differs from its default, or the test would pass without the key
    /// being read.
    /// </summary>
    [Fact]
    public void Every_key_of_a_waypoint_and_a_wait_is_read()
    {
        var r = Parse("""
            { "comment": "all of it", "waypoints": [
              {"at": [1, 2, 3], "speed": 4, "radius": 1.5, "stop": true, "pause": 2, "turn": -90, "comment": "first"},
              {"at": [0, 0, 9], "jump": true, "look": 45, "waitFor": {"object": "Lift", "axis": "y", "min": 1, "max": 2, "for": 0.5}},
              {"at": [0, 0, 12], "look": [10, 0, 12], "waitFor": {"object": "Door", "near": [4, 5, 6], "within": 0.75}},
              {"at": [0, 3, 30], "ride": true, "waitFor": {"unlocked": true, "for": 1}},
              {"at": [0, 0, 40], "waitFor": {"object": "Cannonball", "near": [2, 0, 40], "within": 1.5, "any": true}}
            ] }
            """);
        var w = r.Waypoints;
        Assert.Equal(5, w.Count);
        Assert.Equal((new Vector3(1, 2, 3), 4f, 1.5f, true, 2f, -90f), (w[0].At, w[0].Speed, w[0].Radius, w[0].Stop, w[0].Pause, w[0].Turn));
        // Speed, radius, stop, pause and turn are all set on this waypoint, and none of them
        // counts as a kit move.
        Assert.False(w[0].UsesKitMoves);
        // This waypoint gives none of these four keys, so the values are the defaults: speed 6,
        // radius 0.8, no stop and no ride.
        Assert.Equal((6f, 0.8f, false, false), (w[1].Speed, w[1].Radius, w[1].Stop, w[1].Ride));
        Assert.True(w[1].Jump);
        Assert.Equal(45f, w[1].Look!.Yaw);
        var window = w[1].WaitFor!;
        Assert.Equal((RouteConditionKind.Window, "Lift", "y", 1f, 2f, 0.5f), (window.Kind, window.Object, window.Axis, window.Min, window.Max, window.For));
        // Only the named axis counts: y = 1.5 lies within 1 to 2, and the 9s on x and z make no
        // difference. HoldsAt judges a single position, so the "for" time of 0.5 plays no part in
        // its answer.
        Assert.True(window.HoldsAt(new Vector3(9, 1.5f, 9)));
        Assert.False(window.HoldsAt(new Vector3(0, 2.5f, 0)));
        Assert.Equal(new Vector3(10, 0, 12), w[2].Look!.Toward);
        // The direction is level and of unit length. From (0, 5, 12) to (10, 0, 12) the difference
        // is (10, -5, 0); with the height dropped that normalises to exactly (1, 0, 0), whereas
        // keeping it would give an x of about 0.89.
        Assert.Equal(Vector3.UnitX, w[2].Look!.Direction(new Vector3(0, 5, 12)));
        var near = w[2].WaitFor!;
        Assert.Equal((RouteConditionKind.Near, "Door", new Vector3(4, 5, 6), 0.75f), (near.Kind, near.Object, near.Near, near.Within));
        // The two probes sit either side of the 0.75 limit: 0.7 above the point still holds, and
        // 0.8 above it does not.
        Assert.True(near.HoldsAt(new Vector3(4, 5.7f, 6)));
        Assert.False(near.HoldsAt(new Vector3(4, 5.8f, 6)));
        Assert.True(w[3].Ride);
        Assert.Equal((RouteConditionKind.Unlocked, 1f), (w[3].WaitFor!.Kind, w[3].WaitFor!.For));
        Assert.True(w[3].UsesKitMoves);
        Assert.False(near.Any);
        Assert.Equal((RouteConditionKind.Near, "Cannonball", true), (w[4].WaitFor!.Kind, w[4].WaitFor!.Object, w[4].WaitFor!.Any));
        // Apart from its position this waypoint has nothing but a wait, so a wait is enough to
        // need the kit bot's moves.
        Assert.True(w[4].UsesKitMoves);
        // A yaw of 90 degrees points along +x. The compare is to five decimals because the sine
        // and cosine of a converted angle leave a tiny remainder on z.
        var heading = new RouteLook { Yaw = 90 }.Direction(Vector3.Zero);
        Assert.Equal(1f, heading.X, 5);
        Assert.Equal(0f, heading.Z, 5);
    }

    /// <summary>
    /// Branches: a ride that may end at other rides instead ("or", by name, wherever they stand in the list) and a point
    /// that goes on elsewhere ("then", back or forward); both are the kit bot's moves.
    /// </summary>
    [Fact]
    public void Branches_are_read_by_name()
    {
        var w = Parse("""
            { "waypoints": [
              {"name": "hub", "at": [0, 0, 0]},
              {"at": [0, 1, 10], "ride": true, "or": ["west", "east"]},
              {"at": [0, 0, 12], "then": "join"},
              {"name": "west", "at": [-9, 1, 10], "ride": true},
              {"at": [-9, 0, 12], "then": "join"},
              {"name": "east", "at": [9, 1, 10], "ride": true, "then": "hub"},
              {"name": "join", "at": [0, 0, 30]}
            ] }
            """).Waypoints;
        Assert.Equal(["hub", null, null, "west", null, "east", "join"], w.Select(p => p.Name));
        // Names become indices into the list: "west" stands at 3 and "east" at 5. Both come after
        // the ride that names them, so names can't be resolved until the whole list has been read.
        Assert.Equal([3, 5], w[1].Or);
        // A ride without "or" has an empty list, not null.
        Assert.Empty(w[3].Or);
        // Null means no "then" was given. "join" resolves forward to 6 from two waypoints, and
        // "hub" resolves back to 0, so a route may loop.
        Assert.Equal([null, null, 6, null, 6, 0, null], w.Select(p => p.Then));
        // "then" is the only extra key on this waypoint and makes it a kit move by itself; the
        // last waypoint has just a name, which does not.
        Assert.True(w[2].UsesKitMoves);
        Assert.False(w[6].UsesKitMoves);
    }

    /// <summary>Each refusal is one line: the file, the JSON path and what was expected (and what was there).</summary>
    [Theory]
    [InlineData("""{"waypoints": [ {"at": [0, 0, 1]} """, "content/routes/Test.route.json: not valid JSON at line 1")]
    [InlineData("[1, 2]", "content/routes/Test.route.json: expected an object with \"waypoints\", found [1, 2]")]
    [InlineData("""{"points": []}""", ": points: unknown key; expected one of comment, waypoints")]
    [InlineData("""{}""", ": waypoints: expected a list of waypoints, found nothing")]
    [InlineData("""{"waypoints": []}""", ": waypoints: expected a list of at least one waypoint, found []")]
    [InlineData("""{"waypoints": [3]}""", ": waypoints[0]: expected a waypoint object, found 3")]
    [InlineData("""{"waypoints": [{"speed": 3}]}""", ": waypoints[0].at: expected [x, y, z], found nothing")]
    [InlineData("""{"waypoints": [{"at": [1, 2]}]}""", ": waypoints[0].at: expected [x, y, z], found [1, 2]")]
    [InlineData("""{"waypoints": [{"at": [0, 0, 0]}, {"at": [1, 2, "z"]}]}""", ": waypoints[1].at[2]: expected a number between -1000000 and 1000000, found \"z\"")]
    [InlineData("""{"waypoints": [{"at": [0, 0, 0], "speed": "fast"}]}""", ": waypoints[0].speed: expected a number from 0 to 100, found \"fast\"")]
    [InlineData("""{"waypoints": [{"at": [0, 0, 0], "radius": 0}]}""", ": waypoints[0].radius: expected a number from 0.01 to 100, found 0")]
    [InlineData("""{"waypoints": [{"at": [0, 0, 0], "pause": -1}]}""", ": waypoints[0].pause: expected a number from 0 to 3600, found -1")]
    [InlineData("""{"waypoints": [{"at": [0, 0, 0], "wiatFor": {}}]}""", ": waypoints[0].wiatFor: unknown key; expected one of comment, at, speed")]
    [InlineData("""{"waypoints": [{"at": [0, 0, 0], "jump": "yes"}]}""", ": waypoints[0].jump: expected true or false, found \"yes\"")]
    [InlineData("""{"waypoints": [{"at": [0, 0, 0], "look": "left"}]}""", ": waypoints[0].look: expected a heading in degrees (0 along +z, 90 along +x) or a point")]
    [InlineData("""{"waypoints": [{"at": [0, 0, 0], "look": [1, 2]}]}""", ": waypoints[0].look: expected [x, y, z], found [1, 2]")]
    [InlineData("""{"waypoints": [{"at": [0, 0, 0], "waitFor": "Lift"}]}""", ": waypoints[0].waitFor: expected an object")]
    [InlineData("""{"waypoints": [{"at": [0, 0, 0], "waitFor": {"axis": "y"}}]}""", ": waypoints[0].waitFor.object: expected the name of the object to wait for")]
    [InlineData("""{"waypoints": [{"at": [0, 0, 0], "waitFor": {"object": "Lift", "axis": "w"}}]}""", ": waypoints[0].waitFor.axis: expected x, y or z, found \"w\"")]
    [InlineData("""{"waypoints": [{"at": [0, 0, 0], "waitFor": {"object": "Lift", "min": 3, "max": 1}}]}""", ": waypoints[0].waitFor.max: expected a number no smaller than min (3), found 1")]
    [InlineData("""{"waypoints": [{"at": [0, 0, 0], "waitFor": {"object": "Lift", "near": [0, 1, 2]}}]}""", ": waypoints[0].waitFor.within: expected the distance from \"near\" in metres, found nothing")]
    [InlineData("""{"waypoints": [{"at": [0, 0, 0], "waitFor": {"object": "Lift", "within": 2}}]}""", ": waypoints[0].waitFor.near: expected the point [x, y, z]")]
    [InlineData("""{"waypoints": [{"at": [0, 0, 0], "waitFor": {"object": "Lift", "near": [0, 1, 2], "within": 1, "axis": "x"}}]}""", ": waypoints[0].waitFor: expected either \"near\" with \"within\" or an axis window, not both")]
    [InlineData("""{"waypoints": [{"at": [0, 0, 0], "waitFor": {"object": "Shot", "axis": "x", "min": 1, "any": true}}]}""", ": waypoints[0].waitFor.any: \"any\" finds every object of that name by its collider near a point")]
    [InlineData("""{"waypoints": [{"at": [0, 0, 0], "waitFor": {"object": "Shot", "near": [0, 0, 0], "within": 1, "any": 1}}]}""", ": waypoints[0].waitFor.any: expected true or false, found 1")]
    [InlineData("""{"waypoints": [{"at": [0, 0, 0], "waitFor": {"unlocked": false}}]}""", ": waypoints[0].waitFor.unlocked: expected true, found false")]
    [InlineData("""{"waypoints": [{"at": [0, 0, 0], "waitFor": {"unlocked": true, "object": "Lift"}}]}""", ": waypoints[0].waitFor: \"unlocked\" waits for the controls alone")]
    [InlineData("""{"waypoints": [{"at": [0, 0, 0], "name": ""}]}""", ": waypoints[0].name: expected a name for the waypoint, found \"\"")]
    [InlineData("""{"waypoints": [{"at": [0, 0, 0], "name": "a"}, {"at": [0, 0, 1], "name": "a"}]}""", ": waypoints[1].name: \"a\" already names waypoint 0")]
    [InlineData("""{"waypoints": [{"at": [0, 0, 0], "or": ["b"]}, {"name": "b", "at": [0, 0, 1], "ride": true}]}""", ": waypoints[0].or: only a ride can end at another waypoint")]
    [InlineData("""{"waypoints": [{"at": [0, 0, 0], "ride": true, "or": "b"}]}""", ": waypoints[0].or: expected a list of the names of the rides this one may end at instead, found \"b\"")]
    [InlineData("""{"waypoints": [{"at": [0, 0, 0], "ride": true, "or": ["b"]}]}""", ": waypoints[0].or[0]: no waypoint has that name, found \"b\"")]
    [InlineData("""{"waypoints": [{"name": "a", "at": [0, 0, 0], "ride": true, "or": ["a"]}]}""", ": waypoints[0].or[0]: expected another waypoint than this one, each once")]
    [InlineData("""{"waypoints": [{"at": [0, 0, 0], "ride": true, "or": ["b"]}, {"name": "b", "at": [0, 0, 1]}]}""", ": waypoints[0].or[0]: waypoint 1 is not a ride")]
    [InlineData("""{"waypoints": [{"at": [0, 0, 0], "then": 2}]}""", ": waypoints[0].then: expected the name of a waypoint, found 2")]
    [InlineData("""{"waypoints": [{"at": [0, 0, 0], "then": "end"}]}""", ": waypoints[0].then: no waypoint has that name, found \"end\"")]
    public void A_malformed_route_names_the_file_the_path_and_what_was_expected(string text, string expected)
    {
        var e = Assert.Throws<SceneLoadException>(() => Parse(text));
        Assert.StartsWith(File, e.Message, StringComparison.Ordinal);
        // A row may hold only part of the message, such as the start of a long list of allowed
        // keys, so the match is by substring. The file prefix is checked separately above, which
        // lets most rows begin at the colon after it.
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>Every route the game ships reads, and belongs to a scene of the build list.</summary>
    [Fact]
    public void Every_shipped_route_reads_and_names_a_scene_of_the_build_list()
    {
        using var game = HeadlessGame.Start();
        var dir = new DirectoryInfo(game.Runtime.Content.PathOf("routes"));
        var files = dir.GetFiles("*.route.json");
        // With no files the loop below would check nothing and the test would still pass.
        Assert.NotEmpty(files);
        foreach (var f in files)
        {
            // The scene name is the file name less its suffix, so "Level01.route.json" belongs to
            // "Level01". The search pattern guarantees that the suffix is there to cut.
            string scene = f.Name[..^".route.json".Length];
            Assert.True(game.Runtime.Scenes.BuildList.Contains(scene), $"{f.Name}: no scene {scene} in content/build.json");
            Assert.NotNull(Route.Load(game.Runtime.Content, scene));
        }
    }

    /// <summary>
    /// A bad route file costs the bot and nothing else: one error line naming the file and the path, no bot, and the
    /// level plays on (the kit's countdown hands over the controls; the ball-run's level runs).
    /// </summary>
    [Theory]
    [InlineData("KitTestScene")]
    [InlineData("Level01")]
    public void A_bad_route_leaves_the_level_playing_without_a_bot(string scene)
    {
        // The broken route has to be in the content folder before AttachBot is called below. Its
        // third coordinate is a word, which is why the expected path ends in at[2].
        using var c = new KitCourse(scene, editContent: dir =>
            System.IO.File.WriteAllText(Path.Combine(dir, "routes", $"{scene}.route.json"), """{"waypoints": [{"at": [0, 0, "far"]}]}"""));
        var game = c.Game;
        var mode = GameModes.Of(game.Runtime).Active;
        // The refusal comes back as false; an exception escaping from here would fail the test.
        Assert.False(mode.AttachBot());
        var errors = game.LogLines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToArray();
        // Comparing the whole array checks the count as well as the text: exactly one error, made
        // of the parser's message followed by a note that the scene plays on.
        Assert.Equal([$"content/routes/{scene}.route.json: waypoints[0].at[2]: expected a number between -1000000 and 1000000, found \"far\"; {scene} plays on without a route bot"], errors);
        // Both bot types are looked for because the two scenes run under different modes, and
        // neither may leave a bot behind.
        Assert.Null(game.FindObjectOfType<KitRouteBot>());
        Assert.Null(game.FindObjectOfType<RouteBot>());
        // Five seconds outlasts the kit's countdown, which the run helpers wait out in 270 frames,
        // or 4.5 seconds at 60 a second. A shorter run could find the controls still locked.
        game.RunSeconds(5f);
        Assert.Equal(GameOutcome.Playing, mode.Outcome);
        if (scene == "KitTestScene")
        {
            Assert.False(c.Manager.inputLocked);
        }
        // Counted again after playing, so an error repeated during those five seconds would fail
        // here.
        Assert.Single(game.LogLines, l => l.Level == LogLevel.Error);
    }
}
