using System.Numerics;
using Rollway.Engine.Hosting;
using Rollway.Engine.Input;

namespace Rollway.Engine.UI;

/// <summary>
/// The interface: canvases in draw order, pointer and touch hit testing (top-most first), clicks on release over
/// the pressed button, keyboard and gamepad focus navigation, and button state tints. Runs at the start of every
/// frame, after input is polled. Main thread only.
/// </summary>
/// <remarks>
/// Focus moves to the nearest button in the pressed direction, preferring one that lines up with the focused one
/// (in the same row for left and right, the same column for up and down), so the arrows follow a panel's layout.
/// A panel with a <see cref="DefaultFocus"/> hands focus to its first control as it comes into view.
/// </remarks>
public sealed class UISystem
{
    private const int PointerFinger = -1;
    private readonly GameRuntime runtime;
    private readonly List<Canvas> canvases = [];
    private readonly List<Button> buttons = [];
    private readonly List<DefaultFocus> focusPanels = [];
    private readonly Dictionary<int, Button> pressed = [];
    private long order;
    private bool sorted = true;
    private float navRepeat;

    internal UISystem(GameRuntime runtime) => this.runtime = runtime;

    /// <summary>Live canvases, bottom first (the order they are drawn in).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortIfNeeded();
            return canvases;
        }
    }

    /// <summary>Buttons that take part, in the order they were enabled.</summary>
    public IReadOnlyList<Button> Buttons => buttons;

    public Button? HoveredButton { get; private set; }

    public Button? FocusedButton { get; private set; }

    /// <summary>True when the pointer is over an element that takes hits.</summary>
    public bool PointerOverUI { get; private set; }

    /// <summary>Clicks delivered since the runtime started (for bots and reports).</summary>
    public int ClickCount { get; private set; }

    internal void Register(Canvas c)
    {
        c.Order = ++order;
        canvases.Add(c);
        sorted = false;
    }

    internal void Unregister(Canvas c) => canvases.Remove(c);

    internal void Register(Button b) => buttons.Add(b);

    internal void Register(DefaultFocus panel) => focusPanels.Add(panel);

    internal void Unregister(DefaultFocus panel) => focusPanels.Remove(panel);

    internal void Unregister(Button b)
    {
        buttons.Remove(b);
        if (FocusedButton == b)
        {
            FocusedButton = null;
        }
        if (HoveredButton == b)
        {
            HoveredButton = null;
        }
    }

    private void SortIfNeeded()
    {
        if (!sorted)
        {
            canvases.Sort(static (a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Order.CompareTo(b.Order));
            sorted = true;
        }
    }

    /// <summary>Re-sorts canvases after a <see cref="Canvas.SortOrder"/> change.</summary>
    public void MarkOrderChanged() => sorted = false;

    /// <summary>The top-most canvas that is modal, if any.</summary>
    public Canvas? TopModal
    {
        get
        {
            SortIfNeeded();
            for (int i = canvases.Count - 1; i >= 0; i--)
            {
                if (canvases[i].Modal)
                {
                    return canvases[i];
                }
            }
            return null;
        }
    }

    /// <summary>The top-most element under a screen point that takes hits, or null.</summary>
    public Graphic? RaycastTop(Vector2 point)
    {
        SortIfNeeded();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            var obj = c.Object;
            var hit = obj.ActiveInHierarchy ? Raycast(obj, obj.Transform is RectTransform r ? r.Size : default, point) : null;
            if (hit is not null)
            {
                return hit;
            }
            if (c.Modal)
            {
                // Nothing below a modal canvas takes hits.
                return null;
            }
        }
        return null;
    }

    /// <summary>
    /// The top-most hit in an active subtree: children last to first (later children draw on top), then the object
    /// itself. Each rectangle's size is worked out from its parent's on the way down, as
    /// <see cref="RectTransform.Size"/> would work it out, so a hit test costs one visit per element rather than a
    /// walk up to the canvas (and the canvas scale) for every element that takes hits.
    /// </summary>
    private static Graphic? Raycast(SceneObject obj, Vector2 size, Vector2 point)
    {
        var t = obj.Transform;
        var children = t.ChildList;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            if (!child.Object.ActiveInHierarchy)
            {
                continue;
            }
            var childSize = child is not RectTransform cr ? default
                : t is RectTransform ? (size * (cr.AnchorMax - cr.AnchorMin)) + cr.SizeDelta
                : cr.Size;
            var hit = Raycast(child.Object, childSize, point);
            if (hit is not null)
            {
                return hit;
            }
        }
        if (t is not RectTransform rect)
        {
            return null;
        }
        var comps = obj.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic { RaycastTarget: true, IsActiveAndEnabled: true } g && Contains(rect, size, point))
            {
                return g;
            }
        }
        return null;
    }

    /// <summary>Whether the point lies in the rectangle's <see cref="RectTransform.ScreenRect"/>, given its size.</summary>
    private static bool Contains(RectTransform rect, Vector2 size, Vector2 point)
    {
        var scale = rect.LossyScale;
        var scaled = size * new Vector2(scale.X, scale.Y);
        var p = rect.Position;
        var min = new Vector2(p.X, p.Y) - (rect.Pivot * scaled);
        return new Rect(min.X, min.Y, scaled.X, scaled.Y).Contains(point);
    }

    /// <summary>The interactable button a hit on <paramref name="g"/> belongs to, if any.</summary>
    private static Button? ButtonOf(Graphic? g)
    {
        for (var t = g?.Transform; t is not null; t = t.Parent)
        {
            var comps = t.Object.ComponentList;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Button { IsActiveAndEnabled: true } b)
                {
                    return b.Interactable ? b : null;
                }
                if (comps[i] is Canvas)
                {
                    return null;
                }
            }
        }
        return null;
    }

    /// <summary>The interactable button at a screen point, as a click there would find it.</summary>
    public Button? ButtonAt(Vector2 point) => ButtonOf(RaycastTop(point));

    internal void DispatchInput()
    {
        var input = runtime.Input;
        var top = RaycastTop(input.PointerPosition);
        PointerOverUI = top is not null;
        var under = ButtonOf(top);
        HoveredButton = under;

        if (!input.PointerConsumed)
        {
            if (input.RawPointerDown(0))
            {
                FocusedButton = null;
                if (under is not null)
                {
                    pressed[PointerFinger] = under;
                }
            }
            if (input.RawPointerUp(0) && pressed.Remove(PointerFinger, out var p) && p == under)
            {
                Click(p);
            }
            // By index: a foreach over the read-only list would box its enumerator every frame a finger is down.
            for (int i = 0; i < input.TouchCount; i++)
            {
                var touch = input.GetTouch(i);
                if (touch.FromPointer)
                {
                    continue;
                }
                var b = ButtonAt(touch.Position);
                if (touch.Phase == TouchPhase.Began && b is not null)
                {
                    pressed[touch.FingerId] = b;
                }
                else if (touch.Phase is TouchPhase.Ended && pressed.Remove(touch.FingerId, out var tb) && tb == b)
                {
                    Click(tb);
                }
                else if (touch.Phase is TouchPhase.Canceled)
                {
                    pressed.Remove(touch.FingerId);
                }
            }
        }
        else
        {
            pressed.Clear();
        }
        Navigate(input);
        UpdateStates();
    }

    private void Click(Button b)
    {
        if (!b.IsActiveAndEnabled || !b.Interactable)
        {
            return;
        }
        ClickCount++;
        b.OnClick.Invoke();
    }

    /// <summary>Moves keyboard or gamepad focus and presses the focused button.</summary>
    private void Navigate(InputState input)
    {
        if (FocusedButton is { } f && (!f.IsActiveAndEnabled || !f.Interactable || !IsCandidate(f)))
        {
            FocusedButton = null;
        }
        var shownPanel = FocusPanelsInView();
        var dir = Vector2.Zero;
        if (input.GetKeyDown(Key.Up) || input.GetGamepadButtonDown(GamepadButton.DpadUp))
        {
            dir = Vector2.UnitY;
        }
        else if (input.GetKeyDown(Key.Down) || input.GetGamepadButtonDown(GamepadButton.DpadDown))
        {
            dir = -Vector2.UnitY;
        }
        else if (input.GetKeyDown(Key.Left) || input.GetGamepadButtonDown(GamepadButton.DpadLeft))
        {
            dir = -Vector2.UnitX;
        }
        else if (input.GetKeyDown(Key.Right) || input.GetGamepadButtonDown(GamepadButton.DpadRight))
        {
            dir = Vector2.UnitX;
        }
        else if (input.GetKeyDown(Key.Tab))
        {
            dir = input.GetKey(Key.LeftShift) ? -Vector2.UnitX : Vector2.UnitX;
        }
        else if (input.GamepadConnected)
        {
            var stick = new Vector2(input.GetGamepadAxis(GamepadAxis.LeftX), input.GetGamepadAxis(GamepadAxis.LeftY));
            navRepeat -= runtime.Time.FrameDelta;
            if (stick.Length() > 0.6f && navRepeat <= 0)
            {
                dir = MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0) : new Vector2(0, MathF.Sign(stick.Y));
                navRepeat = 0.3f;
            }
            else if (stick.Length() < 0.3f)
            {
                navRepeat = 0;
            }
        }
        bool submit = input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter) || input.GetGamepadButtonDown(GamepadButton.South);
        if (FocusedButton is null && (dir != Vector2.Zero || submit) && shownPanel is not null && FirstOf(shownPanel) is { } first)
        {
            // Nothing had focus (a click cleared it): the key brings focus back to the panel, and does nothing else.
            SetFocus(first);
            return;
        }
        if (dir != Vector2.Zero)
        {
            MoveFocus(dir);
        }
        if (submit && FocusedButton is { } focused)
        {
            Click(focused);
        }
    }

    /// <summary>
    /// Hands focus to each panel that came into view since the last frame (unless focus already rests on one of its
    /// own buttons); returns the top-most panel in view, if any.
    /// </summary>
    private DefaultFocus? FocusPanelsInView()
    {
        DefaultFocus? top = null;
        for (int i = 0; i < focusPanels.Count; i++)
        {
            var panel = focusPanels[i];
            bool shown = InView(panel);
            if (!shown)
            {
                panel.WasShown = false;
            }
            else if (!panel.WasShown)
            {
                // A panel sliding in is in view before its buttons are: it stays due until one of them can take focus.
                if (FocusedButton is { } current && panel.Owns(current))
                {
                    panel.WasShown = true;
                }
                else if (FirstOf(panel) is { } first)
                {
                    SetFocus(first);
                    panel.WasShown = true;
                }
            }
            if (shown)
            {
                top = panel;
            }
        }
        return top;
    }

    private bool InView(DefaultFocus panel)
    {
        if (!panel.IsActiveAndEnabled || panel.Rect is not { } rect)
        {
            return false;
        }
        var centre = rect.ScreenRect.Center;
        var screen = runtime.Screen;
        if (centre.X < 0 || centre.Y < 0 || centre.X > screen.Width || centre.Y > screen.Height)
        {
            return false;
        }
        return TopModal is not { } modal || panel.Object.GetComponentInParent<Canvas>() is { } c && !IsBelow(c, modal);
    }

    private Button? FirstOf(DefaultFocus panel)
    {
        var screen = runtime.Screen;
        foreach (var b in panel.Buttons)
        {
            // Wholly on screen: a panel still sliding in offers its first choice only once it has arrived.
            if (b.IsAlive() && IsCandidate(b) && b.Rect.ScreenRect is var r && r.X >= -1 && r.Y >= -1 && r.XMax <= screen.Width + 1 && r.YMax <= screen.Height + 1)
            {
                return b;
            }
        }
        return null;
    }

    private static bool IsBelow(Canvas c, Canvas modal) =>
        c != modal && (c.SortOrder < modal.SortOrder || (c.SortOrder == modal.SortOrder && c.Order < modal.Order));

    private void SetFocus(Button b)
    {
        if (FocusedButton is not null)
        {
            FocusedButton.Focused = false;
        }
        FocusedButton = b;
        b.Focused = true;
    }

    private bool IsCandidate(Button b)
    {
        if (!b.Navigable || !b.Interactable || !b.IsActiveAndEnabled)
        {
            return false;
        }
        // A panel parked off screen keeps its buttons active; focus must not wander there.
        var r = b.Rect.ScreenRect;
        var screen = runtime.Screen;
        if (r.XMax <= 0 || r.YMax <= 0 || r.X >= screen.Width || r.Y >= screen.Height)
        {
            return false;
        }
        var modal = TopModal;
        if (modal is null)
        {
            return true;
        }
        var c = b.Object.GetComponentInParent<Canvas>();
        return c is not null && !IsBelow(c, modal);
    }

    private void MoveFocus(Vector2 dir)
    {
        Button? best = null;
        if (FocusedButton is null)
        {
            // First press: the top-left-most candidate.
            foreach (var b in buttons)
            {
                if (!IsCandidate(b))
                {
                    continue;
                }
                var c = b.Rect.ScreenRect.Center;
                if (best is null)
                {
                    best = b;
                    continue;
                }
                var bc = best.Rect.ScreenRect.Center;
                if (c.Y > bc.Y + 1 || (MathF.Abs(c.Y - bc.Y) <= 1 && c.X < bc.X))
                {
                    best = b;
                }
            }
        }
        else
        {
            var fromRect = FocusedButton.Rect.ScreenRect;
            var from = fromRect.Center;
            float bestScore = float.MaxValue;
            bool bestInLine = false;
            foreach (var b in buttons)
            {
                if (b == FocusedButton || !IsCandidate(b))
                {
                    continue;
                }
                var r = b.Rect.ScreenRect;
                var d = r.Center - from;
                float along = Vector2.Dot(d, dir);
                if (along <= 1f)
                {
                    continue;
                }
                float across = MathF.Abs((d.X * dir.Y) - (d.Y * dir.X));
                // In line: the two rectangles overlap across the direction (one row for left/right, one column for
                // up/down). Any button in line beats every one out of it, so Right from the first of two buttons in a
                // row reaches the second even when a button of the next row sits closer.
                bool inLine = dir.X != 0 ? r.Y < fromRect.YMax && r.YMax > fromRect.Y : r.X < fromRect.XMax && r.XMax > fromRect.X;
                float score = inLine ? (along * 4f) + across : (along * along) + (across * across * 4f);
                if ((inLine && !bestInLine) || (inLine == bestInLine && score < bestScore))
                {
                    bestScore = score;
                    bestInLine = inLine;
                    best = b;
                }
            }
        }
        if (best is not null)
        {
            if (FocusedButton is not null)
            {
                FocusedButton.Focused = false;
            }
            FocusedButton = best;
            best.Focused = true;
        }
    }

    /// <summary>Gives a button keyboard focus (menus focus their first button when they open).</summary>
    public void Focus(Button? b)
    {
        if (FocusedButton is not null)
        {
            FocusedButton.Focused = false;
        }
        FocusedButton = b is not null && IsCandidate(b) ? b : null;
        if (FocusedButton is not null)
        {
            FocusedButton.Focused = true;
        }
    }

    private void UpdateStates()
    {
        foreach (var b in buttons)
        {
            b.Focused = b == FocusedButton;
            bool isPressed = false;
            foreach (var (_, p) in pressed)
            {
                if (p == b)
                {
                    isPressed = true;
                    break;
                }
            }
            b.State = !b.Interactable ? ButtonState.Disabled
                : isPressed && (HoveredButton == b || runtime.Input.TouchCount > 0) ? ButtonState.Pressed
                : HoveredButton == b || b.Focused ? ButtonState.Hover
                : ButtonState.Normal;
            if (b.Graphic is { } g)
            {
                g.StateTint = b.State switch
                {
                    ButtonState.Disabled => b.DisabledTint,
                    ButtonState.Pressed => b.PressedTint,
                    ButtonState.Hover => b.HoverTint,
                    _ => b.NormalTint,
                };
            }
        }
    }
}
