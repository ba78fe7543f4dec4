using System.Numerics;

namespace Rollway.Engine.Physics;

/// <summary>
/// A contact between two colliders, as the collision hooks of one side receive it: the other collider, its
/// object and body, the contact points and the relative velocity.
/// </summary>
/// <remarks>
/// The engine reuses one instance per contact and side for as long as the contact lasts, and refills it before
/// every hook; a script that wants to keep values copies them (the points from <see cref="Contacts"/>).
/// </remarks>
public sealed class Collision
{
    private ContactPoint[] points = new ContactPoint[4];

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;

    /// <summary>This side's collider.</summary>
    public Collider ThisCollider { get; internal set; } = null!;

    /// <summary>The other collider's object.</summary>
    public SceneObject Object => Collider.Object;

    public Transform Transform => Collider.Transform;

    /// <summary>The other collider's rigid body; null when it is static.</summary>
    public RigidBody? RigidBody => Collider.AttachedRigidBody;

    /// <summary>
    /// This body's velocity minus the other's. For an enter, the velocities just before the step in which the
    /// contact began (the speed of the impact); afterwards, the current ones.
    /// </summary>
    public Vector3 RelativeVelocity { get; internal set; }

    /// <summary>The total impulse the other collider applied to this one in the last step (newton-seconds).</summary>
    public Vector3 Impulse { get; internal set; }

    /// <summary>How many points <see cref="Contacts"/> holds.</summary>
    public int ContactCount { get; private set; }

    /// <summary>The contact points of the last step (at least one while touching; none at an exit).</summary>
    public ReadOnlySpan<ContactPoint> Contacts => points.AsSpan(0, ContactCount);

    /// <summary>One contact point; <paramref name="index"/> below <see cref="ContactCount"/>.</summary>
    public ContactPoint GetContact(int index) =>
        (uint)index < (uint)ContactCount ? points[index] : throw new ArgumentOutOfRangeException(nameof(index), index, $"the collision has {ContactCount} contact points");

    internal void ClearContacts() => ContactCount = 0;

    /// <summary>Lets go of both colliders and every point (which name them too), so a pooled record keeps nothing alive.</summary>
    internal void Forget()
    {
        Collider = null!;
        ThisCollider = null!;
        Array.Clear(points);
        ContactCount = 0;
    }

    internal void AddContact(in ContactPoint point)
    {
        if (ContactCount == points.Length)
        {
            Array.Resize(ref points, points.Length * 2);
        }
        points[ContactCount++] = point;
    }

    public override string ToString() => $"collision with {Collider} ({ContactCount} points)";
}
