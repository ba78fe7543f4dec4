namespace Rollway.Engine.Rendering;

/// <summary>
/// Frost on the lens: the whole picture turns colder, and a rim of frost crystals grows in from the edges of the
/// screen, blurring and whitening what is behind it. Stacked frosts build up: each adds its tint and its rim on top
/// of the last, so two are frostier than one.
/// </summary>
public sealed class FrostEffect : ImageEffect
{
    private float amount = 1f;
    private float edgeSize = 0.35f;

    /// <summary>How strong the frost is, 0 (none) to 1.</summary>
    public float Amount
    {
        get => amount;
        set => amount = Fraction(value, "a frost's amount");
    }

    /// <summary>The colour of the cold: what the picture is tinted towards and the frost's own hue.</summary>
    public Color Tint { get; set; } = new(0.74f, 0.87f, 1f);

    /// <summary>How far the frost reaches in from the screen's edges, as a fraction of half the screen (0..1).</summary>
    public float EdgeSize
    {
        get => edgeSize;
        set => edgeSize = Fraction(value, "a frost's edge size");
    }

    private static float Fraction(float v, string what) =>
        v is >= 0f and <= 1f ? v : throw new ArgumentOutOfRangeException(nameof(v), v, $"{what} is a number from 0 to 1");

    protected internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (FrostEffect)source;
        amount = s.amount;
        Tint = s.Tint;
        edgeSize = s.edgeSize;
    }
}
