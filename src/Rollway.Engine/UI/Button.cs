namespace Rollway.Engine.UI;

/// <summary>
/// A clickable element. A click fires on release over the button that was pressed, and by Enter (or the
/// gamepad's South button) while it has focus. Listeners come from level data (<see cref="OnClick"/>'s bound
/// listeners) and from code. Its state tints its target image.
/// </summary>
public sealed class Button : Behaviour
{
    public bool Interactable { get; set; } = true;

    public GameEvent OnClick { get; set; } = new();

    /// <summary>Keyboard and gamepad focus may land here (false for in-play controls such as the pause button).</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>The image that takes hits and shows the state; its own image when not set.</summary>
    public Image? TargetGraphic { get; set; }

    public Color NormalTint { get; set; } = Color.White;

    public Color HoverTint { get; set; } = new(0.92f, 0.95f, 1f);

    public Color PressedTint { get; set; } = new(0.75f, 0.78f, 0.85f);

    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.5f);

    public ButtonState State { get; internal set; }

    /// <summary>True while keyboard or gamepad focus is on the button.</summary>
    public bool Focused { get; internal set; }

    public RectTransform Rect => (RectTransform)Object.Transform;

    public Image? Graphic => TargetGraphic.IsAlive() ? TargetGraphic : Object.GetComponent<Image>();

    protected internal override void OnEngineAwake() => Object.UseRectTransform();

    protected internal override void OnEngineEnable() => RuntimeOrNull!.UI.Register(this);

    protected internal override void OnEngineDisable()
    {
        Focused = false;
        RuntimeOrNull!.UI.Unregister(this);
    }

    /// <summary>Fires the click as if it was pressed (also when not interactable; the interface checks that first).</summary>
    public void Press() => OnClick.Invoke();

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (Button)source;
        Interactable = s.Interactable;
        Navigable = s.Navigable;
        OnClick = (GameEvent)s.OnClick.CloneFor(map);
        TargetGraphic = map.Map(s.TargetGraphic);
        NormalTint = s.NormalTint;
        HoverTint = s.HoverTint;
        PressedTint = s.PressedTint;
        DisabledTint = s.DisabledTint;
    }
}
