using Rollway.Engine;
using Rollway.Engine.Audio;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;
using Rollway.Game.Kit.Core;

namespace Rollway.Game.Kit.Objects;

/// <summary>
/// A cannon that fires a projectile along its forward direction: first <see cref="fireDelay"/> after input is first
/// released, then every <see cref="fireInterval"/>, each shot with its sound, a flash of the muzzle light and a puff
/// of smoke. A switch can silence it; a respawn re-arms the full delay.
/// </summary>
/// <remarks>
/// Its object carries the shot's audio source; <see cref="smokeHolder"/> is the muzzle, where shots and smoke appear,
/// and carries the flash light, whose range the cannon animates. Switching it off or locking input pauses only the
/// starting of new shots: a running delay or interval still runs out. A cannon missing a piece it fires with says
/// so once at start-up and stays silent.
/// </remarks>
public sealed class DaxCannon : DaxSwitchableObject
{
    /// <summary>Light range at the moment of a shot.</summary>
    private const float FlashRange = 10f;

    /// <summary>How long a shot's smoke and projectile stay in the scene.</summary>
    private const float SmokeSeconds = 5f;
    private const float ShotSeconds = 2f;

    [Help("The projectile object to fire from the cannon.")]
    public SceneObject? cannonball;

    [Help("The muzzle: the object that holds the smoke particles and the flash light.")]
    public SceneObject? smokeHolder;

    [Help("The smoke particles.")]
    public ParticleEffect? smoke;

    [Help("The initial delay before firing in seconds.")]
    public float fireDelay;

    [Help("The number of seconds between firings.")]
    public float fireInterval;

    [Help("The force of the projectile.")]
    public float force;

    // True while a shot's interval runs or before firing has been allowed; false lets the next frame fire.
    private bool firing = true;

    // The initial-delay sequence has been started.
    private bool delayPassed;

    private float savedFireDelay;
    private float savedFireInterval;
    private float savedForce;

    private Light? flash;
    private AudioSource? shotSound;
    private bool inert;

    protected override void OnStart()
    {
        base.OnStart();
        SaveCheckpointState();
        shotSound = GetComponent<AudioSource>();
        flash = smokeHolder.IsAlive() ? smokeHolder.GetComponent<Light>() : null;
        inert = !Check();
        if (flash is not null)
        {
            flash.Range = 0f;
        }
    }

    /// <summary>One error line per missing piece; false when the cannon cannot fire.</summary>
    private bool Check()
    {
        bool ok = true;
        if (!cannonball.IsAlive())
        {
            Log.Error($"{this}: cannonball is not set; the cannon does not fire");
            ok = false;
        }
        else if (cannonball.GetComponent<RigidBody>() is null)
        {
            Log.Error($"{this}: cannonball {cannonball.Name} has no RigidBody; the cannon does not fire");
            ok = false;
        }
        if (!smoke.IsAlive())
        {
            Log.Error($"{this}: smoke is not set; the cannon does not fire");
            ok = false;
        }
        if (!smokeHolder.IsAlive())
        {
            Log.Error($"{this}: smokeHolder is not set; the cannon does not fire");
            ok = false;
        }
        else if (flash is null)
        {
            Log.Error($"{this}: smokeHolder {smokeHolder.Name} has no Light for the flash; the cannon does not fire");
            ok = false;
        }
        if (shotSound is null)
        {
            Log.Error($"{this}: the cannon has no AudioSource; it fires without a sound");
        }
        return ok;
    }

    private static bool Locked => ZephSceneManager.instance is not { } sm || sm.IsDestroyed || sm.inputLocked;

    protected override void OnUpdate()
    {
        if (inert || Locked || !activated)
        {
            return;
        }
        if (!delayPassed)
        {
            StartSequence("WaitForFireDelay", WaitForFireDelay());
        }
        if (!firing)
        {
            StartSequence("Fire", Fire());
        }
        if (flash!.Range > 0f)
        {
            flash.Range = Mathx.Lerp(flash.Range, 0f, Time.Delta);
        }
    }

    public override void SaveCheckpointState()
    {
        base.SaveCheckpointState();
        savedFireDelay = fireDelay;
        savedFireInterval = fireInterval;
        savedForce = force;
    }

    /// <summary>Back to the saved pose and settings, armed again: the next shot waits the full delay.</summary>
    public override void RestoreCheckpointState()
    {
        base.RestoreCheckpointState();
        firing = true;
        delayPassed = false;
        fireDelay = savedFireDelay;
        fireInterval = savedFireInterval;
        force = savedForce;
        if (flash is not null)
        {
            flash.Range = 0f;
        }
        StopAllSequences();
    }

    private IEnumerator<Wait?> WaitForFireDelay()
    {
        delayPassed = true;
        yield return Wait.Seconds(fireDelay);
        firing = false;
    }

    private IEnumerator<Wait?> Fire()
    {
        firing = true;
        shotSound?.Play();
        flash!.Range = FlashRange;
        var muzzle = smokeHolder!.Transform.Position;
        var rotation = Transform.Rotation;
        var puff = Instantiate(smoke!.Object, muzzle, rotation);
        Destroy(puff, SmokeSeconds);
        var shot = Instantiate(cannonball!, muzzle, rotation);
        shot.GetComponent<RigidBody>()?.AddForce(Transform.Forward * force, ForceMode.Impulse);
        Destroy(shot, ShotSeconds);
        yield return Wait.Seconds(fireInterval);
        firing = false;
    }
}
