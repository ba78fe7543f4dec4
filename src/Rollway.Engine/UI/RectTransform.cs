using System.Numerics;

namespace Rollway.Engine.UI;

/// <summary>
/// The transform of an interface element: a rectangle placed by anchors (fractions of the parent's rectangle),
/// a pivot, an anchored position and a size delta, in canvas units. Its <see cref="Transform.Position"/> is the
/// pivot's screen point in pixels, y up. The root rect of a canvas is driven by the screen size.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100, 100);
    private float z;

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set
        {
            anchorMin = value;
            MarkDirty();
        }
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set
        {
            anchorMax = value;
            MarkDirty();
        }
    }

    public Vector2 Pivot
    {
        get => pivot;
        set
        {
            pivot = value;
            MarkDirty();
        }
    }

    /// <summary>The pivot's offset from the anchors' reference point, in canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set
        {
            anchoredPosition = value;
            MarkDirty();
        }
    }

    /// <summary>The anchored position with z, as the tweening package moves it.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(anchoredPosition, z);
        set
        {
            anchoredPosition = new Vector2(value.X, value.Y);
            z = value.Z;
            MarkDirty();
        }
    }

    /// <summary>How much bigger the rectangle is than the anchors' span.</summary>
    public Vector2 SizeDelta
    {
        get => sizeDelta;
        set
        {
            sizeDelta = value;
            MarkDirty();
        }
    }

    /// <summary>The rectangle's size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            if (RootCanvas() is { } canvas)
            {
                float s = canvas.ScaleFactor;
                var screen = canvas.ScreenSize;
                return new Vector2(screen.X / s, screen.Y / s);
            }
            if (Parent is RectTransform p)
            {
                return (p.Size * (anchorMax - anchorMin)) + sizeDelta;
            }
            return sizeDelta;
        }
    }

    /// <summary>Sets the size by changing <see cref="SizeDelta"/> (anchors stay).</summary>
    public void SetSize(Vector2 size)
    {
        var parentSize = Parent is RectTransform p ? p.Size : Vector2.Zero;
        SizeDelta = size - (parentSize * (anchorMax - anchorMin));
    }

    /// <summary>Places the element with both anchors and the pivot at one point of the parent (0..1 each way).</summary>
    public void SetAnchor(Vector2 anchor)
    {
        anchorMin = anchorMax = pivot = anchor;
        MarkDirty();
    }

    /// <summary>Stretches the element over the whole parent, inset by <paramref name="margin"/> canvas units.</summary>
    public void Stretch(float margin = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        anchoredPosition = Vector2.Zero;
        sizeDelta = new Vector2(-2 * margin, -2 * margin);
        MarkDirty();
    }

    /// <summary>The rectangle on screen, in pixels with y up (rotation ignored).</summary>
    public Rect ScreenRect
    {
        get
        {
            var size = Size * new Vector2(LossyScale.X, LossyScale.Y);
            var p = Position;
            var min = new Vector2(p.X, p.Y) - (pivot * size);
            return new Rect(min.X, min.Y, size.X, size.Y);
        }
    }

    /// <summary>Whether a screen point (pixels, y up) lies inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 point) => ScreenRect.Contains(point);

    private Canvas? RootCanvas()
    {
        if (Parent is RectTransform)
        {
            return null;
        }
        return Object.GetComponent<Canvas>();
    }

    private protected override Vector3 GetLocalPosition()
    {
        if (RootCanvas() is { } canvas)
        {
            var screen = canvas.ScreenSize;
            return new Vector3(screen.X / 2f, screen.Y / 2f, 0);
        }
        if (Parent is RectTransform p)
        {
            var r = AnchorReference(p);
            return new Vector3(r + anchoredPosition, z);
        }
        return new Vector3(anchoredPosition, z);
    }

    private protected override void SetLocalPosition(Vector3 value)
    {
        z = value.Z;
        var r = Parent is RectTransform p ? AnchorReference(p) : Vector2.Zero;
        anchoredPosition = new Vector2(value.X, value.Y) - r;
    }

    /// <summary>The point the anchored position is measured from, in the parent's local space (origin at its pivot).</summary>
    private Vector2 AnchorReference(RectTransform parent)
    {
        var ps = parent.Size;
        var min = (anchorMin - parent.pivot) * ps;
        var max = (anchorMax - parent.pivot) * ps;
        return min + ((max - min) * pivot);
    }

    /// <summary>The canvas scale may change with the screen: recompute this subtree.</summary>
    internal void Relayout() => MarkDirtyForce();

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (RectTransform)source;
        anchorMin = s.anchorMin;
        anchorMax = s.anchorMax;
        pivot = s.pivot;
        anchoredPosition = s.anchoredPosition;
        sizeDelta = s.sizeDelta;
        z = s.z;
        MarkDirtyForce();
    }
}
