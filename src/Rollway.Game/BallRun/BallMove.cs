using Rollway.Engine;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;

namespace Rollway.Game.BallRun;

/// <summary>
/// A simpler ball script: the same camera-relative push every frame, with no play-state flags, ground test, brake
/// or speed limit. Speed-up pads multiply the push by 8 for 4 s.
/// </summary>
public sealed class BallMove : Script
{
    public RigidBody? rb;
    public Camera? camera;
    public float speed;

    protected override void OnUpdate()
    {
        if (rb is null || !camera.IsAlive())
        {
            return;
        }
        float h = Input.GetAxis("Horizontal");
        float v = Input.GetAxis("Vertical");
        rb.AddForce(((h * camera.Transform.Right) + (v * camera.Transform.Forward)) * speed, ForceMode.Force);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Name == "SpeedUp")
        {
            speed *= 8f;
            StartSequence("ResetSpeed", ResetSpeed());
        }
    }

    private IEnumerator<Wait?> ResetSpeed()
    {
        yield return Wait.Seconds(4f);
        speed = 10f;
    }
}
