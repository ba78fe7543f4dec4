using System.Numerics;
using Rollway.Engine;

namespace Rollway.Game.Showcase;

/// <summary>Turns its object about an axis every frame (showcase and test scenes).</summary>
public sealed class Spinner : Script
{
    public Vector3 axis = Vector3.UnitY;
    public float degreesPerSecond = 45f;

    protected override void OnUpdate() => Transform.Rotate(axis * (degreesPerSecond * Time.Delta));
}
