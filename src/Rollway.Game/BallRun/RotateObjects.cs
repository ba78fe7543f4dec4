using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Physics;

namespace Rollway.Game.BallRun;

/// <summary>Turns its (kinematic) body at 100° per second about its own vertical axis, pushing what it touches.</summary>
public sealed class RotateObjects : Script
{
    public RigidBody? m_Body;
    public Vector3 m_EulerAngleVelocity;

    protected override void OnStart()
    {
        m_EulerAngleVelocity = new Vector3(0, 100, 0);
        m_Body = GetComponent<RigidBody>();
        if (m_Body is null)
        {
            Log.Error($"{this}: a rotating obstacle needs a RigidBody");
        }
    }

    protected override void OnPhysicsStep()
    {
        if (m_Body is null)
        {
            return;
        }
        var step = Euler.ToQuaternion(m_EulerAngleVelocity * Time.Delta);
        m_Body.MoveRotation(m_Body.Rotation * step);
    }
}
