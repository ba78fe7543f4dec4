namespace Rollway.Engine.UI;

/// <summary>A text label drawn in the game's font inside its rectangle.</summary>
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    /// <summary>What the label shows.</summary>
    public string Value { get; set; } = "";

    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize { get; set; } = 32f;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>Break lines at the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>A soft dark shadow under the glyphs, for labels over the 3D world.</summary>
    public bool Shadow { get; set; }

    /// <summary>A dark rim round the glyphs, for big labels that must read over pale floors as well as dark ones.</summary>
    public bool Outline { get; set; }

    public override string ToString() => $"{base.ToString()} \"{Value}\"";

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (Text)source;
        Value = s.Value;
        FontSize = s.FontSize;
        Alignment = s.Alignment;
        Wrap = s.Wrap;
        Shadow = s.Shadow;
        Outline = s.Outline;
    }
}
