using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Input;
using Rollway.Engine.Physics;

namespace Rollway.Game.Samples;

/// <summary>
/// A test ball: every physics step it is pushed by the named axes "Horizontal" and "Vertical", both negated, times
/// <see cref="speed"/>, and the space key pressed in this frame lifts it by <see cref="jumpForce"/>.
/// </summary>
/// <remarks>
/// The key is read in the physics step, so every step of the frame in which it went down lifts the ball, and a
/// frame without a step drops the press.
/// </remarks>
public sealed class PlayerController : Script
{
    public RigidBody? rb;

    public int speed;

    public int jumpForce;

    protected override void OnStart()
    {
        if (!rb.IsAlive())
        {
            Log.Error($"{this}: rb is not set; nothing is pushed");
        }
    }

    protected override void OnPhysicsStep()
    {
        if (!rb.IsAlive())
        {
            return;
        }
        var push = new Vector3(-Input.GetAxis("Horizontal"), 0f, -Input.GetAxis("Vertical"));
        rb.AddForce(push * speed, ForceMode.Force);
        if (Input.GetKeyDown(Key.Space))
        {
            rb.AddForce(Vector3.UnitY * jumpForce, ForceMode.Force);
        }
    }
}
