namespace Rollway.Engine.Physics;

/// <summary>A collision shape.</summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger { get; set; }
}
