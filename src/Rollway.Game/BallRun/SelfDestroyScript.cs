using Rollway.Engine;

namespace Rollway.Game.BallRun;

/// <summary>Removes its object three seconds after the object starts (splashes, effects, temporary obstacles).</summary>
public sealed class SelfDestroyScript : Script
{
    protected override void OnStart() => Destroy(Object, 3f);
}
