namespace Rollway.Engine.UI;

/// <summary>How an image is partly drawn by <see cref="Image.FillAmount"/>.</summary>
public enum ImageFill
{
    None,
    Horizontal,
    Vertical,
    Radial,
}
