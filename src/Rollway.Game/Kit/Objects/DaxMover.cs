using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Physics;

namespace Rollway.Game.Kit.Objects;

/// <summary>
/// A platform that travels along its stops: from the first to the last and back, pausing at the two ends (or at every
/// stop), or once to the last stop and then switching itself off. It can carry the marble by taking it as a child
/// while they touch.
/// </summary>
/// <remarks>
/// It travels in the physics step, by its transform (a kinematic body, so a short move pushes what is in the way);
/// pauses are the timed sequence <c>WaitForDelay</c>. Its whole motion is saved at a checkpoint; a one-way mover that
/// had not finished starts its run again from the first stop on a respawn.
/// </remarks>
public sealed class DaxMover : DaxSwitchableObject
{
    [Help("Attaches the player to the platform.")]
    public bool attachPlayer;

    [Help("Makes the object pause at all stops instead of just the endpoints.")]
    public bool pauseAtAllStops;

    [Help("When set, stops the object from going back and forth between stops.")]
    public bool oneWay;

    [Help("The points that the object travels between. They must be in order.")]
    public SceneObject?[] stops = [];

    [Help("The number of seconds to pause at a stop.")]
    public float stopDelay;

    [Help("The speed of the object.")]
    public float speed;

    private bool delayed = true;
    private bool reverse;
    private int currStop;
    private Vector3 motionVector;
    private Vector3 target;
    private bool finished;

    private bool savedAttachPlayer;
    private bool savedPauseAtAllStops;
    private bool savedOneWay;
    private float savedStopDelay;
    private float savedSpeed;
    private bool savedDelayed;
    private bool savedReverse;
    private int savedCurrStop;
    private Vector3 savedMotionVector;
    private Vector3 savedTarget;
    private bool savedFinished;

    // A stop list with an empty entry cannot be travelled; the mover stays where the level put it.
    private bool broken;

    internal int CurrStop => currStop;

    internal bool Delayed => delayed;

    internal bool Reverse => reverse;

    internal bool Finished => finished;

    internal Vector3 Target => target;

    /// <summary>The stops can be travelled: two or more, none empty.</summary>
    private bool Travels => !broken && stops.Length >= 2;

    protected override void OnStart()
    {
        currStop = 0;
        for (int i = 0; i < stops.Length; i++)
        {
            if (!stops[i].IsAlive())
            {
                broken = true;
                Log.Error($"{this}: stops[{i}] is empty; the mover stays where it is");
                break;
            }
        }
        if (stops.Length == 0)
        {
            Log.Error("You have not setup any waypoints for this moving object!");
        }
        else if (!broken)
        {
            Transform.Teleport(stops[0]!.Transform.Position);
            if (stops.Length >= 2)
            {
                SetupNextWaypoint();
            }
        }
        if (stops.Length == 1)
        {
            Log.Warning("This moving object only has 1 waypoint. It must have at least 2 in order to move.");
        }
        base.OnStart();
        StartSequence("WaitForDelay", WaitForDelay());
    }

    protected override void OnPhysicsStep()
    {
        if (KitRules.Locked || delayed || !activated || !Travels)
        {
            return;
        }
        var here = Transform.Position;
        var candidate = here + (motionVector * (speed * Time.FixedDelta));
        candidate = new Vector3(
            Clamp(candidate.X, motionVector.X, target.X),
            Clamp(candidate.Y, motionVector.Y, target.Y),
            Clamp(candidate.Z, motionVector.Z, target.Z));
        if (KitRules.SamePlace(candidate, target))
        {
            // Steps summed in floats fall a few millionths short; the leg ends on the stop itself.
            Transform.Position = target;
            SetupNextWaypoint();
        }
        else
        {
            Transform.Position = candidate;
        }
    }

