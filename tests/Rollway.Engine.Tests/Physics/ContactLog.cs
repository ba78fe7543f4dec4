/*
 * Appends one "Hook:ObjectName" string to a shared list for each hook call, which tests query by
 * prefix through Count; optional callbacks let a test act from inside an enter hook.
 */
using Rollway.Engine.Physics;

namespace Rollway.Engine.Tests.Physics;

/// <summary>Counts the contact hooks an object receives, per kind and per other object.</summary>
public sealed class ContactLog : Script
{
    public readonly List<string> lines = [];
    public Action<Collision>? onEnter;
    public Action<Collider>? onTriggerEnter;
    public Collision? lastCollision;
    /// <summary>
    /// Enter and stay write this but exit does not, so it keeps the last touching count after the
    /// contact ends.
    /// </summary>
    public int lastContactCount;

    /// <summary>
    /// "CollisionExit" counts exits from any object; "CollisionExit:Box" would also match one named
    /// "Box2".
    /// </summary>
    public int Count(string prefix) => lines.Count(l => l.StartsWith(prefix, StringComparison.Ordinal));

    protected override void OnCollisionEnter(Collision collision)
    {
        lines.Add($"CollisionEnter:{collision.Object.Name}");
        lastContactCount = collision.ContactCount;
        lastCollision = collision;
        // Runs after the line is logged, so the enter counts even if the callback destroys the
        // other object.
        onEnter?.Invoke(collision);
    }

    protected override void OnCollisionStay(Collision collision)
    {
        lines.Add($"CollisionStay:{collision.Object.Name}");
        lastContactCount = collision.ContactCount;
    }

    protected override void OnCollisionExit(Collision collision) => lines.Add($"CollisionExit:{collision.Object.Name}");

    protected override void OnTriggerEnter(Collider other)
    {
        lines.Add($"TriggerEnter:{other.Object.Name}");
        onTriggerEnter?.Invoke(other);
    }

    protected override void OnTriggerStay(Collider other) => lines.Add($"TriggerStay:{other.Object.Name}");

    protected override void OnTriggerExit(Collider other) => lines.Add($"TriggerExit:{other.Object.Name}");
}
