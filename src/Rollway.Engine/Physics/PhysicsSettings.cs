using System.Numerics;
using Rollway.Engine.Scenes;

namespace Rollway.Engine.Physics;

/// <summary>Physics settings from <c>content/physics.json</c>.</summary>
public sealed class PhysicsSettings
{
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    public static PhysicsSettings Load(ContentLibrary content)
    {
        _ = content;
        return new PhysicsSettings();
    }
}
