using Rollway.Engine;
using Rollway.Engine.Audio;
using Rollway.Engine.Physics;

namespace Rollway.Game.BallRun;

/// <summary>The ball's rolling loop: louder and higher the faster the ball rolls on the ground, silent in the air.</summary>
public sealed class RollingSound : Script
{
    public AudioSource? source;
    public RigidBody? body;

    /// <summary>The speed at which the loop is at full loudness.</summary>
    public float fullSpeed = 8f;
    public float minPitch = 0.7f;
    public float maxPitch = 1.5f;

    private float level;

    protected override void OnStart()
    {
        source ??= GetComponent<AudioSource>();
        body ??= GetComponent<RigidBody>();
    }

    protected override void OnUpdate()
    {
        if (source is null || body is null)
        {
            return;
        }
        float speed = body.IsKinematic ? 0f : body.Velocity.Length();
        float target = GroundCheck.isGroudTouching ? Math.Clamp(speed / fullSpeed, 0f, 1f) : 0f;
        // Ease toward the target so bumps do not click.
        level += (target - level) * Math.Clamp(Time.Delta * 8f, 0f, 1f);
        source.Modulation = level;
        source.Pitch = minPitch + ((maxPitch - minPitch) * level);
    }
}
