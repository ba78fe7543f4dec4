using System.Numerics;

namespace Rollway.Engine;

/// <summary>An axis-aligned rectangle: the corner with the smallest coordinates, then width and height.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;

    public float YMax => Y + Height;

    public Vector2 Center => new(X + (Width / 2f), Y + (Height / 2f));

    public Vector2 Size => new(Width, Height);

    /// <summary>Min edges inclusive, max edges exclusive.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;

    public bool Contains(Vector3 p) => Contains(new Vector2(p.X, p.Y));

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}
