using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Audio;
using Rollway.Engine.Physics;

namespace Rollway.Game.Kit.Core;

/// <summary>
/// The marble of a kit level. Every physics step it is pushed relative to where the camera looks, by the device's
/// tilt or by the movement stick, while it touches ground; a double tap of the camera stick makes it jump; below the
/// scene manager's floor it dies. The scene manager, the teleporter and the switches stop, move, kill and
/// celebrate it through its operations.
/// </summary>
/// <remarks>
/// At creation it renames its object "DaxPlayer": every kit trigger and collision handler knows the marble by that
/// name. Its object carries a rigid body, a collider and two audio sources: the first plays when it dies with lives
/// left, the second when it loses its last life.
/// </remarks>
public sealed class ZephPlayer : Script
{
    public ZephPlayerCamera? playerCamera;

    [Help("The force added by the directional controls.")]
    public int controlForce;

    [Help("The upward force added when the player jumps. Set to 0 to disable jumping.")]
    public int jumpForce;

    [Help("Whether or not to use the accelerometer for mobile control.")]
    public bool useAccelerometer;

    [Help("The sensitivity of the accelerometer in the side to side direction.")]
    public float accelSensitivityH;

    [Help("The sensitivity of the accelerometer in the forward / backward direction.")]
    public float accelSensitivityV;

    [Help("The dead zone before accelerometer controls register.")]
    public float accelDeadZone;

    [Help("The virtual joystick for mobile control.")]
    public MobileJoystick? leftStick;

    [Help("The virtual joystick for mobile control.")]
    public MobileJoystick? rightStick;

    [Help("The sensitivity of the virtual joystick.")]
    public float touchJoySensitivity;

    [Hidden]
    public bool dead;

    internal float distToGround;

    [Hidden]
    public Vector3 zeroAc;

    internal Vector3 curAc;
    internal float smooth = 0.5f;
    internal bool jumping;

    private RigidBody? rb;
    private readonly List<AudioSource> sounds = new(2);

    protected override void OnCreate()
    {
        Object.Name = "DaxPlayer";
        rb = GetComponent<RigidBody>();
        Object.GetComponents(sounds);
    }

    protected override void OnStart()
    {
        var collider = GetComponent<Collider>();
        if (collider is null)
        {
            Log.Error($"{this}: the marble has no collider; its ground ray is 0.1 long");
        }
        distToGround = collider is null ? 0f : collider.Bounds.Size.Y * 0.5f;
        if (!useAccelerometer && leftStick.IsAlive())
        {
            leftStick.Object.SetActive(true);
        }
        curAc = Vector3.Zero;
        if (!ZephSceneManager.instance.IsAlive())
        {
            Log.Error("You haven't added a SceneManager to the scene!");
        }
        if (rb is null)
        {
            Log.Error($"{this}: the marble has no RigidBody; it cannot be steered");
        }
        if (!playerCamera.IsAlive())
        {
            Log.Error($"{this}: playerCamera is not set; the marble cannot be steered");
        }
    }

    /// <summary>True while the scene manager withholds control (or there is none to give it).</summary>
    private static bool Locked => ZephSceneManager.instance is not { } sm || sm.IsDestroyed || sm.inputLocked;

    protected override void OnUpdate()
    {
        if (Locked)
        {
            return;
        }
        if (Transform.Position.Y < ZephSceneManager.instance!.floor && !dead)
        {
            Kill();
        }
        if (!IsGrounded())
        {
            return;
        }
        if (rightStick is null || rightStick.tapCount != 2)
        {
            jumping = false;
            return;
        }
        if (jumping)
        {
            return;
        }
        jumping = true;
        rb?.AddForce(Vector3.UnitY * jumpForce, ForceMode.Force);
    }

