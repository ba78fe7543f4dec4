using System.Numerics;
using Rollway.Engine;

namespace Rollway.Game.Kit.Core;

/// <summary>
/// The camera of a kit level: it stays on a sphere around the marble, given by a horizontal and a vertical angle,
/// turns with the named camera axes (smoothed) or the camera stick (at once), and always looks at the marble. A life
/// begins with it behind the spawn point; a cleared level sets it circling.
/// </summary>
public sealed class ZephPlayerCamera : Script
{
    private const float DegreesToRadians = 0.017453292f;

    public SceneObject? player;

    [Help("The sensitivity of the joystick controls.")]
    public float joystickSensitivity;

    [Help("The sensitivity of the mouse controls.")]
    public float mouseSensitivity;

    [Help("The distance between the player and the camera.")]
    public float distance;

    [Help("The initial vertical angle between the player and the camera.")]
    public float verticalAngle;

    [Help("Damping value for smoothing camera. Ignored for mouse controls.")]
    public float damping;

    [Help("The virtual joystick for mobile control.")]
    public MobileJoystick? rightStick;

    [Help("The sensitivity of the virtual joystick.")]
    public float touchJoySensitivity;

    internal bool usingJoystick;
    internal float vAngle;
    internal float hAngle;

    [Hidden]
    public bool levelCleared;

    protected override void OnStart()
    {
        if (rightStick.IsAlive())
        {
            rightStick.Object.SetActive(true);
        }
        if (!player.IsAlive())
        {
            Log.Error($"{this}: player is not set; the camera follows nothing");
        }
    }

    private static bool Locked => ZephSceneManager.instance is not { } sm || sm.IsDestroyed || sm.inputLocked;

    protected override void OnUpdate()
    {
        float dt = Time.FrameDelta;
        if (levelCleared)
        {
            hAngle += dt;
            TransformAndLook(true);
        }
        if (Locked)
        {
            return;
        }
        float a = Input.GetAxis("Camera Horizontal");
        float b = Input.GetAxis("Camera Vertical");
        if (Input.GetButton("Control Camera"))
        {
            a = Input.GetAxis("Horizontal");
            b = Input.GetAxis("Vertical");
        }
        if (a != 0 || b != 0)
        {
            usingJoystick = true;
        }
        hAngle += a * joystickSensitivity * dt;
        vAngle -= b * joystickSensitivity * dt;
        var stick = rightStick?.position ?? Vector2.Zero;
        float s = stick.X * touchJoySensitivity;
        float t = stick.Y * touchJoySensitivity;
        if (s != 0 || t != 0)
        {
            usingJoystick = false;
        }
        hAngle -= s * mouseSensitivity * dt;
        vAngle += t * mouseSensitivity * dt;
        vAngle = Math.Clamp(vAngle, 0f, 1f);
    }

    protected override void OnLateUpdate() => TransformAndLook(usingJoystick);

    /// <summary>Behind <paramref name="obj"/> (opposite the way it faces), at the initial elevation, looking at the marble.</summary>
    public void ResetCamera(SceneObject obj)
    {
        vAngle = verticalAngle * DegreesToRadians;
        hAngle = (obj.Transform.EulerAngles.Y + 90f) * DegreesToRadians;
        TransformAndLook(false);
    }

    public void ClearLevel() => levelCleared = true;

    /// <summary>On the sphere around the marble at the two angles; turned to it at once, or smoothed by <see cref="damping"/>.</summary>
    private void TransformAndLook(bool damp)
    {
        if (!player.IsAlive())
        {
            return;
        }
        var p = player.Transform.Position;
        float d = distance, h = hAngle, v = vAngle;
        var at = p + new Vector3(d * MathF.Cos(h) * MathF.Cos(v), d * MathF.Sin(v), -d * MathF.Sin(h) * MathF.Cos(v));
        Transform.Position = at;
        var look = p - at;
        if (look.LengthSquared() < 1e-12f)
        {
            return;
        }
        var want = Mathx.LookRotation(look, Vector3.UnitY);
        Transform.Rotation = damp
            ? Quaternion.Slerp(Transform.Rotation, want, Math.Clamp(Time.FrameDelta * damping, 0f, 1f))
            : want;
    }
}
