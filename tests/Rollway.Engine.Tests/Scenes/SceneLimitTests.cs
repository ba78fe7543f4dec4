using Rollway.Engine.Hosting;
using Rollway.Engine.Physics;
using Rollway.Engine.Tests.Support;

namespace Rollway.Engine.Tests.Scenes;

/// <summary>
/// Values the loader hands to the physics library are range-checked: a value just inside its range loads and the
/// body steps cleanly; one just outside is refused with the loader's line naming the range. Before the checks a
/// mass of 1e-45 or 3e38 loaded and the first step (or the scene's teardown) ended the game with the physics
/// library's exception.
/// </summary>
public sealed class SceneLimitTests : IDisposable
{
    private readonly HeadlessGame game = Games.Start();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// A floor, and a subject whose first component is <paramref name="type"/> with <paramref name="key"/> set; a
    /// rigid body or a sphere is added so that every case is a dynamic body with a solid shape (mesh colliders stay
    /// static: triangles carry no mass).
    /// </summary>
    private static string Scene(string type, string key, string value)
    {
        string first = type == "object" ? "" : $$"""{ "type": "{{type}}", "{{key}}": {{value}}{{(type == "MeshCollider" ? ", \"triangles\": [0, 1, 2]" : "")}} }""";
        string rest = type switch
        {
            "object" => """{ "type": "SphereCollider" }, { "type": "RigidBody" }""",
            "RigidBody" => """{ "type": "SphereCollider" }""",
            "MeshCollider" => "",
            _ => """{ "type": "RigidBody" }""",
        };
        string components = string.Join(", ", new[] { first, rest }.Where(static s => s.Length > 0));
        string scale = type == "object" ? $", \"{key}\": {value}" : "";
        return $$"""
            { "objects": [
              { "name": "Floor", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "size": [40, 1, 40] } ] },
              { "name": "Subject", "position": [0, 2, 0]{{scale}}, "components": [ {{components}} ] } ] }
            """;
    }

