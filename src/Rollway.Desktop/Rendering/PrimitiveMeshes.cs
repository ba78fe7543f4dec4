/*
 * Builds triangle meshes from formulas, picked by name. A shape method fills a fresh Builder with
 * vertices (position, unit normal, texture coordinate), joins them by index through Quad or
 * Triangle, and has Builder.Build turn the lists into a MeshData. Vertices must be added before a
 * triangle names them, because Triangle reads their positions and normals to choose the winding.
 * Nothing is kept between calls, so asking for the same name twice does the work twice. The sphere
 * and capsule share AddSphereBand; the cylinder and cone share AddCap.
 */
using System.Numerics;

namespace Rollway.Desktop.Rendering;

/// <summary>
/// The built-in primitives, centred on the origin in the engine's frame: cube 1 × 1 × 1; sphere 1 across;
/// cylinder and cone 1 across and 1 tall (the cone's tip at +y); capsule 1 across and 2 tall (a unit-tall capsule
/// would be a ball); plane 1 × 1 in x and z, facing +y; torus 1 across with a tube 0.3 thick. Texture u runs
/// along +x (or around, for round shapes) and v along +z on flat faces (or up, on sides).
/// </summary>
internal static class PrimitiveMeshes
{
    /// <summary>
    /// Steps around the axis. The sphere, cylinder, capsule and torus lay down one column more (33
    /// for 32): the last repeats the first position with u = 1, since reusing column 0 would run
    /// the whole texture backwards across the last strip.
    /// </summary>
    private const int Segments = 32;

    /// <summary>The primitive in the engine's frame, or null for a name that is not one.</summary>
    public static MeshData? Build(string name) => name switch
    {
        "cube" => Cube(),
        "plane" => Plane(),
        "sphere" => Sphere(Segments, 16),
        "cylinder" => Cylinder(Segments),
        "cone" => Cone(Segments),
        "capsule" => Capsule(Segments, 8),
        "torus" => Torus(Segments, 16),
        _ => null,
    };

    /// <summary>
    /// Positions, normals and uvs run in parallel, entry i of the three describing vertex i;
    /// indices holds three entries per triangle.
    /// </summary>
    private sealed class Builder
    {
        private readonly List<Vector3> positions = [];
        private readonly List<Vector3> normals = [];
        private readonly List<Vector2> uvs = [];
        private readonly List<ushort> indices = [];

        public int Count => positions.Count;

        /// <summary>
        /// Returns the index to pass to Triangle or Quad. The normal may have any length but zero,
        /// as it is normalised here; the cone relies on that.
        /// </summary>
        public int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            positions.Add(p);
            normals.Add(Vector3.Normalize(n));
            uvs.Add(uv);
            return positions.Count - 1;
        }

        /// <summary>
        /// Adds a triangle wound so that its face normal agrees with its vertex normals; whichever way a generator
        /// lists the corners, the result faces outward.
        /// </summary>
        public void Triangle(int a, int b, int c)
        {
            // The cross product's length is twice the triangle's area. Slivers are dropped because
            // they have no usable facing: at a sphere's pole two corners of a quad meet in one
            // point, so one of its two halves collapses.
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            if (face.LengthSquared() < 1e-14f)
            {
                return;
            }
            // Only the sign of the dot product matters, so the normals are summed without
            // averaging. The bottom cap, for example, lists its rim in the same order as the top
            // one and gets turned over here.
            var n = normals[a] + normals[b] + normals[c];
            if (Vector3.Dot(face, n) < 0)
            {
                (b, c) = (c, b);
            }
            // Indices are 16-bit, so a mesh must stay within 65,536 vertices. The capsule is the
            // largest here, with 660.
            indices.Add((ushort)a);
            indices.Add((ushort)b);
            indices.Add((ushort)c);
        }