    protected override void OnPhysicsStep()
    {
        if (Locked || rb is null || !playerCamera.IsAlive() || !IsGrounded())
        {
            return;
        }
        var cam = playerCamera.Transform;
        var forward = Flat(cam.Forward);
        var right = Flat(cam.Right);
        float dt = Time.FixedDelta;
        float h, v;
        if (useAccelerometer)
        {
            curAc = Vector3.Lerp(curAc, Input.Acceleration - zeroAc, Math.Clamp(dt / smooth, 0f, 1f));
            h = curAc.X > accelDeadZone || curAc.X < -accelDeadZone ? Math.Clamp(accelSensitivityH * curAc.X, -1f, 1f) : 0f;
            v = curAc.Z > accelDeadZone || curAc.Z < -accelDeadZone ? -Math.Clamp(curAc.Z * accelSensitivityV, -1f, 1f) : 0f;
        }
        else
        {
            var stick = leftStick?.position ?? Vector2.Zero;
            h = stick.X * touchJoySensitivity;
            v = stick.Y * touchJoySensitivity;
        }
        rb.AddForce(forward * (v * controlForce * dt), ForceMode.Force);
        rb.AddForce(right * (h * controlForce * dt), ForceMode.Force);
    }

    /// <summary>A camera direction laid flat; zero when it points straight up or down.</summary>
    private static Vector3 Flat(Vector3 direction)
    {
        direction.Y = 0;
        float length = direction.Length();
        return length > 1e-6f ? direction / length : Vector3.Zero;
    }

    /// <summary>A ray straight down from the marble's centre, just longer than its half height, hits something.</summary>
    internal bool IsGrounded() => Physics.Raycast(Transform.Position, -Vector3.UnitY, distToGround + 0.1f);

    /// <summary>Stops the marble: no velocity, no spin.</summary>
    public void Stop()
    {
        if (rb is not null)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
    }

    /// <summary>Puts the marble at the target's position plus <paramref name="offset"/> and the camera behind the target.</summary>
    public void Reposition(SceneObject target, Vector3 offset)
    {
        Transform.Teleport(target.Transform.Position + offset);
        if (playerCamera.IsAlive())
        {
            playerCamera.ResetCamera(target);
        }
    }

    public void Reset(SceneObject target, Vector3 offset)
    {
        Stop();
        Reposition(target, offset);
        dead = false;
    }

    /// <summary>Takes a life: a fall with lives left, or game over when none is left. A dead marble is ignored.</summary>
    public void Kill()
    {
        if (dead)
        {
            return;
        }
        dead = true;
        var sm = ZephSceneManager.instance;
        var gm = ZephGameManager.instance;
        if (!gm.IsAlive())
        {
            // Without progress to take a life from, the fall still ends in a respawn, so play goes on.
            Log.Error($"{this}: no ZephGameManager in the game; the fall takes no life");
            if (sm.IsAlive())
            {
                sm.HandlePlayerDeath();
            }
            return;
        }
        gm.playerLives--;
        if (gm.playerLives <= 0)
        {
            PlaySound(1);
            if (sm.IsAlive())
            {
                sm.HandleGameOver();
            }
        }
        else
        {
            PlaySound(0);
            if (sm.IsAlive())
            {
                sm.HandlePlayerDeath();
            }
        }
    }

    /// <summary>The level is cleared: the camera circles and the marble rises.</summary>
    public void ClearLevel()
    {
        if (playerCamera.IsAlive())
        {
            playerCamera.levelCleared = true;
        }
        StartSequence("AnimateLevelEnd", AnimateLevelEnd());
    }

    private void PlaySound(int index)
    {
        if (index < sounds.Count)
        {
            sounds[index].Play();
        }
        else
        {
            Log.Error($"{this}: the marble needs two audio sources (life lost, game over) and has {sounds.Count}");
        }
    }

    /// <summary>Rises 3.5 in 1.75 s and hovers while the level-end message shows.</summary>
    private IEnumerator<Wait?> AnimateLevelEnd()
    {
        Stop();
        float start = Transform.Position.Y;
        float target = start + 3.5f;
        float timer = 0f;
        // Held still while it is placed: gravity left on would build a downward speed frame after frame that the
        // next step would carry it by, through the floor in the end.
        bool gravity = rb?.UseGravity ?? false;
        if (rb is not null)
        {
            rb.UseGravity = false;
        }
        while (Locked)
        {
            timer += Time.FrameDelta;
            var p = Transform.Position;
            Transform.Position = new Vector3(p.X, float.Lerp(start, target, Math.Clamp(timer / 1.75f, 0f, 1f)), p.Z);
            Stop();
            yield return Wait.Frame;
        }
        if (rb is not null)
        {
            rb.UseGravity = gravity;
        }
    }
}
