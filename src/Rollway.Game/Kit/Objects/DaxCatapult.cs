using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Audio;
using Rollway.Engine.Physics;
using Rollway.Game.Kit.Core;

namespace Rollway.Game.Kit.Objects;

/// <summary>
/// A launch pad with a hinged arm: the marble entering its trigger is thrown along the catapult's own up and
/// forward directions, and the arm tips up by 45° and falls back with a sound. A switch can disable it.
/// </summary>
/// <remarks>
/// The script sits on the arm: its object has the trigger, the audio source, and is the object whose local rotation
/// is animated (at rest its local angles are zero). While the arm moves no second throw is made. Switching it off
/// or locking input never interrupts a running arm; it only prevents the next throw.
/// </remarks>
public sealed class DaxCatapult : DaxSwitchableObject
{
    /// <summary>How far the arm tips about its local x axis, and how long each half of the swing takes.</summary>
    private const float ArmAngle = 45f;
    private const float HalfSwingSeconds = 0.125f;

    [Help("The upward force exerted on the player by the catapult.")]
    public float upForce;

    [Help("The forward force exerted on the player by the catapult.")]
    public float forwardForce;

    // An arm swing is running; no throw while it does.
    private bool launching;

    private float savedUpForce;
    private float savedForwardForce;

    private AudioSource? sound;

    protected override void OnStart()
    {
        base.OnStart();
        SaveCheckpointState();
        sound = GetComponent<AudioSource>();
        if (sound is null)
        {
            Log.Error($"{this}: the catapult has no AudioSource; it throws without a sound");
        }
    }

    private static bool Locked => ZephSceneManager.instance is not { } sm || sm.IsDestroyed || sm.inputLocked;

    protected override void OnTriggerEnter(Collider other)
    {
        if (Locked || !activated || !other.Object.Name.Contains("DaxPlayer", StringComparison.Ordinal) || launching)
        {
            return;
        }
        launching = true;
        // Taken before the arm moves: the throw follows the catapult at rest.
        var up = Transform.Up;
        var forward = Transform.Forward;
        StartSequence("LaunchCatapult", LaunchCatapult());
        if (other.AttachedRigidBody is { } body)
        {
            body.AddForce(up * upForce, ForceMode.Acceleration);
            body.AddForce(forward * forwardForce, ForceMode.Acceleration);
        }
    }

    public override void SaveCheckpointState()
    {
        base.SaveCheckpointState();
        savedUpForce = upForce;
        savedForwardForce = forwardForce;
    }

    /// <summary>Back to the saved pose and forces; a swing in progress runs on.</summary>
    public override void RestoreCheckpointState()
    {
        base.RestoreCheckpointState();
        upForce = savedUpForce;
        forwardForce = savedForwardForce;
    }

    /// <summary>
    /// The arm up to 45° and back to rest, 0.125 s each way. Each half ends when the angle read back gets there or
    /// when its time is up: an angle read back as 44.99998° (or a rest read as 359.99998°) would otherwise hold the
    /// arm in its loop for good, and the catapult would never throw again.
    /// </summary>
    private IEnumerator<Wait?> LaunchCatapult()
    {
        sound?.Play();
        var start = Vector3.Zero;
        var end = new Vector3(ArmAngle, 0f, 0f);
        float timer = 0f;
        float t = 0f;
        while (Transform.LocalEulerAngles.X < ArmAngle && t < 1f)
        {
            timer += Time.Delta;
            t = Mathx.Clamp01(timer / HalfSwingSeconds);
            Transform.LocalEulerAngles = Mathx.Lerp(start, end, t);
            yield return Wait.Frame;
        }
        timer = 0f;
        t = 0f;
        while (Transform.LocalEulerAngles.X > 0f && t < 1f)
        {
            timer += Time.Delta;
            t = Mathx.Clamp01(timer / HalfSwingSeconds);
            Transform.LocalEulerAngles = Mathx.Lerp(end, start, t);
            yield return Wait.Frame;
        }
        var rest = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = new Vector3(0f, rest.Y, rest.Z);
        launching = false;
    }
}
