using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Audio;
using Rollway.Engine.Physics;

namespace Rollway.Game.BallRun;

/// <summary>
/// On the ball: every frame a 1 m ray straight down from its centre decides the ground flag that gates steering;
/// entering water shows a splash, fails the level and 2 s later freezes the ball and raises
/// <see cref="PlayerDiedInWater"/>.
/// </summary>
public sealed class GroundCheck : Script
{
    /// <summary>True when the last frame's ground ray hit something. One for the whole program.</summary>
    public static bool isGroudTouching;

    public RaycastHit hit;
    public float dist;
    public Vector3 dir;
    public LayerMask collisionLayer;

    /// <summary>Raised 2 s after the ball entered water.</summary>
    public static event PlayerDeadInWater? PlayerDiedInWater;

    public AudioSource? audioSource;
    public float groundDistance;

    /// <summary>The splash effect template.</summary>
    public Transform? waterSplashPref;
    public bool groundCheck;

    /// <summary>Layer indices the ball-run uses.</summary>
    public static class Layers
    {
        /// <summary>The layer named "Water" (water itself is recognised by its tag).</summary>
        public static readonly int waterlayer = LayerMask.NameToLayer("Water");
    }

    protected override void OnStart()
    {
        audioSource = GetComponent<AudioSource>();
        groundCheck = false;
    }

    protected override void OnUpdate()
    {
        dist = 1f;
        dir = new Vector3(0, -1, 0);
        // The ray starts inside the ball's own collider, which therefore does not count.
        isGroudTouching = Physics.Raycast(Transform.Position, dir, dist, out hit);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.Tag != "water" || UIManager.isGameFailed || UIManager.isGameWin)
        {
            return;
        }
        audioSource?.Stop();
        if (waterSplashPref is not null)
        {
            var splash = Instantiate(waterSplashPref.Object, Transform.Position, Transform.Rotation);
            Destroy(splash, 2f);
        }
        groundCheck = true;
        UIManager.isGameFailed = true;
        var follow = FindObjectOfType<GCameraController>();
        if (follow is not null)
        {
            follow.target = null;
        }
        else
        {
            Log.Error($"{this}: no GCameraController in the level to release");
        }
        Schedule(PlayerKin, 2f);
    }

    private void PlayerKin()
    {
        if (GetComponent<RigidBody>() is { } rb)
        {
            rb.IsKinematic = true;
        }
        PlayerDiedInWater?.Invoke();
    }
}