    /// <summary>One axis of a step, held short of the stop it heads for.</summary>
    private static float Clamp(float candidate, float direction, float stop) =>
        direction > 0 ? MathF.Min(candidate, stop) : direction < 0 ? MathF.Max(candidate, stop) : candidate;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (attachPlayer && KitRules.IsPlayer(collision.Object))
        {
            collision.Object.Transform.SetParent(Transform);
        }
    }

    protected override void OnCollisionExit(Collision collision) => Detach(collision);

    /// <summary>
    /// Whatever stops touching the platform leaves its parent. Only a body's own object is taken off: a collider that
    /// is a part of a larger body (or of the level's static scenery) stays where the level put it.
    /// </summary>
    internal static void Detach(Collision collision)
    {
        var obj = collision.Object;
        if (obj.IsDestroyed || obj.Transform.Parent is null)
        {
            return;
        }
        if (collision.RigidBody is { } body && body.Object == obj)
        {
            obj.Transform.SetParent(null);
        }
    }

    /// <summary>Chooses the stop to head for next, turning at the ends (and switching a one-way mover off at the last).</summary>
    private void SetupNextWaypoint()
    {
        if (reverse)
        {
            if (currStop != 0)
            {
                currStop--;
            }
            else
            {
                currStop = 1;
                reverse = false;
                if (!pauseAtAllStops)
                {
                    StartSequence("WaitForDelay", WaitForDelay());
                }
            }
        }
        else if (currStop == stops.Length - 1)
        {
            if (oneWay)
            {
                finished = true;
                activated = false;
            }
            reverse = true;
            currStop--;
            if (!pauseAtAllStops)
            {
                StartSequence("WaitForDelay", WaitForDelay());
            }
        }
        else
        {
            currStop++;
        }
        target = stops[currStop]!.Transform.Position;
        AimAtTarget();
        if (pauseAtAllStops)
        {
            StartSequence("WaitForDelay", WaitForDelay());
        }
    }

    /// <summary>The unit direction from here to <see cref="target"/>; none when it is here already.</summary>
    private void AimAtTarget()
    {
        var d = target - Transform.Position;
        float length = d.Length();
        motionVector = length > 0f ? d / length : Vector3.Zero;
    }

    private IEnumerator<Wait?> WaitForDelay()
    {
        delayed = true;
        yield return Wait.Seconds(stopDelay);
        delayed = false;
    }

    public override void SaveCheckpointState()
    {
        base.SaveCheckpointState();
        savedAttachPlayer = attachPlayer;
        savedPauseAtAllStops = pauseAtAllStops;
        savedOneWay = oneWay;
        savedStopDelay = stopDelay;
        savedSpeed = speed;
        savedDelayed = delayed;
        savedReverse = reverse;
        savedCurrStop = currStop;
        savedMotionVector = motionVector;
        savedTarget = target;
        savedFinished = finished;
    }

    public override void RestoreCheckpointState()
    {
        StopSequence("WaitForDelay");
        base.RestoreCheckpointState();
        stopDelay = savedStopDelay;
        speed = savedSpeed;
        attachPlayer = savedAttachPlayer;
        pauseAtAllStops = savedPauseAtAllStops;
        oneWay = savedOneWay;
        if (!savedFinished)
        {
            if (oneWay)
            {
                currStop = 0;
                if (stops.Length > 0 && !broken)
                {
                    Transform.Teleport(stops[0]!.Transform.Position);
                    if (stops.Length >= 2)
                    {
                        SetupNextWaypoint();
                    }
                    delayed = true;
                }
            }
            else
            {
                delayed = savedDelayed;
                reverse = savedReverse;
                currStop = savedCurrStop;
                motionVector = savedMotionVector;
                target = savedTarget;
            }
        }
        else if (Travels)
        {
            // The motion goes on from where it had got to, but the mover is back at its saved place: heading on
            // along the old line would miss a stop round a corner and leave the mover stuck short of it for good.
            AimAtTarget();
        }
        if (delayed)
        {
            StartSequence("WaitForDelay", WaitForDelay());
        }
    }
}
