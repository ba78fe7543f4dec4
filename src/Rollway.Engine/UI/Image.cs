namespace Rollway.Engine.UI;

/// <summary>A rectangle of colour, optionally textured, with rounded corners and an outline.</summary>
public sealed class Image : Graphic
{
    /// <summary>A texture in content/textures, a built-in pattern or icon name, or null for flat colour.</summary>
    public string? Texture { get; set; }

    /// <summary>Corner radius in canvas units.</summary>
    public float CornerRadius { get; set; }

    public float OutlineWidth { get; set; }

    public Color OutlineColour { get; set; } = new(0, 0, 0, 0.6f);

    public ImageFill Fill { get; set; }

    /// <summary>0..1 of the image drawn when <see cref="Fill"/> is set (progress bars, countdowns).</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>Keep the texture's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (Image)source;
        Texture = s.Texture;
        CornerRadius = s.CornerRadius;
        OutlineWidth = s.OutlineWidth;
        OutlineColour = s.OutlineColour;
        Fill = s.Fill;
        FillAmount = s.FillAmount;
        PreserveAspect = s.PreserveAspect;
    }
}