        /// <summary>
        /// The corners must follow the outline, in either direction, because the quad is split
        /// along the diagonal from a to c.
        /// </summary>
        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public MeshData Build() => new([.. positions], [.. normals], [.. uvs], [.. indices]);
    }

    private static MeshData Cube()
    {
        var b = new Builder();
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        // Faces don't share corners, as a cube corner needs a different normal on each face: 6 × 4
        // = 24 vertices.
        foreach (var n in axes)
        {
            // Two axes spanning the face; u along the first, v along the second.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Cross(Vector3.UnitY, n);
            // On the top face u is +x and v is +z, whose cross product points to −y, so Triangle
            // swaps the winding; on the +z face, u = +x and v = +y already agree with the normal.
            var v = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ * MathF.Sign(n.Y) : Vector3.UnitY;
            var c = n * 0.5f;
            int i0 = b.Add(c - (u * 0.5f) - (v * 0.5f), n, new Vector2(0, 1));
            int i1 = b.Add(c + (u * 0.5f) - (v * 0.5f), n, new Vector2(1, 1));
            int i2 = b.Add(c + (u * 0.5f) + (v * 0.5f), n, new Vector2(1, 0));
            int i3 = b.Add(c - (u * 0.5f) + (v * 0.5f), n, new Vector2(0, 0));
            b.Quad(i0, i1, i2, i3);
        }
        return b.Build();
    }

    private static MeshData Plane()
    {
        var b = new Builder();
        var n = Vector3.UnitY;
        int i0 = b.Add(new Vector3(-0.5f, 0, -0.5f), n, new Vector2(0, 1));
        int i1 = b.Add(new Vector3(0.5f, 0, -0.5f), n, new Vector2(1, 1));
        int i2 = b.Add(new Vector3(0.5f, 0, 0.5f), n, new Vector2(1, 0));
        int i3 = b.Add(new Vector3(-0.5f, 0, 0.5f), n, new Vector2(0, 0));
        // A single quad with upward normals, so its one front side faces +y.
        b.Quad(i0, i1, i2, i3);
        return b.Build();
    }

    private static MeshData Sphere(int segments, int rings)
    {
        var b = new Builder();
        AddSphereBand(b, segments, rings, 0, rings, Vector3.Zero, 0f);
        return b.Build();
    }

    /// <summary>Rings <paramref name="from"/>..<paramref name="to"/> of a 0.5-radius UV sphere, shifted by <paramref name="centre"/>.</summary>
    private static void AddSphereBand(Builder b, int segments, int rings, int from, int to, Vector3 centre, float vBase)
    {
        // The builder may already hold vertices, as it does for the capsule's lower half, so
        // indices are counted from here.
        int start = b.Count;
        for (int r = from; r <= to; r++)
        {
            // Theta runs down from the +y pole: with 16 rings, r = 0 gives y = 1, r = 8 the
            // equator and r = 16 y = −1.
            float theta = MathF.PI * r / rings;
            float y = MathF.Cos(theta);
            float s = MathF.Sin(theta);
            for (int i = 0; i <= segments; i++)
            {
                float phi = MathF.Tau * i / segments;
                var n = new Vector3(s * MathF.Sin(phi), y, s * MathF.Cos(phi));
                // The centre moves the position only; the normal still points away from the band's
                // own centre.
                b.Add(centre + (n * 0.5f), n, new Vector2((float)i / segments, vBase + ((float)r / rings)));
            }
        }
        int stride = segments + 1;
        // Here r counts rows from the band's first one, whatever ring it began at, so a band of n
        // rings makes n − 1 strips.
        for (int r = 0; r < to - from; r++)
        {
            for (int i = 0; i < segments; i++)
            {
                int a = start + (r * stride) + i;
                b.Quad(a, a + 1, a + stride + 1, a + stride);
            }
        }
    }

    private static void AddCap(Builder b, int segments, float y, float radius, Vector3 normal)
    {
        // The cap gets rim vertices of its own rather than the side's, because its normal is flat
        // and sharing would smooth away the hard edge.
        int centre = b.Add(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        int first = b.Count;
        for (int i = 0; i <= segments; i++)
        {
            float phi = MathF.Tau * i / segments;
            float x = MathF.Sin(phi);
            float z = MathF.Cos(phi);
            b.Add(new Vector3(x * radius, y, z * radius), normal, new Vector2(0.5f + (x * 0.5f), 0.5f - (z * 0.5f)));
        }
        for (int i = 0; i < segments; i++)
        {
            b.Triangle(centre, first + i, first + i + 1);
        }
    }

    private static MeshData Cylinder(int segments)
    {
        var b = new Builder();
        int start = b.Count;
        for (int i = 0; i <= segments; i++)
        {
            float phi = MathF.Tau * i / segments;
            var n = new Vector3(MathF.Sin(phi), 0, MathF.Cos(phi));
            b.Add((n * 0.5f) + new Vector3(0, -0.5f, 0), n, new Vector2((float)i / segments, 1));
            b.Add((n * 0.5f) + new Vector3(0, 0.5f, 0), n, new Vector2((float)i / segments, 0));
        }
        for (int i = 0; i < segments; i++)
        {
            int a = start + (i * 2);
            // Bottom vertices have even offsets and top ones odd, so a and a + 2 are neighbours on
            // the bottom and a + 1 and a + 3 lie above them.
            b.Quad(a, a + 2, a + 3, a + 1);
        }
        AddCap(b, segments, 0.5f, 0.5f, Vector3.UnitY);
        AddCap(b, segments, -0.5f, 0.5f, -Vector3.UnitY);
        return b.Build();
    }

    private static MeshData Cone(int segments)
    {
        var b = new Builder();
        // The side's normal leans up by the slope: radius 0.5 over height 1.
        float ny = 0.5f;
        // Each segment has its own tip vertex, since the tip has no single normal; it takes the
        // one halfway between the segment's two edges.
        for (int i = 0; i < segments; i++)
        {
            float phi0 = MathF.Tau * i / segments;
            float phi1 = MathF.Tau * (i + 1) / segments;
            float phiMid = (phi0 + phi1) / 2f;
            var n0 = new Vector3(MathF.Sin(phi0), ny, MathF.Cos(phi0));
            var n1 = new Vector3(MathF.Sin(phi1), ny, MathF.Cos(phi1));
            var nt = new Vector3(MathF.Sin(phiMid), ny, MathF.Cos(phiMid));
            int a = b.Add(new Vector3(MathF.Sin(phi0) * 0.5f, -0.5f, MathF.Cos(phi0) * 0.5f), n0, new Vector2((float)i / segments, 1));
            int c = b.Add(new Vector3(MathF.Sin(phi1) * 0.5f, -0.5f, MathF.Cos(phi1) * 0.5f), n1, new Vector2((float)(i + 1) / segments, 1));
            int t = b.Add(new Vector3(0, 0.5f, 0), nt, new Vector2((i + 0.5f) / segments, 0));
            b.Triangle(a, c, t);
        }
        AddCap(b, segments, -0.5f, 0.5f, -Vector3.UnitY);
        return b.Build();
    }

    private static MeshData Capsule(int segments, int hemisphereRings)
    {
        var b = new Builder();
        // A full sphere's ring count, so that rings 0..8 of 16 form the upper half and 8..16 the
        // lower. Moved apart by 0.5 each way, their poles reach y = ±1.
        int rings = hemisphereRings * 2;
        AddSphereBand(b, segments, rings, 0, hemisphereRings, new Vector3(0, 0.5f, 0), 0f);
        int start = b.Count;
        for (int i = 0; i <= segments; i++)
        {
            float phi = MathF.Tau * i / segments;
            var n = new Vector3(MathF.Sin(phi), 0, MathF.Cos(phi));
            // Repeats the hemispheres' rim positions with the same horizontal normals, so the
            // shading runs smoothly across both joins.
            b.Add((n * 0.5f) + new Vector3(0, 0.5f, 0), n, new Vector2((float)i / segments, 0.25f));
            b.Add((n * 0.5f) + new Vector3(0, -0.5f, 0), n, new Vector2((float)i / segments, 0.75f));
        }
        for (int i = 0; i < segments; i++)
        {
            int a = start + (i * 2);
            b.Quad(a, a + 2, a + 3, a + 1);
        }
        AddSphereBand(b, segments, rings, hemisphereRings, rings, new Vector3(0, -0.5f, 0), 0f);
        return b.Build();
    }

    private static MeshData Torus(int segments, int sides)
    {
        // Centre-line radius and tube radius: 0.35 + 0.15 = 0.5 gives the width of 1, and 0.35 −
        // 0.15 leaves a hole of radius 0.2.
        const float major = 0.35f;
        const float minor = 0.15f;
        var b = new Builder();
        for (int i = 0; i <= segments; i++)
        {
            float phi = MathF.Tau * i / segments;
            var dir = new Vector3(MathF.Sin(phi), 0, MathF.Cos(phi));
            for (int j = 0; j <= sides; j++)
            {
                float theta = MathF.Tau * j / sides;
                var n = (dir * MathF.Cos(theta)) + (Vector3.UnitY * MathF.Sin(theta));
                b.Add((dir * major) + (n * minor), n, new Vector2((float)i / segments, (float)j / sides));
            }
        }
        int stride = sides + 1;
        for (int i = 0; i < segments; i++)
        {
            for (int j = 0; j < sides; j++)
            {
                // Vertices are stored one tube circle after another, so adding the stride moves
                // one step around the main ring and adding 1 moves one step around the tube.
                int a = (i * stride) + j;
                b.Quad(a, a + stride, a + stride + 1, a + 1);
            }
        }
        return b.Build();
    }
}
