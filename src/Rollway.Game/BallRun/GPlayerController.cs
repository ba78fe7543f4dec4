using Rollway.Engine;
using Rollway.Engine.Audio;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;

namespace Rollway.Game.BallRun;

/// <summary>
/// The player ball. Every physics step it turns "Horizontal" and "Vertical" into a push relative to the camera
/// while the ball touches ground, limits its speed, or brakes it. Speed-up pads boost it for 4 s, the win point
/// wins the level (2 s later <see cref="GameFinished"/>), a hurdle fails it (<see cref="PlayerDiedWithHadle"/>).
/// </summary>
public sealed class GPlayerController : Script
{
    public UIManager? uiManager;

    /// <summary>Factor of the steering push; becomes 10 when a boost ends.</summary>
    public float speed;
    public RigidBody? rb;
    public int count;

    /// <summary>Speed limit in metres per second for the velocity every steering step leaves behind, boost or not.</summary>
    public float maxVelocity = 8f;
    public Camera? mCamera;
    public RaycastHit hit;
    public bool gameOver;

    /// <summary>Brake latch: once set, every step without a boost slows the ball and ignores the controls.</summary>
    public bool applyBrakes;

    /// <summary>Template of the effect created at the win point.</summary>
    public SceneObject? winEffect;

    /// <summary>Raised 2 s after the ball reached the win point.</summary>
    public static event GameWin? GameFinished;

    /// <summary>Raised when the ball touches a hurdle.</summary>
    public static event PlayerDeadWithHadle? PlayerDiedWithHadle;

    public AudioSource? audioSource;
    public bool isBoosting;

    protected override void OnStart()
    {
        audioSource = GetComponent<AudioSource>();
        rb = GetComponent<RigidBody>();
        count = 0;
        mCamera = Runtime.Graphics.MainCamera;
        gameOver = false;
        if (rb is null)
        {
            Log.Error($"{this}: the ball has no RigidBody");
        }
        if (mCamera is null)
        {
            Log.Error($"{this}: no camera on an object tagged \"MainCamera\"; the ball cannot be steered");
        }
        if (!(maxVelocity >= 0))
        {
            Log.Error($"{this}: maxVelocity {maxVelocity} is not a speed (0 or more); the ball's speed is not limited");
        }
    }

    protected override void OnPhysicsStep()
    {
        if (UIManager.isGameWin || UIManager.isGameFailed || UIManager.isGamePaused || rb is null)
        {
            return;
        }
        if (!isBoosting && applyBrakes)
        {
            rb.Velocity *= 0.9f;
            return;
        }
        if (!GroundCheck.isGroudTouching || !mCamera.IsAlive())
        {
            return;
        }
        float h = Input.GetAxis("Horizontal");
        float v = Input.GetAxis("Vertical");
        var camera = mCamera.Transform;
        var push = (h * camera.Right) + (v * camera.Forward);
        rb.AddForce(push * speed, ForceMode.Force);
        // The limit must see the velocity this push produces: the push lands in the world step, after this hook, so
        // the cap is applied once the step has run. A boost raises the push, never the top speed.
        if (maxVelocity >= 0)
        {
            rb.CapSpeed(maxVelocity);
        }
    }

    /// <summary>Sets the brake latch (level data binds the brake control to it).</summary>
    public void ApplyBrakes() => applyBrakes = true;

    protected override void OnTriggerEnter(Collider other)
    {
        if (UIManager.isGamePaused || UIManager.isGameFailed || UIManager.isGameWin)
        {
            return;
        }
        var o = other.Object;
        if (o.Name == "SpeedUp")
        {
            isBoosting = true;
            speed *= 10f;
            StartSequence(nameof(ResetSpeedAfterTime), ResetSpeedAfterTime(4f));
        }
        if (o.CompareTag("WinPoint"))
        {
            if (audioSource is not null)
            {
                audioSource.Volume = 0.2f;
            }
            UIManager.isGameWin = true;
            ReleaseCamera();
            Schedule(IsWin, 2f);
            var at = o.Transform.Position;
            o.SetActive(false);
            if (winEffect is not null)
            {
                Instantiate(winEffect, at, Transform.Rotation);
            }
        }
        if (o.CompareTag("Hadles"))
        {
            // The ball is meant to carry its audio source; a level without one still fails cleanly.
            audioSource?.Stop();
            UIManager.isGameFailed = true;
            ReleaseCamera();
            PlayerDiedWithHadle?.Invoke();
        }
    }

    private void ReleaseCamera()
    {
        var follow = FindObjectOfType<GCameraController>();
        if (follow is null)
        {
            Log.Error($"{this}: no GCameraController in the level to release");
            return;
        }
        follow.target = null;
    }

    private void IsWin()
    {
        if (rb is not null)
        {
            rb.IsKinematic = true;
        }
        GameFinished?.Invoke();
    }

    private IEnumerator<Wait?> ResetSpeedAfterTime(float time)
    {
        yield return Wait.Seconds(time);
        isBoosting = false;
        speed = 10f;
    }
}
