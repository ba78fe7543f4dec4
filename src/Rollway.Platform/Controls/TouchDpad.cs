/*
 * Draws a four-arm pad and turns a finger's position into a direction. Build finds or creates the
 * hub and arms under the control's area, Evaluate maps a point to a value, and Show recolours the
 * arms to match a value. Build and Show share the arms array, ordered up, down, left, right, so a
 * change of order must be made in both.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Platform.Controls;

/// <summary>
/// An on-screen directional pad: a cross with four arms. A finger on an arm gives −1, 0 or 1 on each axis; with
/// <see cref="allowDiagonals"/> the corners between two arms give both. The finger's direction from the pad's centre
/// decides, so sliding from one arm to another changes the value without lifting. Placement is the rectangle's.
/// </summary>
public sealed class TouchDpad : TouchControl
{
    /// <summary>
    /// Compared after each axis is divided by its own half size, so on a pad that is not square the
    /// dead area is an ellipse.
    /// </summary>
    [Help("Near the centre (as a fraction of the pad's half size) nothing is pressed.")]
    public float centreDeadZone = 0.2f;

    [Help("The corners between two arms press both directions.")]
    public bool allowDiagonals = true;

    [Help("Colour of the arms (keep it see-through).")]
    public Color armColour = new(1f, 1f, 1f, 0.24f);

    [Help("Colour of a pressed arm.")]
    public Color pressedColour = new(1f, 1f, 1f, 0.62f);

    // Sector edge for eight directions: 22.5 degrees off an axis.
    private const float DiagonalSlope = 0.41421357f;

    [NotCloned]
    private readonly Image?[] arms = new Image?[4];

    /// <summary>
    /// NaN equals nothing, itself included, so the first Show call passes the equality check and
    /// paints the arms.
    /// </summary>
    [NotCloned]
    private Vector2 shown = new(float.NaN);

    protected override void Build(RectTransform area)
    {
        EnsureHitArea();
        var size = area.Size;
        float s = Math.Min(size.X, size.Y);
        // A third of the shorter side lets the hub and two arms span it: a 300 by 240 area gives
        // squares of 80, centred 80 from the middle.
        float arm = s / 3f;
        var hub = ChildOf(area, "DpadHub", out bool madeHub);
        if (madeHub)
        {
            Place(hub, Vector2.Zero, new Vector2(arm, arm));
            var img = hub.AddComponent<Image>();
            img.Colour = armColour with { A = armColour.A * 0.6f };
            img.CornerRadius = arm * 0.2f;
            img.RaycastTarget = false;
        }
        string[] names = ["DpadUp", "DpadDown", "DpadLeft", "DpadRight"];
        Vector2[] dirs = [Vector2.UnitY, -Vector2.UnitY, -Vector2.UnitX, Vector2.UnitX];
        for (int i = 0; i < 4; i++)
        {
            var obj = ChildOf(area, names[i], out bool made);
            var img = obj.GetComponent<Image>();
            // An arm that already has an image keeps its placement, shape and arrow; only its
            // colour is set again below.
            if (made || img is null)
            {
                Place(obj, dirs[i] * arm, new Vector2(arm, arm));
                img ??= obj.AddComponent<Image>();
                img.CornerRadius = arm * 0.22f;
                img.OutlineWidth = 3f;
                img.OutlineColour = new Color(1f, 1f, 1f, 0.5f);
                img.RaycastTarget = false;
                Arrow(obj, dirs[i], arm * 0.42f);
            }
            img.Colour = armColour;
            arms[i] = img;
        }
    }

    private static void Place(SceneObject obj, Vector2 at, Vector2 size)
    {
        var r = (RectTransform)obj.Transform;
        r.SetAnchor(new Vector2(0.5f, 0.5f));
        r.AnchoredPosition = at;
        r.SizeDelta = size;
    }

    /// <summary>A solid triangle pointing along <paramref name="dir"/>, drawn as stacked bars (no font or texture needed).</summary>
    private static void Arrow(SceneObject arm, Vector2 dir, float size)
    {
        const int bars = 6;
        float step = size / bars;
        for (int b = 0; b < bars; b++)
        {
            // Bars run from the tip back to the base. With size 42 the step is 7: bar 0 sits at
            // 17.5 with width 7.7, bar 5 at −17.5 with width 46.2.
            float along = (size / 2f) - ((b + 0.5f) * step);
            float width = (b + 1) * (size / bars) * 1.1f;
            var bar = SceneObject.CreateUI($"Arrow{b}");
            bar.Transform.SetParent(arm.Transform, keepWorldPose: false);
            bool vertical = dir.X == 0f;
            Place(bar, dir * along, vertical ? new Vector2(width, step + 0.5f) : new Vector2(step + 0.5f, width));
            var img = bar.AddComponent<Image>();
            img.Colour = new Color(1f, 1f, 1f, 0.85f);
            img.RaycastTarget = false;
        }
    }

    protected override Vector2 Evaluate(Vector2 point, bool began)
    {
        var r = Area!.ScreenRect;
        // The minimum of 1 keeps the division finite when the rectangle has no size.
        var half = new Vector2(Math.Max(1f, r.Width / 2f), Math.Max(1f, r.Height / 2f));
        var d = (point - r.Center) / half;
        if (d.Length() < centreDeadZone)
        {
            return Vector2.Zero;
        }
        float ax = MathF.Abs(d.X);
        float ay = MathF.Abs(d.Y);
        if (allowDiagonals)
        {
            // Each axis is tested against the other: (0.5, 0.3) passes both tests, as 0.3 > 0.207,
            // and gives (1, 1), while (0.5, 0.2) gives (1, 0).
            return new Vector2(ax > ay * DiagonalSlope ? MathF.Sign(d.X) : 0f, ay > ax * DiagonalSlope ? MathF.Sign(d.Y) : 0f);
        }
        // The longer axis wins, and a tie goes to the horizontal one.
        return ax >= ay ? new Vector2(MathF.Sign(d.X), 0f) : new Vector2(0f, MathF.Sign(d.Y));
    }

    protected override void Show(Vector2 value, bool held, Vector2? point)
    {
        if (value == shown)
        {
            return;
        }
        shown = value;
        SetArm(0, value.Y > 0);
        SetArm(1, value.Y < 0);
        SetArm(2, value.X < 0);
        SetArm(3, value.X > 0);
    }

    private void SetArm(int i, bool pressed)
    {
        if (arms[i] is { } img)
        {
            img.Colour = pressed ? pressedColour : armColour;
        }
    }
}
