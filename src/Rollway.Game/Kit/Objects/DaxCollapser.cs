using Rollway.Engine;
using Rollway.Engine.Audio;
using Rollway.Engine.Physics;
using Rollway.Game.Kit.Core;

namespace Rollway.Game.Kit.Objects;

/// <summary>
/// A platform that gives way under the marble: at the first touch it creaks, rocks back and forth about its Z axis,
/// and after <see cref="fallDelay"/> drops under gravity. Once below the level's death height it freezes where it is,
/// until a respawn puts it back, ready to collapse again.
/// </summary>
/// <remarks>
/// Its object carries a collider, the creak's audio source and a rigid body that the level sets kinematic; the drop
/// clears the kinematic flag. The rocking and the drop are the timed sequence <c>Collapse</c>.
/// </remarks>
public sealed class DaxCollapser : DaxSwitchableObject
{
    [Help("The delay in seconds before the object falls after it is touched.")]
    public float fallDelay;

    [Help("The angle that the object rocks back and forth at before falling.")]
    public float rockAngle;

    [Help("The time in seconds between rocking motions.")]
    public float rockTime;

    private bool falling;
    private float savedFallDelay;
    private float savedRockAngle;
    private float savedRockTime;

    private RigidBody? body;
    private AudioSource? creak;

    internal bool Falling => falling;

    protected override void OnStart()
    {
        body = GetComponent<RigidBody>();
        creak = GetComponent<AudioSource>();
        if (body is null)
        {
            Log.Error($"{this}: the platform has no RigidBody; it cannot rock or fall");
        }
        if (!(rockTime > 0f))
        {
            // The swing divides by it; the platform still drops after its delay.
            Log.Error($"{this}: rockTime is {KitRules.Number(rockTime)}, not above 0; the platform does not rock before it falls");
        }
        base.OnStart();
        SaveCheckpointState();
    }

    protected override void OnUpdate()
    {
        if (body is not null && ZephSceneManager.instance is { } sm && !sm.IsDestroyed && Transform.Position.Y < sm.floor)
        {
            body.IsKinematic = true;
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (KitRules.Locked || !activated || !KitRules.IsPlayer(collision.Object) || falling || body is null)
        {
            return;
        }
        creak?.Play();
        falling = true;
        StartSequence("Collapse", Collapse());
    }

    private IEnumerator<Wait?> Collapse()
    {
        double startTime = Time.NowPrecise;
        float rockTimer = 0f;
        while (body is { IsKinematic: true })
        {
            rockTimer += Time.FrameDelta;
            if (rockTime > 0f)
            {
                var e = Transform.EulerAngles;
                e.Z = rockAngle * MathF.Sin(rockTimer / rockTime);
                Transform.EulerAngles = e;
            }
            if (Time.NowPrecise - startTime > fallDelay)
            {
                body.IsKinematic = false;
            }
            yield return Wait.Frame;
        }
    }

    public override void SaveCheckpointState()
    {
        base.SaveCheckpointState();
        savedFallDelay = fallDelay;
        savedRockAngle = rockAngle;
        savedRockTime = rockTime;
    }

    public override void RestoreCheckpointState()
    {
        base.RestoreCheckpointState();
        fallDelay = savedFallDelay;
        rockAngle = savedRockAngle;
        rockTime = savedRockTime;
        if (body is not null)
        {
            body.IsKinematic = true;
        }
        falling = false;
    }
}