    [Theory]
    [InlineData("RigidBody", "mass", "1e-6")]
    [InlineData("RigidBody", "mass", "1e9")]
    [InlineData("RigidBody", "drag", "1000")]
    [InlineData("RigidBody", "angularDrag", "0")]
    [InlineData("RigidBody", "velocity", "[100000, 0, -100000]")]
    [InlineData("RigidBody", "angularVelocity", "[0, 10000, 0]")]
    [InlineData("SphereCollider", "friction", "100")]
    [InlineData("SphereCollider", "bounciness", "1")]
    [InlineData("SphereCollider", "radius", "0")]
    [InlineData("SphereCollider", "radius", "500000")]
    [InlineData("SphereCollider", "center", "[0, -1000000, 0]")]
    [InlineData("BoxCollider", "size", "[1000000, 0, 1]")]
    [InlineData("CapsuleCollider", "radius", "500000")]
    [InlineData("CapsuleCollider", "height", "1000000")]
    [InlineData("MeshCollider", "vertices", "[[0, 0, 0], [1000000, 0, 0], [0, 0, -1000000]]")]
    [InlineData("object", "scale", "[1000000, 1, 1]")]
    [InlineData("object", "scale", "-1000000")]
    public void A_value_at_the_edge_of_its_range_loads_and_steps(string type, string key, string value)
    {
        game.LoadText(Scene(type, key, value));
        game.RunFrames(30);
        var subject = game.Find("Subject")!;
        var p = subject.Transform.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"the subject went to {p}");
        if (subject.GetComponent<RigidBody>() is { } rb)
        {
            var v = rb.Velocity;
            Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), $"the subject's velocity is {v}");
        }
        Assert.DoesNotContain(game.LogLines, l => l.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData("RigidBody", "mass", "1e-45", "expected a number from 1e-6 to 1e9, found 1e-45")]
    [InlineData("RigidBody", "mass", "3e38", "expected a number from 1e-6 to 1e9, found 3e38")]
    [InlineData("RigidBody", "mass", "9.9e-7", "expected a number from 1e-6 to 1e9, found 9.9e-7")]
    [InlineData("RigidBody", "mass", "1.01e9", "expected a number from 1e-6 to 1e9, found 1.01e9")]
    [InlineData("RigidBody", "mass", "0", "expected a number from 1e-6 to 1e9, found 0")]
    [InlineData("RigidBody", "mass", "1e39", "expected a number within the range of a float, found 1e39")]
    [InlineData("RigidBody", "drag", "1000.5", "expected a number from 0 to 1000, found 1000.5")]
    [InlineData("RigidBody", "angularDrag", "-0.01", "expected a number from 0 to 1000, found -0.01")]
    [InlineData("RigidBody", "velocity", "[0, 0, -100001]", "expected [x, y, z], each from -1e5 to 1e5, found [0, 0, -100001]")]
    [InlineData("RigidBody", "angularVelocity", "[10001, 0, 0]", "expected [x, y, z], each from -1e4 to 1e4, found [10001, 0, 0]")]
    [InlineData("SphereCollider", "friction", "100.1", "expected a number from 0 to 100, found 100.1")]
    [InlineData("SphereCollider", "friction", "-0.1", "expected a number from 0 to 100, found -0.1")]
    [InlineData("SphereCollider", "bounciness", "1.01", "expected a number from 0 to 1, found 1.01")]
    [InlineData("SphereCollider", "radius", "1000001", "expected a number from 0 to 1e6, found 1000001")]
    [InlineData("SphereCollider", "center", "[0, -1000001, 0]", "expected [x, y, z], each from -1e6 to 1e6, found [0, -1000001, 0]")]
    [InlineData("BoxCollider", "size", "[1, -1, 1]", "expected [x, y, z], each from 0 to 1e6, found [1, -1, 1]")]
    [InlineData("CapsuleCollider", "radius", "-0.5", "expected a number from 0 to 1e6, found -0.5")]
    [InlineData("CapsuleCollider", "height", "1000001", "expected a number from 0 to 1e6, found 1000001")]
    [InlineData("object", "scale", "[1, 1e7, 1]", "expected [x, y, z], each from -1e6 to 1e6, found [1, 1e7, 1]")]
    [InlineData("object", "scale", "1000001", "expected a number from -1e6 to 1e6, found 1000001")]
    public void A_value_outside_its_range_is_refused_with_the_range(string type, string key, string value, string problem)
    {
        var e = game.LoadError(Scene(type, key, value), "Level03");
        string at = type == "object" ? $"objects[1].{key}" : $"objects[1].components[0].{key}";
        Assert.Equal($"content/scenes/Level03.scene.json: {at}: {problem}", e.Message);
    }

    /// <summary>A list is checked item by item, and the error names the item.</summary>
    [Fact]
    public void A_vertex_outside_the_range_is_named_by_its_index()
    {
        var e = game.LoadError(Scene("MeshCollider", "vertices", "[[0, 0, 0], [0, 0, 1], [2e6, 0, 0]]"), "Level03");
        Assert.Equal("content/scenes/Level03.scene.json: objects[1].components[0].vertices[2]: expected [x, y, z], each from -1e6 to 1e6, found [2e6, 0, 0]", e.Message);
    }

    /// <summary>A prefab's override goes through the same check as the value in the prefab itself.</summary>
    [Fact]
    public void An_override_outside_the_range_is_refused()
    {
        var e = game.LoadError("""{ "objects": [ { "prefab": "tests/ball", "override": { "RigidBody.mass": 3e38 } } ] }""", "Level03");
        Assert.Equal("content/scenes/Level03.scene.json: objects[0].override.RigidBody.mass: expected a number from 1e-6 to 1e9, found 3e38", e.Message);
    }

    /// <summary>
    /// Fault: scales each within range multiply down a hierarchy past what a float holds; Jitter2 threw on the
    /// infinite box and the scene never ran. The collider is left out with one error line and the world steps on.
    /// </summary>
    [Fact]
    public void Nested_scales_that_multiply_past_a_float_leave_the_collider_out()
    {
        string box = """{ "name": "Box", "scale": [1000000, 1, 1], "components": [ { "type": "BoxCollider" }, { "type": "RigidBody" } ] }""";
        for (int i = 0; i < 6; i++)
        {
            box = $$"""{ "name": "Level{{i}}", "scale": [1000000, 1, 1], "children": [ {{box}} ] }""";
        }
        game.LoadText($$"""{ "objects": [ {{box}}, { "name": "Ball", "position": [0, 3, 0], "components": [ { "type": "SphereCollider" }, { "type": "RigidBody" } ] } ] }""");
        game.RunFrames(30);
        Assert.Contains(game.LogLines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Box (BoxCollider): its scale <Infinity, 1, 1>", StringComparison.Ordinal));
        Assert.True(game.Find("Ball")!.Transform.Position.Y < 3f, "the ball should fall: nothing holds it");
    }
}
