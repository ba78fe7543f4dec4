using Rollway.Engine;
using Rollway.Engine.Rendering;

namespace Rollway.Game.BallRun;

/// <summary>Sets the playback speed of one named state of its object's animation before the first frame.</summary>
public sealed class AnimationSpeedController : Script
{
    public Animation? anim;
    public float speed;
    public string aniName = "";

    protected override void OnStart()
    {
        anim = GetComponent<Animation>();
        var state = anim?[aniName];
        if (state is null)
        {
            Log.Error($"{this}: no animation state \"{aniName}\" on {Object.Name}");
            return;
        }
        state.Speed = speed;
    }
}
