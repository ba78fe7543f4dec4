using System.Numerics;

namespace Rollway.Desktop.Rendering;

/// <summary>
/// The one place where the engine's left-handed frame (+x right, +y up, +z forward) meets the graphics library's
/// right-handed one. The mapping mirrors z: a point (x, y, z) becomes (x, y, −z); a rotation about an axis keeps
/// its angle and mirrors the axis the other way, so a quaternion (x, y, z, w) becomes (−x, −y, z, w); mesh data
/// mirrors z and reverses each triangle's winding so that front faces stay front faces. Nothing else in the host
/// negates a z or swaps indices.
/// </summary>
internal static class FrameConversion
{
    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);

    /// <summary>Directions and normals mirror like points.</summary>
    public static Vector3 Direction(Vector3 d) => new(d.X, d.Y, -d.Z);

    public static Quaternion Rotation(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>
    /// The model matrix (System.Numerics row-vector convention) of an engine pose, for mesh data that was
    /// converted with <see cref="MirrorMesh"/>: scale, then the mirrored rotation, then the mirrored position.
    /// </summary>
    public static Matrix4x4 Model(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Rotation(rotation)) * Matrix4x4.CreateTranslation(Point(position));

    /// <summary>
    /// A view matrix for an engine camera pose: the camera looks along its +z (forward) with its +y up.
    /// Right-handed, looking down −z, as OpenGL expects.
    /// </summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var eye = Point(position);
        var forward = Direction(Vector3.Transform(Vector3.UnitZ, rotation));
        var up = Direction(Vector3.Transform(Vector3.UnitY, rotation));
        return Matrix4x4.CreateLookAt(eye, eye + forward, up);
    }

    /// <summary>
    /// Converts engine-frame mesh data in place: mirrors positions and normals in z and reverses the winding of
    /// every triangle. Generated primitives and batches come through here exactly once.
    /// </summary>
    public static void MirrorMesh(Span<Vector3> positions, Span<Vector3> normals, Span<ushort> indices)
    {
        for (int i = 0; i < positions.Length; i++)
        {
            positions[i].Z = -positions[i].Z;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            normals[i].Z = -normals[i].Z;
        }
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
        }
    }

    /// <summary>
    /// A System.Numerics matrix (row vectors, translation in M41..M43) in the layout the graphics library's
    /// matrices use (column vectors, translation in M14..M34): the transpose.
    /// </summary>
    public static Matrix4x4 ToLibrary(in Matrix4x4 m) => Matrix4x4.Transpose(m);
}
