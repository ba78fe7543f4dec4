using System.Numerics;

namespace Rollway.Desktop.Rendering;

/// <summary>OpenGL-style projection matrices (clip z in −1..1) in System.Numerics' row-vector convention.</summary>
internal static class Projection
{
    /// <summary>A perspective projection from a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * (MathF.PI / 180f) / 2f);
        float nf = 1f / (near - far);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) * nf, -1,
            0, 0, 2f * far * near * nf, 0);
    }

    public static Matrix4x4 Orthographic(float left, float right, float bottom, float top, float near, float far)
    {
        float rl = 1f / (right - left);
        float tb = 1f / (top - bottom);
        float fn = 1f / (far - near);
        return new Matrix4x4(
            2f * rl, 0, 0, 0,
            0, 2f * tb, 0, 0,
            0, 0, -2f * fn, 0,
            -(right + left) * rl, -(top + bottom) * tb, -(far + near) * fn, 1);
    }
}
