using System.Numerics;
using System.Text.Json.Nodes;
using Rollway.Engine.Physics;
using Rollway.Engine.Tests.Support;

namespace Rollway.Engine.Tests.Physics;

public sealed class SandboxPhysicsTests
{
    private static string RepoContent([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "content"));

    /// <summary>
    /// Fault: the Sandbox's physics corner is dead (no collider under the ball, a trigger nothing passes, crates
    /// that nothing hits). Its objects are loaded on their own (the rest of the scene needs the game's scripts)
    /// and run for six seconds: the ball rolls down the ramp, through the gate and into the crates.
    /// </summary>
    [Fact]
    public void The_sandbox_ball_rolls_down_the_ramp_through_the_gate_and_into_the_crates()
    {
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(RepoContent(), "scenes", "Sandbox.scene.json")))!;
        var objects = new JsonArray();
        foreach (var o in scene["objects"]!.AsArray())
        {
            if (o!["name"]!.GetValue<string>().StartsWith("Physics ", StringComparison.Ordinal))
            {
                objects.Add(o.DeepClone());
            }
        }
        Assert.Equal(7, objects.Count);
        using var game = Games.Start();
        game.LoadText(new JsonObject { ["objects"] = objects }.ToJsonString(), "SandboxPhysics");
        var ball = game.Find("Physics Ball")!;
        var log = ball.AddComponent<ContactLog>();
        var crate = game.Find("Physics Crate Top")!;
        var crateStart = crate.Transform.Position;
        game.RunSeconds(6);
        Assert.Equal(1, log.Count("TriggerEnter:Physics Gate"));
        Assert.Equal(1, log.Count("TriggerExit:Physics Gate"));
        Assert.True(log.Count("CollisionEnter:Physics Ramp") >= 1);
        Assert.True(log.Count("CollisionEnter:Physics Crate") >= 1, string.Join(", ", log.lines.Where(l => !l.Contains("Stay", StringComparison.Ordinal))));
        Assert.True(Vector3.Distance(crateStart, crate.Transform.Position) > 0.3f, $"the top crate is still at {crate.Transform.Position}");
        Assert.True(ball.Transform.Position.Y > 0.2f, "the ball fell through the floor");
        Assert.DoesNotContain(game.LogLines, l => l.Level == LogLevel.Error);
    }

    /// <summary>Fault: the shipped physics settings do not load cleanly or differ from what the engine was tuned for.</summary>
    [Fact]
    public void The_shipped_physics_settings_load_without_errors()
    {
        var settings = new PhysicsSettings();
        int errors = Log.ErrorCount;
        settings.Read(File.ReadAllText(Path.Combine(RepoContent(), "physics.json")));
        Assert.Equal(errors, Log.ErrorCount);
        Assert.Equal(new Vector3(0, -9.81f, 0), settings.Gravity);
        Assert.Equal(GameTime.FixedStep, settings.FixedStep, 1e-6f);
        Assert.True(settings.AllowSleeping);
    }
}
