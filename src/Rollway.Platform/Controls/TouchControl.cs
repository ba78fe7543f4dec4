using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Input;
using Rollway.Engine.UI;

namespace Rollway.Platform.Controls;

/// <summary>
/// The base of the on-screen controls: an interface rectangle that a finger (or the mouse, dragging) presses and
/// holds. While the control is enabled and active it writes its value to the named axes, −1..1 each; when it is
/// switched off its contribution is removed. A press is taken only where the control is the top-most thing under the
/// finger, so buttons drawn over it and modal overlays above it win.
/// </summary>
public abstract class TouchControl : Script
{
    internal const int NoFinger = int.MinValue;
    internal const int PointerFinger = -1000;

    [Help("The named axis that receives the control's x value.")]
    public string horizontalAxis = "Horizontal";

    [Help("The named axis that receives the control's y value.")]
    public string verticalAxis = "Vertical";

    [NotCloned]
    private int finger = NoFinger;

    [NotCloned]
    private Vector2? driven;

    [NotCloned]
    private TouchControlSystem? system;

    [NotCloned]
    private bool warned;

    /// <summary>The value written to the axes this frame: x right, y up, each −1..1.</summary>
    public Vector2 Value { get; private set; }

    /// <summary>A finger (or the mouse) is holding the control.</summary>
    public bool IsHeld => finger != NoFinger;

    internal int Finger => finger;

    protected RectTransform? Area => Object.Transform as RectTransform;

    /// <summary>
    /// Holds the control at <paramref name="value"/> as if a finger did (tutorials, attract loops, the showcase) until
    /// <see cref="StopDriving"/>; a real press takes over while it lasts.
    /// </summary>
    public void Drive(Vector2 value) => driven = Vector2.Clamp(value, -Vector2.One, Vector2.One);

    public void StopDriving() => driven = null;

    protected override void OnCreate()
    {
        if (Area is null)
        {
            Log.Error($"{this}: an on-screen control must sit on an interface object under a canvas (give the object a \"rect\")");
            return;
        }
        Build(Area);
    }

    protected override void OnEnable()
    {
        system = Runtime.Services.TryGet<TouchControlSystem>();
        system?.Add(this);
    }

    protected override void OnDisable()
    {
        system?.Remove(this);
        finger = NoFinger;
        Value = Vector2.Zero;
        Show(Vector2.Zero, held: false, point: null);
        Input.ClearVirtualAxes(this);
    }

    /// <summary>Makes the control's visuals (children of its rectangle) if the level data did not bring them.</summary>
    protected abstract void Build(RectTransform area);

    /// <summary>The value for a finger at <paramref name="point"/> (screen pixels, y up); <paramref name="began"/> on the press itself.</summary>
    protected abstract Vector2 Evaluate(Vector2 point, bool began);

    /// <summary>Updates the visuals: the value, whether a finger (or <see cref="Drive"/>) holds it, and where the finger is.</summary>
    protected abstract void Show(Vector2 value, bool held, Vector2? point);

    internal void Poll(InputState input, UISystem ui, TouchControlSystem controls)
    {
        var area = Area;
        if (area is null)
        {
            if (!warned)
            {
                warned = true;
                Log.Error($"{this}: no rectangle; the control does nothing");
            }
            return;
        }
        Vector2? point = null;
        bool began = false;
        if (finger != NoFinger)
        {
            point = Track(input);
            if (point is null)
            {
                finger = NoFinger;
            }
        }
        // A finger that lands in the frame another lifts is a new press, not a lost one.
        if (finger == NoFinger && TryPress(input, ui, controls, area, out var at))
        {
            point = at;
            began = true;
        }

        Vector2 value;
        if (point is { } p)
        {
            value = Evaluate(p, began);
            Show(value, held: true, p);
        }
        else if (driven is { } d)
        {
            value = d;
            Show(value, held: true, point: null);
        }
        else
        {
            value = Vector2.Zero;
            Show(value, held: false, point: null);
        }
        Value = value;
        input.SetVirtualAxis(this, horizontalAxis, value.X);
        input.SetVirtualAxis(this, verticalAxis, value.Y);
    }

    private bool TryPress(InputState input, UISystem ui, TouchControlSystem controls, RectTransform area, out Vector2 at)
    {
        bool pointerAsTouch = false;
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            pointerAsTouch |= t.FromPointer;
            if (t.Phase == TouchPhase.Began && !controls.IsCaptured(t.FingerId) && Accepts(t.Position, ui, area))
            {
                finger = t.FingerId;
                at = t.Position;
                return true;
            }
        }
        // A host that reports the mouse as a finger is handled above; otherwise the mouse drags the control itself.
        if (!pointerAsTouch && input.GetPointerButtonDown(0) && !controls.IsCaptured(PointerFinger) && Accepts(input.PointerPosition, ui, area))
        {
            finger = PointerFinger;
            at = input.PointerPosition;
            return true;
        }
        at = default;
        return false;
    }

    private Vector2? Track(InputState input)
    {
        if (finger == PointerFinger)
        {
            return input.GetPointerButton(0) ? input.PointerPosition : null;
        }
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.FingerId == finger)
            {
                return t.Phase is TouchPhase.Ended or TouchPhase.Canceled ? null : t.Position;
            }
        }
        return null;
    }

    private bool Accepts(Vector2 point, UISystem ui, RectTransform area)
    {
        if (!area.ContainsScreenPoint(point))
        {
            return false;
        }
        // Only when nothing else (a button over the pad, a modal overlay) is on top of the control here.
        var top = ui.RaycastTop(point);
        for (var t = top?.Transform; t is not null; t = t.Parent)
        {
            if (t == area)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>A child of the control by name, made (with a rectangle) when missing.</summary>
    protected static SceneObject ChildOf(Transform parent, string name, out bool made)
    {
        var existing = parent.Find(name);
        if (existing is not null)
        {
            made = false;
            return existing.Object;
        }
        var obj = SceneObject.CreateUI(name);
        obj.Transform.SetParent(parent, keepWorldPose: false);
        made = true;
        return obj;
    }

    /// <summary>The invisible hit area that lets the control take presses inside its rectangle.</summary>
    protected void EnsureHitArea()
    {
        if (GetComponent<Graphic>() is null)
        {
            var img = Object.AddComponent<Image>();
            img.Colour = Color.Clear;
            img.RaycastTarget = true;
        }
    }
}
