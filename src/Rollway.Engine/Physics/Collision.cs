namespace Rollway.Engine.Physics;

/// <summary>A contact between two colliders, as the collision hooks receive it.</summary>
public sealed class Collision
{
    public Collider? Collider { get; internal set; }

    public SceneObject? Object => Collider?.Object;
}
