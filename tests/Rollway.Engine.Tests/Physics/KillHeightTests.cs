using Rollway.Engine.Tests.Support;

namespace Rollway.Engine.Tests.Physics;

public sealed class KillHeightTests
{
    /// <summary>A body that falls out of the world is switched off instead of falling for ever (its numbers would blow up).</summary>
    [Fact]
    public void Bodies_below_the_kill_height_leave_the_world()
    {
        using var game = Games.Start();
        game.LoadText("""{ "objects": [ { "name": "Plank", "position": [0, 0, 0], "components": [ { "type": "BoxCollider" }, { "type": "RigidBody" } ] } ] }""");
        var plank = game.Find("Plank")!;
        game.Runtime.Physics.Settings.KillHeight = -20f;
        Assert.True(game.RunUntil(() => !plank.ActiveSelf, 5f));
        Assert.InRange(plank.Transform.Position.Y, -25f, -20f);
        Assert.Equal(0, game.Runtime.Physics.BodyCount);
        Assert.DoesNotContain(game.LogLines, l => l.Level == LogLevel.Error);
    }
}
