/*
 * Checks the conversion from the engine's left-handed frame to the one the renderer draws in,
 * along with the projection and matrix layout that follow it. Most tests compute one result by two
 * routes, one through the engine's own arithmetic and one through FrameConversion, and compare
 * them with Near. The later tests work out projected points by hand and check that a mirrored mesh
 * still has matching normals and winding.
 */
using System.Numerics;
using Rollway.Desktop.Rendering;

namespace Rollway.Desktop.Tests.Rendering;

/// <summary>
/// The left-handed engine frame must come out of the conversion as the same picture: turning then converting
/// equals converting then turning, poses land where the engine puts them, and the camera sees what the engine's
/// own screen maths says it sees. A sign slip here mirrors every level.
/// </summary>
public class FrameConversionTests
{
    public static TheoryData<float, float, float> Rotations => new()
    {
        { 0, 0, 0 },
        { 90, 0, 0 },
        { 0, 90, 0 },
        { 0, 0, 90 },
        { 30, -45, 10 },
        { -70, 160, 35 },
    };

    /// <summary>
    /// Takes degrees around x, y and z, but CreateFromYawPitchRoll wants yaw first, hence the order
    /// y, x, z. Roll is applied first, then pitch, then yaw.
    /// </summary>
    private static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * MathF.PI / 180f, x * MathF.PI / 180f, z * MathF.PI / 180f);

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [MemberData(nameof(Rotations))]
    public void Rotating_then_converting_equals_converting_then_rotating(float x, float y, float z)
    {
        var q = Euler(x, y, z);
        // Rotation and mirroring are both linear, so the three unit axes cover each component
        // alone; the mixed vector adds a case with unequal parts and signs.
        foreach (var v in (Vector3[])[Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new(1, -2, 3)])
        {
            Near(FrameConversion.Direction(Vector3.Transform(v, q)), Vector3.Transform(FrameConversion.Direction(v), FrameConversion.Rotation(q)));
        }
    }

    [Theory]
    [MemberData(nameof(Rotations))]
    public void Model_matrix_places_local_points_where_the_engine_does(float x, float y, float z)
    {
        var q = Euler(x, y, z);
        var pos = new Vector3(3, -1, 7);
        var scale = new Vector3(2, 0.5f, 3);
        var model = FrameConversion.Model(pos, q, scale);
        var local = new Vector3(0.5f, 0.25f, -0.4f);
        // Scale, then rotation, then translation: the order Model has to reproduce. The local
        // point becomes (1, 0.125, -1.2) after scaling. On the other route the local point is
        // converted before it meets the matrix, since Model expects input that is already
        // mirrored.
        var engineWorld = pos + Vector3.Transform(local * scale, q);
        Near(FrameConversion.Point(engineWorld), Vector3.Transform(FrameConversion.Point(local), model));
    }

    [Fact]
    public void Positive_yaw_turns_forward_toward_right_in_both_frames()
    {
        var yaw90 = Euler(0, 90, 0);
        // The engine: +z turns to +x. The library frame sees the mirrored +x as +x too.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, yaw90));
        Near(Vector3.UnitX, Vector3.Transform(FrameConversion.Direction(Vector3.UnitZ), FrameConversion.Rotation(yaw90)));
    }

    [Theory]
    [MemberData(nameof(Rotations))]
    public void Camera_sees_forward_ahead_right_to_the_right_and_up_above(float x, float y, float z)
    {
        var q = Euler(x, y, z);
        var eye = new Vector3(2, 5, -10);
        var view = FrameConversion.View(eye, q);
        // Takes an offset in the camera's own engine axes, turns it into a world point, converts
        // it and applies the view matrix. The expected result therefore doesn't depend on the eye
        // position or the rotation.
        Vector3 ViewSpace(Vector3 engineLocal) => Vector3.Transform(FrameConversion.Point(eye + Vector3.Transform(engineLocal, q)), view);
        // OpenGL view space looks down −z with +x right and +y up.
        Near(new Vector3(0, 0, -4), ViewSpace(new Vector3(0, 0, 4)));
        Near(new Vector3(3, 0, 0), ViewSpace(new Vector3(3, 0, 0)));
        Near(new Vector3(0, 2, 0), ViewSpace(new Vector3(0, 2, 0)));
    }

    [Fact]
    public void Projected_point_matches_the_engine_camera_screen_maths()
    {
        // The engine's Camera.WorldToScreenPoint uses a vertical field of view; the projection must agree.
        const float fov = 60f;
        const float aspect = 16f / 9f;
        var proj = Projection.Perspective(fov, aspect, 0.1f, 500f);
        var viewPoint = new Vector3(1.5f, -0.7f, -6f);
        var clip = Vector4.Transform(new Vector4(viewPoint, 1), proj);
        // The angle is halved and turned into radians in one step: 60 * π / 360 is 30 degrees, so
        // f is about 1.732. Dividing by the depth of 6 gives about 0.244 across, where the aspect
        // also divides, and -0.202 up.
        float f = 1f / MathF.Tan(fov * MathF.PI / 360f);
        Assert.Equal(1.5f * f / aspect / 6f, clip.X / clip.W, 4);
        Assert.Equal(-0.7f * f / 6f, clip.Y / clip.W, 4);
    }

    [Theory]
    [InlineData(0.1f, -1f)]
    [InlineData(500f, 1f)]
    public void Perspective_maps_near_and_far_planes_to_the_depth_range_ends(float distance, float ndc)
    {
        // Depth must run from -1 to 1 as OpenGL expects, while the perspective helpers in
        // System.Numerics produce 0 to 1. View space looks down -z, hence the negated distance.
        var proj = Projection.Perspective(60, 1.5f, 0.1f, 500f);
        var clip = Vector4.Transform(new Vector4(0, 0, -distance, 1), proj);
        Assert.Equal(ndc, clip.Z / clip.W, 3);
    }

    [Fact]
    public void Library_layout_puts_translation_in_the_last_column()
    {
        // System.Numerics keeps translation in M41 to M43. The zero check on M41 shows that the
        // values were moved to the last column and not merely copied there.
        var m = FrameConversion.ToLibrary(Matrix4x4.CreateTranslation(1, 2, 3));
        Assert.Equal((1f, 2f, 3f), (m.M14, m.M24, m.M34));
        Assert.Equal(0f, m.M41);
    }

    [Fact]
    public void Mirroring_a_mesh_keeps_its_faces_facing_out()
    {
        var positions = new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0) };
        var normals = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
        ushort[] indices = [0, 1, 2];
        Assert.True(Vector3.Dot(Vector3.Cross(positions[1] - positions[0], positions[2] - positions[0]), normals[0]) > 0);
        FrameConversion.MirrorMesh(positions, normals, indices);
        Assert.Equal(-Vector3.UnitZ, normals[0]);
        // All three points have z = 0, so negating z leaves them where they were. Only a changed
        // index order can turn the face: with the old order it would still point to +z against a
        // normal of -z.
        var face = Vector3.Cross(positions[indices[1]] - positions[indices[0]], positions[indices[2]] - positions[indices[0]]);
        Assert.True(Vector3.Dot(face, normals[0]) > 0, "winding must follow the mirrored normal");
    }
}
