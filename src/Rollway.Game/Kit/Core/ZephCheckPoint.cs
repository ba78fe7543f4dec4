using Rollway.Engine;
using Rollway.Engine.Audio;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;

namespace Rollway.Game.Kit.Core;

/// <summary>
/// A spawn point further along the course: the marble's first entry into its trigger plays its chime, starts its
/// effects and tells the scene manager, which may move the spawn point here. The level's start (entry 0 of the
/// spawn points) counts as passed from the beginning.
/// </summary>
public sealed class ZephCheckPoint : ZephSpawnPoint
{
    public ParticleEffect? particles1;
    public ParticleEffect? particles2;
    internal bool passed;

    // The frame of the pass: the effects start on the frame after it.
    private long passedFrame = -1;

    protected override void OnStart()
    {
        if (ZephSceneManager.instance is { } sm && sm.spawnPoints.Count > 0 && sm.spawnPoints[0] == Object)
        {
            passed = true;
        }
    }

    protected override void OnUpdate()
    {
        // The effects start the frame after the pass and start again whenever the first one has stopped.
        if (passed && Time.Frame > passedFrame && particles1.IsAlive() && !particles1.IsPlaying)
        {
            particles1.Play();
            if (particles2.IsAlive())
            {
                particles2.Play();
            }
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.Name.Contains("DaxPlayer", StringComparison.Ordinal) || passed)
        {
            return;
        }
        passed = true;
        passedFrame = Time.Frame;
        GetComponent<AudioSource>()?.Play();
        if (ZephSceneManager.instance.IsAlive())
        {
            ZephSceneManager.instance.HandleCheckpointPass(Object);
        }
    }
}
