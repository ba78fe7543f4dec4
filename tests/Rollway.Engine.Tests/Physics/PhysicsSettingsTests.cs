using System.Numerics;
using Rollway.Engine.Physics;

namespace Rollway.Engine.Tests.Physics;

public sealed class PhysicsSettingsTests
{
    /// <summary>
    /// Fault: a bad entry in physics.json stops the game or is silently taken (a step longer than Jitter2 is made
    /// for, a negative iteration count); each must give an error line naming the key and keep the default.
    /// </summary>
    [Theory]
    [InlineData("""{ "fixedStep": 0.05 }""", "\"fixedStep\"")]
    [InlineData("""{ "fixedStep": -1 }""", "\"fixedStep\"")]
    [InlineData("""{ "gravity": [0, "down", 0] }""", "\"gravity\"")]
    [InlineData("""{ "solverIterations": 0 }""", "\"solverIterations\"")]
    [InlineData("""{ "teleportDistance": 0 }""", "\"teleportDistance\"")]
    [InlineData("""{ "layers": { "2": "Mine" } }""", "built-in")]
    [InlineData("""{ "layers": { "40": "Far" } }""", "0..31")]
    [InlineData("""{ "ignoreCollisions": [["Nowhere", "Default"]] }""", "unknown layer")]
    [InlineData("""{ "gravty": [0, -1, 0] }""", "unknown physics setting")]
    [InlineData("""{ "gravity": [0, -9.81, 0] """, "not valid JSON")]
    public void A_bad_entry_is_reported_by_name_and_keeps_its_default(string json, string message)
    {
        using var scene = PhysicsScene.Start();
        var settings = new PhysicsSettings();
        settings.Read(json);
        Assert.Contains(scene.Game.LogLines, l => l.Level == LogLevel.Error && l.Message.Contains("content/physics.json", StringComparison.Ordinal) && l.Message.Contains(message, StringComparison.Ordinal));
        var defaults = new PhysicsSettings();
        Assert.True(settings.FixedStep is > 0 and <= GameTime.FixedStep);
        Assert.Equal(defaults.Gravity, settings.Gravity);
        Assert.Equal(defaults.SolverIterations, settings.SolverIterations);
        Assert.True(settings.TeleportDistance > 0);
    }

    /// <summary>Fault: user layer names or the collision matrix from the file do not reach the world.</summary>
    [Fact]
    public void Named_layers_and_ignored_pairs_reach_the_world()
    {
        using var scene = PhysicsScene.Start();
        var settings = scene.World.Settings;
        settings.Read("""{ "layers": { "8": "Ghost" }, "ignoreCollisions": [["Ghost", "Default"]] }""");
        Assert.False(settings.LayersCollide(8, 0));
        Assert.False(settings.LayersCollide(0, 8));
        Assert.True(settings.LayersCollide(8, 8));
        scene.Floor();
        var ghost = scene.Ball(new Vector3(0, 2, 0), name: "Ghost");
        ghost.Layer = 8;
        var solid = scene.Ball(new Vector3(3, 2, 0), name: "Solid");
        scene.Seconds(1.5f);
        Assert.True(ghost.Transform.Position.Y < -2f, $"the ghost ball rests at {ghost.Transform.Position.Y}");
        Assert.Equal(0.5f, solid.Transform.Position.Y, 0.02f);
    }
}
