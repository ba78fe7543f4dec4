namespace Rollway.Engine.UI;

/// <summary>Something drawn on a canvas: a colour and whether it takes pointer hits.</summary>
public abstract class Graphic : Behaviour
{
    public Color Colour { get; set; } = Color.White;

    /// <summary>Takes pointer hits (and so blocks what lies below it).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform? Rect => Object.Transform as RectTransform;

    /// <summary>The tint that a button on this element adds for its state; white when none.</summary>
    public Color StateTint { get; internal set; } = Color.White;

    protected internal override void OnEngineAwake() => Object.UseRectTransform();

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (Graphic)source;
        Colour = s.Colour;
        RaycastTarget = s.RaycastTarget;
    }
}
