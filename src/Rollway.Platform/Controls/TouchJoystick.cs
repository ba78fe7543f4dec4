using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Platform.Controls;

/// <summary>
/// An on-screen joystick with a floating knob. Its rectangle is the area a finger may press; with
/// <see cref="floating"/> the ring jumps to where the finger lands, and the knob follows the finger up to the ring's
/// edge. The knob's offset, as a fraction of the ring's radius, is the value (x right, y up). Placement (left- or
/// right-handed) is the rectangle's, from level data.
/// </summary>
public sealed class TouchJoystick : TouchControl
{
    [Help("Diameter of the ring in canvas units.")]
    public float baseSize = 240f;

    [Help("Diameter of the knob in canvas units.")]
    public float knobSize = 110f;

    [Help("How far the knob may travel, as a fraction of the ring's radius; the value is 1 at that distance.")]
    public float handleRange = 1f;

    [Help("Values shorter than this (0..1) read as 0.")]
    public float deadZone = 0.1f;

    [Help("The ring moves to where the finger lands instead of staying put.")]
    public bool floating = true;

    [Help("Colour of the ring (keep it see-through).")]
    public Color baseColour = new(1f, 1f, 1f, 0.22f);

    [Help("Colour of the knob.")]
    public Color knobColour = new(1f, 1f, 1f, 0.6f);

    [NotCloned]
    private RectTransform? ring;

    [NotCloned]
    private RectTransform? knob;

    [NotCloned]
    private Image? ringImage;

    [NotCloned]
    private Image? knobImage;

    [NotCloned]
    private Vector2 centre;

    [NotCloned]
    private Vector2 shownValue = new(float.NaN);

    [NotCloned]
    private bool shownHeld = true;

    protected override void Build(RectTransform area)
    {
        EnsureHitArea();
        var ringObj = ChildOf(area, "JoystickRing", out bool madeRing);
        ring = (RectTransform)ringObj.Transform;
        ringImage = ringObj.GetComponent<Image>();
        if (madeRing || ringImage is null)
        {
            ringImage = Disc(ringObj, baseSize, 4f, new Color(1f, 1f, 1f, 0.55f));
            // A small dot marks the centre, so the ring reads as a stick even while idle.
            Disc(ChildOf(ring, "JoystickCentre", out _), 14f, 0f, default).Colour = new Color(1f, 1f, 1f, 0.35f);
        }
        var knobObj = ChildOf(ring, "JoystickKnob", out bool madeKnob);
        knob = (RectTransform)knobObj.Transform;
        knobImage = knobObj.GetComponent<Image>();
        if (madeKnob || knobImage is null)
        {
            knobImage = Disc(knobObj, knobSize, 3f, new Color(0f, 0f, 0f, 0.3f));
        }
        ringImage.Colour = baseColour;
        knobImage.Colour = knobColour;
    }

    /// <summary>Centres a round image of <paramref name="size"/> on <paramref name="obj"/>; it takes no hits, the widget's area does.</summary>
    private static Image Disc(SceneObject obj, float size, float outlineWidth, Color outlineColour)
    {
        var rt = (RectTransform)obj.Transform;
        rt.SetAnchor(new Vector2(0.5f, 0.5f));
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new Vector2(size, size);
        var image = obj.GetComponent<Image>() ?? obj.AddComponent<Image>();
        image.CornerRadius = size / 2f;
        image.OutlineWidth = outlineWidth;
        image.OutlineColour = outlineColour;
        image.RaycastTarget = false;
        return image;
    }

    private float RadiusPixels => ring is null ? 1f : Math.Max(1f, ring.ScreenRect.Width / 2f * Math.Max(0.05f, handleRange));

    protected override Vector2 Evaluate(Vector2 point, bool began)
    {
        if (ring is null)
        {
            return Vector2.Zero;
        }
        if (began)
        {
            if (floating)
            {
                // Keep the whole ring inside the control's area.
                var area = Area!.ScreenRect;
                float r = ring.ScreenRect.Width / 2f;
                float x = area.Width > 2 * r ? Math.Clamp(point.X, area.X + r, area.XMax - r) : area.Center.X;
                float y = area.Height > 2 * r ? Math.Clamp(point.Y, area.Y + r, area.YMax - r) : area.Center.Y;
                ring.Position = new Vector3(x, y, 0);
            }
            centre = new Vector2(ring.Position.X, ring.Position.Y);
        }
        var v = (point - centre) / RadiusPixels;
        float len = v.Length();
        if (len > 1f)
        {
            v /= len;
            len = 1f;
        }
        float dz = Math.Clamp(deadZone, 0f, 0.95f);
        if (len <= dz)
        {
            return Vector2.Zero;
        }
        // Rescale past the dead zone so the value starts from 0 at its edge and still reaches 1.
        return v / len * ((len - dz) / (1f - dz));
    }

    protected override void Show(Vector2 value, bool held, Vector2? point)
    {
        if (ring is null || knob is null)
        {
            return;
        }
        if (value == shownValue && held == shownHeld && point is null)
        {
            return;
        }
        if (!held && shownHeld)
        {
            ring.AnchoredPosition = Vector2.Zero;
        }
        // The knob sits under the finger (within the ring), else where the value puts it.
        Vector2 offset;
        if (point is { } p)
        {
            var d = p - centre;
            float r = RadiusPixels;
            offset = d.Length() > r ? Vector2.Normalize(d) * r : d;
        }
        else
        {
            offset = value * RadiusPixels;
        }
        var rp = ring.Position;
        knob.Position = new Vector3(rp.X + offset.X, rp.Y + offset.Y, 0);
        if (ringImage is not null && knobImage is not null)
        {
            ringImage.Colour = held ? baseColour with { A = Math.Min(1f, baseColour.A * 1.6f) } : baseColour;
            knobImage.Colour = held ? knobColour with { A = Math.Min(1f, knobColour.A * 1.35f) } : knobColour;
        }
        shownValue = value;
        shownHeld = held;
    }
}
