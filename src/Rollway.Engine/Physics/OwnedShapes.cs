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
    public Collider Owner { get; } = owner;
}
