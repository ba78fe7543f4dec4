using System.Numerics;
using Rollway.Engine;

namespace Rollway.Game.Menus;

/// <summary>Circles the menu camera slowly around a point of the scenery, looking at it.</summary>
public sealed class MenuOrbit : Script
{
    public Vector3 centre;
    public float radius = 22f;
    public float height = 9f;

    /// <summary>Degrees per second.</summary>
    public float speed = 4f;
    public float startAngle = 200f;

    private float angle;

    protected override void OnStart()
    {
        angle = startAngle;
        Place();
    }

    protected override void OnLateUpdate()
    {
        angle += speed * Time.Delta;
        Place();
    }

    private void Place()
    {
        float a = angle * Euler.Deg2Rad;
        Transform.Position = centre + new Vector3(MathF.Sin(a) * radius, height, MathF.Cos(a) * radius);
        Transform.LookAt(centre);
    }
}
