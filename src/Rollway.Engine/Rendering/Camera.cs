using System.Numerics;

namespace Rollway.Engine.Rendering;

/// <summary>
/// A view of the scene. The enabled camera with the highest <see cref="Depth"/> is drawn; the main camera is the
/// one tagged "MainCamera". Vertical field of view in degrees.
/// </summary>
public sealed class Camera : Behaviour
{
    public float FieldOfView { get; set; } = 60f;

    public float Near { get; set; } = 0.1f;

    public float Far { get; set; } = 500f;

    public float Depth { get; set; }

    /// <summary>Used when <see cref="ClearToSky"/> is off.</summary>
    public Color Background { get; set; } = new(0.2f, 0.25f, 0.3f);

    /// <summary>Draw the scene's sky gradient behind everything.</summary>
    public bool ClearToSky { get; set; } = true;

    private Vector2 ScreenSize => RuntimeOrNull is { } rt ? new Vector2(rt.Screen.Width, rt.Screen.Height) : new Vector2(1280, 720);

    /// <summary>A world point on screen: pixels with y up, and z the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var size = ScreenSize;
        float f = 1f / MathF.Tan(FieldOfView * Euler.Deg2Rad / 2f);
        float aspect = size.X / size.Y;
        float z = local.Z;
        float w = MathF.Abs(z) < 1e-6f ? 1e-6f : z;
        float nx = local.X * f / aspect / w;
        float ny = local.Y * f / w;
        return new Vector3((nx + 1f) * 0.5f * size.X, (ny + 1f) * 0.5f * size.Y, z);
    }

    /// <summary>The ray from the camera through a screen point (pixels, y up).</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var size = ScreenSize;
        float f = MathF.Tan(FieldOfView * Euler.Deg2Rad / 2f);
        float aspect = size.X / size.Y;
        float nx = ((screen.X / size.X) * 2f) - 1f;
        float ny = ((screen.Y / size.Y) * 2f) - 1f;
        var dir = Vector3.Normalize(new Vector3(nx * f * aspect, ny * f, 1f));
        return (Transform.Position, Vector3.Transform(dir, Transform.Rotation));
    }

    protected internal override void OnEngineEnable() => RuntimeOrNull!.Graphics.Add(this);

    protected internal override void OnEngineDisable() => RuntimeOrNull!.Graphics.Remove(this);

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (Camera)source;
        FieldOfView = s.FieldOfView;
        Near = s.Near;
        Far = s.Far;
        Depth = s.Depth;
        Background = s.Background;
        ClearToSky = s.ClearToSky;
    }
}
