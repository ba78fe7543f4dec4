using Rollway.Engine;
using Rollway.Engine.Audio;
using Rollway.Engine.Physics;

namespace Rollway.Game.Kit.Core;

/// <summary>The end of a kit level: the marble's first entry into its trigger plays its sound and clears the level.</summary>
public sealed class ZephFinishLine : Script
{
    internal bool finished;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.Name.Contains("DaxPlayer", StringComparison.Ordinal) || finished)
        {
            return;
        }
        finished = true;
        GetComponent<AudioSource>()?.Play();
        if (ZephSceneManager.instance.IsAlive())
        {
            ZephSceneManager.instance.HandleLevelCleared();
        }
    }
}
