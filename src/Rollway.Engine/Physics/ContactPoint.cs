using System.Numerics;

namespace Rollway.Engine.Physics;

/// <summary>
/// One point of a contact, seen from the object that receives the hook: <see cref="Normal"/> points from the other
/// collider towards this one; <see cref="Separation"/> is negative while the shapes overlap.
/// </summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation, float Impulse, Collider ThisCollider, Collider OtherCollider);
