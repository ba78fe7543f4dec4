using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Physics;

namespace Rollway.Game.Tests.BallRun;

/// <summary>
/// Reads a body's velocity every frame after the frame's physics steps have run (the headless harness runs one step
/// a frame), so it sees what each step left behind rather than the velocity before that step's forces landed.
/// </summary>
public sealed class VelocityProbe : Script
{
    public RigidBody? body;
    public float fastest;
    public Vector3 last;
    public int steps;

    protected override void OnUpdate()
    {
        if (body is null)
        {
            return;
        }
        steps += Physics.FrameSteps;
        last = body.Velocity;
        fastest = Math.Max(fastest, last.Length());
    }
}
