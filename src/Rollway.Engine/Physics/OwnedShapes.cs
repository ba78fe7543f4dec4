using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rollway.Engine.Physics;

/// <summary>
/// A Jitter2 shape that knows the collider it was made for, so that the broad phase, contacts and queries can
/// get from a shape back to the engine's components without a look-up table.
/// </summary>
internal interface IOwnedShape
{
    Collider Owner { get; }
}

internal sealed class OwnedBoxShape(Collider owner, JVector size) : BoxShape(size), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedSphereShape(Collider owner, float radius) : SphereShape(radius), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedCapsuleShape(Collider owner, float radius, float length) : CapsuleShape(radius, length), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>A shape placed off the body's origin or turned against it (a collider centre or a child collider).</summary>
internal sealed class OwnedTransformedShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix transform)
    : TransformedShape(inner, translation, transform), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>One triangle of a mesh collider.</summary>
internal sealed class OwnedTriangleShape(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IOwnedShape
{
    private const float EdgeSlack = 1e-6f;

    public Collider Owner { get; } = owner;

    /// <summary>
    /// A ray against the front face. Jitter2's own test rejects points exactly on an edge, so a ray through the
    /// diagonal of a quad (the centre of a plane) would miss both of its triangles; edges count here.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        ref readonly var t = ref Mesh.Indices[Index];
        var a = Mesh.Vertices[t.IndexA];
        var b = Mesh.Vertices[t.IndexB];
        var c = Mesh.Vertices[t.IndexC];
        var e1 = b - a;
        var e2 = c - a;
        var n = JVector.Cross(e1, e2);
        float facing = JVector.Dot(direction, n);
        normal = JVector.Zero;
        lambda = float.MaxValue;
        if (!(facing < -1e-12f))
        {
            return false; // parallel, or the back of the face
        }
        float along = JVector.Dot(a - origin, n) / facing;
        if (along < 0)
        {
            return false;
        }
        var p = origin + (along * direction) - a;
        float nn = n.LengthSquared();
        float u = JVector.Dot(JVector.Cross(p, e2), n) / nn;
        float v = JVector.Dot(JVector.Cross(e1, p), n) / nn;
        if (u < -EdgeSlack || v < -EdgeSlack || u + v > 1f + EdgeSlack)
        {
            return false;
        }
        lambda = along;
        normal = n * (1f / MathF.Sqrt(nn));
        return true;
    }
}
