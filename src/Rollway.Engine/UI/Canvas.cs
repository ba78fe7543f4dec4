using System.Numerics;

namespace Rollway.Engine.UI;

/// <summary>
/// A screen-space interface layer. Its root rect covers the screen; canvas units scale from a reference
/// resolution (matching width and height by <see cref="Match"/>). Canvases draw and take clicks by
/// <see cref="SortOrder"/>, higher on top; a <see cref="Modal"/> canvas keeps clicks and focus to itself.
/// </summary>
public sealed class Canvas : Behaviour
{
    private Vector2 reference = new(1280, 720);
    private float match = 0.5f;

    public Vector2 ReferenceResolution
    {
        get => reference;
        set
        {
            reference = new Vector2(Math.Max(1, value.X), Math.Max(1, value.Y));
            Relayout();
        }
    }

    /// <summary>0 scales with the width, 1 with the height, in between a mix (logarithmic).</summary>
    public float Match
    {
        get => match;
        set
        {
            match = Math.Clamp(value, 0f, 1f);
            Relayout();
        }
    }

    public int SortOrder { get; set; }

    /// <summary>While active, nothing below this canvas takes clicks or keyboard focus.</summary>
    public bool Modal { get; set; }

    /// <summary>Screen size in pixels (from the runtime, or the reference while detached).</summary>
    public Vector2 ScreenSize => RuntimeOrNull is { } rt ? new Vector2(rt.Screen.Width, rt.Screen.Height) : reference;

    /// <summary>Pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var s = ScreenSize;
            double lw = Math.Log(s.X / reference.X);
            double lh = Math.Log(s.Y / reference.Y);
            return (float)Math.Exp(lw + ((lh - lw) * match));
        }
    }

    internal long Order { get; set; }

    protected internal override void OnEngineAwake()
    {
        var rect = Object.UseRectTransform();
        rect.LocalScale = Vector3.One;
    }

    protected internal override void OnEngineEnable()
    {
        var rt = RuntimeOrNull!;
        rt.Screen.LayoutSizeChanged += Relayout;
        rt.UI.Register(this);
        Relayout();
    }

    protected internal override void OnEngineDisable()
    {
        var rt = RuntimeOrNull!;
        rt.Screen.LayoutSizeChanged -= Relayout;
        rt.UI.Unregister(this);
    }

    private void Relayout()
    {
        if (Object.Transform is RectTransform rect && rect.Parent is null)
        {
            float s = ScaleFactor;
            rect.LocalScale = new Vector3(s, s, 1);
            rect.Relayout();
        }
    }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (Canvas)source;
        reference = s.reference;
        match = s.match;
        SortOrder = s.SortOrder;
        Modal = s.Modal;
    }
}
