using Rollway.Engine;
using Rollway.Engine.Rendering;

namespace Rollway.Game.Kit.Objects;

/// <summary>
/// A fan's air made visible: streaks that blow while the fan is on and stop the moment it is switched off, so the
/// wind reads from afar (the blades only run down slowly, and the hum is not heard across a level).
/// </summary>
/// <remarks>
/// A presentation script of the kit levels, not one of the level objects: it keeps no checkpoint state (it follows
/// the fan, which is rewound). Streaks already blown drift on and fade as they would.
/// </remarks>
public sealed class KitFanAir : Script
{
    [Help("The fan whose air this shows.")]
    public DaxFan? fan;

    [Help("The streaks that blow while the fan is on.")]
    public ParticleEffect? air;

    protected override void OnStart()
    {
        if (!fan.IsAlive() || !air.IsAlive())
        {
            Log.Error($"{this}: {(fan.IsAlive() ? "air" : "fan")} is not set; no air is shown");
        }
    }

    protected override void OnUpdate()
    {
        if (!fan.IsAlive() || !air.IsAlive())
        {
            return;
        }
        if (fan.activated && !air.IsPlaying)
        {
            air.Play();
        }
        else if (!fan.activated && air.IsPlaying)
        {
            air.Stop();
        }
    }
}
