using Rollway.Engine;
using Rollway.Engine.Physics;

namespace Rollway.Game.BallRun;

/// <summary>
/// The rocking family (<see cref="CollapserObject"/>, <see cref="WoodMove"/>, <see cref="ContMovement"/>): a kinematic
/// plank or platform that swings between ±<see cref="rockAngle"/> about its z axis, z = sin(t / rockTime) × rockAngle.
/// </summary>
public abstract class RockingObstacle : Script
{
    [Help("The delay in seconds before the object falls after it is touched.")]
    public float fallDelay;

    [Help("The angle that the object rocks back and forth at before falling.")]
    public float rockAngle;

    [Help("The time in seconds between rocking motions.")]
    public float rockTime;

    public bool falling;

    private RigidBody? body;

    /// <summary>Whether the rocking ends in a fall after <see cref="fallDelay"/>.</summary>
    private protected virtual bool Falls => false;

    private protected RigidBody? Body => body ??= GetComponent<RigidBody>();

    /// <summary>Starts the rocking when the ball (an object whose name contains "Player") first lands on it.</summary>
    private protected void RockOnTouch(Collision collision)
    {
        if (falling || !collision.Object.Name.Contains("Player", StringComparison.Ordinal))
        {
            return;
        }
        falling = true;
        StartSequence(nameof(Collapse), Collapse());
    }

    private protected IEnumerator<Wait?> Collapse()
    {
        float timer = 0f;
        float start = Time.Now;
        var rb = Body;
        if (rb is null)
        {
            Log.Error($"{this}: a rocking obstacle needs a kinematic RigidBody");
            yield break;
        }
        while (rb.IsKinematic)
        {
            timer += Time.Delta;
            float z = MathF.Sin(timer / rockTime) * rockAngle;
            var e = Transform.EulerAngles;
            Transform.EulerAngles = new System.Numerics.Vector3(e.X, e.Y, z);
            if (Falls && Time.Now - start > fallDelay)
            {
                rb.IsKinematic = false;
            }
            yield return null;
        }
    }
}
