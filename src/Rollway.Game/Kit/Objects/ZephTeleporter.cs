using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Audio;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;
using Rollway.Game.Kit.Core;

namespace Rollway.Game.Kit.Objects;

/// <summary>
/// A pad that sends the marble to another teleporter: the marble entering it is stopped with input locked, both pads
/// flash and sound, half a second later it is placed above the destination, and half a second after that input is
/// unlocked. An arrival is not sent on until it has left the destination's volume.
/// </summary>
/// <remarks>
/// Its object carries the trigger volume and the whoosh's audio source. Switched off it shows no idle swirl and sends
/// nothing, though other teleporters can still send the marble to it. The send is the timed sequence
/// <c>TeleportPlayer</c>; a rewind leaves a send under way and the arrivals list alone.
/// </remarks>
public sealed class ZephTeleporter : DaxSwitchableObject
{
    [Help("The height offset from the position of this object to teleport the player to. Useful for positioning an object on the teleporter mesh.")]
    public float offsetY;

    [Help("The particle system that plays when the teleporter is active but not in use.")]
    public ParticleEffect? idleParticles;

    [Help("The particle system that plays when the teleporter is teleporting something.")]
    public ParticleEffect? actionParticles;

    [Help("The index into the targets list that the teleporter will transport to. Ignored if Random Target is set.")]
    public int destination;

    [Help("Whether or not the teleporter should randomly choose a destination from the list of targets.")]
    public bool randomTarget;

    [Help("A list of other teleporter objects that this one can choose as a destination.")]
    public ZephTeleporter?[] targets = [];

    /// <summary>Colliders sent here by other teleporters that have not yet left this volume.</summary>
    [Hidden]
    public List<Collider> recieving = new(4);

    private readonly float particleSpinSpeed = 500f;
    private Vector3 offsetVector;
    private Random random = null!;
    private int savedDestination;
    private bool savedRandomTarget;

    private AudioSource? whoosh;

    // A target list with an empty entry is level data gone wrong: the teleporter sends nothing rather than guess.
    private bool inert;

    protected override void OnCreate() => random = Runtime.Random;

    protected override void OnStart()
    {
        whoosh = GetComponent<AudioSource>();
        for (int i = 0; i < targets.Length; i++)
        {
            if (!targets[i].IsAlive())
            {
                inert = true;
                Log.Error($"{this}: targets[{i}] is empty; the teleporter sends nothing");
                break;
            }
        }
        base.OnStart();
        offsetVector = new Vector3(0, offsetY, 0);
        if (activated && HasTargets && idleParticles.IsAlive())
        {
            idleParticles.Play();
        }
        SaveCheckpointState();
    }

    private bool HasTargets => targets.Length > 0 && !inert;

    protected override void OnUpdate()
    {
        float spin = particleSpinSpeed * Time.FrameDelta;
        if (actionParticles.IsAlive())
        {
            actionParticles.Transform.Rotate(0f, 0f, spin);
        }
        if (idleParticles.IsAlive())
        {
            idleParticles.Transform.Rotate(0f, 0f, spin);
            if (activated && HasTargets && !idleParticles.IsPlaying)
            {
                idleParticles.Play();
            }
            else if (!activated && idleParticles.IsPlaying)
            {
                idleParticles.Stop();
            }
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (recieving.Contains(other) || !HasTargets || !activated)
        {
            return;
        }
        if (randomTarget)
        {
            destination = random.Next(0, targets.Length);
        }
        if ((uint)destination >= (uint)targets.Length || !KitRules.IsPlayer(other.Object))
        {
            return;
        }
        var to = targets[destination];
        if (!to.IsAlive())
        {
            return;
        }
        to.recieving.Add(other);
        if (other.Object.GetComponent<ZephPlayer>() is { } player)
        {
            StartSequence("TeleportPlayer", TeleportPlayer(player));
        }
    }

    protected override void OnTriggerExit(Collider other) => recieving.Remove(other);

    private IEnumerator<Wait?> TeleportPlayer(ZephPlayer player)
    {
        SetLock(true);
        if (actionParticles.IsAlive())
        {
            actionParticles.Play();
        }
        whoosh?.Play();
        player.Stop();
        yield return Wait.Seconds(0.5f);
        // Read again: another send may have drawn a new destination meanwhile.
        if ((uint)destination < (uint)targets.Length && targets[destination] is { IsDestroyed: false } d && player.IsAlive())
        {
            if (d.actionParticles.IsAlive())
            {
                d.actionParticles.Play();
            }
            d.GetComponent<AudioSource>()?.Play();
            player.Reposition(d.Object, offsetVector);
        }
        yield return Wait.Seconds(0.5f);
        SetLock(false);
    }

    private static void SetLock(bool locked)
    {
        if (ZephSceneManager.instance is { IsDestroyed: false } sm)
        {
            sm.inputLocked = locked;
        }
    }

    public override void SaveCheckpointState()
    {
        base.SaveCheckpointState();
        savedDestination = destination;
        savedRandomTarget = randomTarget;
    }

    public override void RestoreCheckpointState()
    {
        base.RestoreCheckpointState();
        destination = savedDestination;
        randomTarget = savedRandomTarget;
    }
}
