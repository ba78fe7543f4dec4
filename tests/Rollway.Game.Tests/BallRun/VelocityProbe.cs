using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Physics;

namespace Rollway.Game.Tests.BallRun;

/// <summary>Reads a body's velocity in each physics step, after the scripts enabled before it have run.</summary>
public sealed class VelocityProbe : Script
{
    public RigidBody? body;
    public float fastest;
    public Vector3 last;

    protected override void OnPhysicsStep()
    {
        if (body is null)
        {
            return;
        }
        last = body.Velocity;
        fastest = Math.Max(fastest, last.Length());
    }
}
