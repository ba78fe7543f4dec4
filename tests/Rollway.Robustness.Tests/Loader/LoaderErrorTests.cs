using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Engine.Scenes;

namespace Rollway.Robustness.Tests.Loader;

/// <summary>Faults the fuzzer found, kept as cases: each error is one short line, and odd sizes cannot stop the game.</summary>
public sealed class LoaderErrorTests
{
    private const string File = "content/scenes/Level01.scene.json";

    public static TheoryData<string, string> Cases => new()
    {
        // The parser quotes the rest of the file after a broken literal; the error keeps one line and a short quote.
        { "{ \"objects\": [ { \"active\": tru[e,\n      \"name\": \"a\" },\n { \"name\": \"b\" } ] }", "content/scenes/Level01.scene.json: line 1, column 31: not valid JSON ('tru[e, \"name\": \"a\" }, { \"name\": …' is an invalid JSON literal. Expected the literal 'true'.)" },
        // A key with a control character in it is shown escaped in the path.
        { "{ \"objects\": [ { \"compo\\nnents\": [] } ] }", "content/scenes/Level01.scene.json: objects[0].compo\\u000Anents: unknown key (expected id, name, tag, layer, active, static, position, rotation, scale, rect, components, children, prefab, override)" },
        // The parser's quote of a broken value holds an apostrophe, so the quote is not cut where it closes; the reason is cut instead.
        { "{ \"objects\":  the root's height), then rides 3.6 m up to its Far End and back without end, 5 s a leg (PingPongMoveToObj; it keeps moving while paused). The deck is tagged \\\"MoveLeftRight\\\", so the ball rides along as a child of the car; kerbs on its left and right keep it aboard.\" }", "content/scenes/Level01.scene.json: line 1, column 16: not valid JSON ('the root's height), then rides" },
        // A 70,000-character type name is cut short.
        { "{ \"objects\": [ { \"components\": [ { \"type\": \"" + new string('x', 70_000) + "\" } ] } ] }", "content/scenes/Level01.scene.json: objects[0].components[0].type: unknown component type \"" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Errors_are_one_short_line(string json, string expectedStart)
    {
        using var game = HeadlessGame.Start();
        var e = Assert.Throws<SceneLoadException>(() => game.Runtime.Scenes.Reader.ReadSceneText(File, json, "Level01"));
        Assert.True(e.Message.StartsWith(expectedStart, StringComparison.Ordinal), e.Message);
        Assert.DoesNotContain('\n', e.Message);
        Assert.True(e.Message.Length < 400, e.Message);
    }

    /// <summary>
    /// Jitter2 throws on a shape near 1e8 m; such a collider is left out with one error line and the frames go on. Each
    /// scale is within what a file may give; together they make the box 1e10 m long.
    /// </summary>
    [Fact]
    public void A_collider_too_large_for_the_physics_world_is_left_out_and_the_game_runs()
    {
        using var game = HeadlessGame.Start();
        var data = game.Runtime.Scenes.Reader.ReadSceneText(File, """
            { "objects": [
              { "name": "Outer", "scale": [1e5, 1, 1], "children": [
                { "name": "Huge", "scale": [1e5, 1, 1], "components": [ { "type": "BoxCollider" } ] } ] },
              { "name": "Ball", "position": [0, 3, 0], "components": [ { "type": "SphereCollider" }, { "type": "RigidBody" } ] } ] }
            """, "Level01");
        game.Runtime.Scenes.LoadBuilt("Level01", data.Roots);
        game.RunFrames(30);
        Assert.Single(game.LogLines, l => l.Level == LogLevel.Error && l.Message.Contains("more than the physics world takes", StringComparison.Ordinal));
        Assert.True(game.Find("Ball")!.Transform.Position.Y < 3f, "the ball should fall: nothing holds it");
    }
}
