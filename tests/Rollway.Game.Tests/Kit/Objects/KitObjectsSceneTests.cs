using Rollway.Engine;
using Rollway.Engine.Physics;
using Rollway.Game.Kit.Objects;

namespace Rollway.Game.Tests.Kit.Objects;

public sealed class KitObjectsSceneTests
{
    /// <summary>
    /// The objects' test scene loads without a complaint, registers every level object before its first frame, and
    /// plays a minute with every station running (mover and fan switched by their switches, the bar turning, the
    /// swirls spinning) without an error or a position that is not a number.
    /// </summary>
    [Fact]
    public void The_scene_loads_clean_and_runs_a_minute()
    {
        using var c = new ObjectsCourse();
        var registered = DaxCheckpointManager.gameObjects.Select(o => $"{o.Object.Name}:{o.GetType().Name}").ToArray();
        Assert.Equal(
            ["Plate:DaxSwitch", "Mover:DaxMover", "Rotator:DaxRotator", "Collapser Near:DaxCollapser", "Collapser Far:DaxCollapser",
             "Plate:DaxSwitch", "Fan:DaxFan", "Plate:DaxSwitch", "Teleporter A:ZephTeleporter", "Teleporter B:ZephTeleporter",
             "Gun:DaxCannon", "Bomb Target:DaxBomb", "Bomb 1:DaxBomb", "Bomb 2:DaxBomb", "Bomb 3:DaxBomb", "Arm:DaxCatapult"],
            registered);
        c.PastCountdown();
        c.Mover.SwitchOn();
        c.Game.RunSeconds(60f);
        Assert.Empty(c.Errors);
        Assert.Empty(c.Lines(LogLevel.Warning));
        foreach (var body in c.Game.FindObjectsOfType<RigidBody>())
        {
            Assert.True(float.IsFinite(body.Transform.Position.X + body.Transform.Position.Y + body.Transform.Position.Z), body.Object.Name);
        }
    }
}
