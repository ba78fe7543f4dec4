using System.Numerics;

namespace Rollway.Engine.Physics;

/// <summary>What a ray hit: where, the surface normal there, how far along the ray, and which collider.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    /// <summary>The rigid body of the hit collider; null for static geometry.</summary>
    public RigidBody? RigidBody => Collider?.AttachedRigidBody;

    public Transform? Transform => Collider?.Transform;

    public SceneObject? Object => Collider?.Object;
}
