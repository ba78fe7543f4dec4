using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Physics;

namespace Rollway.Game.Kit.Objects;

/// <summary>The local axis a rotator turns about. Y comes first: it is the usual one.</summary>
public enum RotateAxis
{
    Y = 0,
    X = 1,
    Z = 2,
}

/// <summary>The sense of a rotator's turn.</summary>
public enum ClockDirection
{
    Clockwise = 0,
    Counterclockwise = 1,
}

/// <summary>
/// Turns its object about one of its own axes in steps: a fixed number of degrees at a fixed speed, a pause, and
/// again. A large step with no pause turns it continuously. Like a mover it can carry the marble.
/// </summary>
/// <remarks>
/// The turn is made every frame, by the object's transform (a kinematic body, so the turn pushes what is in the way);
/// the pause is the timed sequence <c>WaitForDelay</c>. Turns add up from wherever the object is, so after n steps it
/// has turned n × <see cref="stepDegrees"/>.
/// </remarks>
public sealed class DaxRotator : DaxSwitchableObject
{
    [Help("Attaches the player to the platform.")]
    public bool attachPlayer;

    [Help("The rotation direction of the object.")]
    public ClockDirection direction;

    [Help("The axis to rotate around.")]
    public RotateAxis rotationAxis;

    [Help("The number of degress between pauses.")]
    public int stepDegrees;

    [Help("The pause time between steps in seconds.")]
    public float stepDelay;

    [Help("The speed of rotation. Needs to be a positive number.")]
    public float speed;

    private bool delayed = true;
    private float angle;
    private Vector3 axis;

    private bool savedAttachPlayer;
    private ClockDirection savedDirection;
    private RotateAxis savedRotationAxis;
    private int savedStepDegrees;
    private float savedStepDelay;
    private float savedSpeed;
    private bool savedDelayed;
    private float savedAngle;
    private Vector3 savedAxis;

    internal bool Delayed => delayed;

    internal float Angle => angle;

    protected override void OnStart()
    {
        base.OnStart();
        axis = rotationAxis switch
        {
            RotateAxis.Y => Vector3.UnitY,
            RotateAxis.X => Vector3.UnitX,
            _ => Vector3.UnitZ,
        };
        SaveCheckpointState();
        StartSequence("WaitForDelay", WaitForDelay());
    }

    protected override void OnUpdate()
    {
        if (KitRules.Locked || delayed || !activated)
        {
            return;
        }
        float step = speed * Time.FrameDelta;
        angle += step;
        if (angle >= stepDegrees)
        {
            delayed = true;
            StartSequence("WaitForDelay", WaitForDelay());
            // The step ends exactly on the step's degrees; the angle keeps its overshoot until the pause ends.
            step -= angle - stepDegrees;
        }
        float degrees = direction == ClockDirection.Clockwise ? step : -step;
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(axis, degrees * Euler.Deg2Rad);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (attachPlayer && KitRules.IsPlayer(collision.Object))
        {
            collision.Object.Transform.SetParent(Transform);
        }
    }

    protected override void OnCollisionExit(Collision collision) => DaxMover.Detach(collision);

    private IEnumerator<Wait?> WaitForDelay()
    {
        yield return Wait.Seconds(stepDelay);
        angle = 0f;
        delayed = false;
    }

    public override void SaveCheckpointState()
    {
        base.SaveCheckpointState();
        savedAttachPlayer = attachPlayer;
        savedDirection = direction;
        savedRotationAxis = rotationAxis;
        savedStepDegrees = stepDegrees;
        savedStepDelay = stepDelay;
        savedSpeed = speed;
        savedDelayed = delayed;
        savedAngle = angle;
        savedAxis = axis;
    }

    public override void RestoreCheckpointState()
    {
        StopSequence("WaitForDelay");
        base.RestoreCheckpointState();
        delayed = savedDelayed;
        speed = savedSpeed;
        attachPlayer = savedAttachPlayer;
        direction = savedDirection;
        rotationAxis = savedRotationAxis;
        stepDegrees = savedStepDegrees;
        stepDelay = savedStepDelay;
        angle = savedAngle;
        axis = savedAxis;
        Log.Info("Angle = " + KitRules.Number(angle) + "Rot Angle = " + KitRules.Number(Transform.EulerAngles.Y));
        if (delayed)
        {
            StartSequence("WaitForDelay", WaitForDelay());
        }
    }
}
