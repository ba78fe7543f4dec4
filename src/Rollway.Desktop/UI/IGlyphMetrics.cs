namespace Rollway.Desktop.UI;

/// <summary>Horizontal advance of glyphs, in pixels at the font's base size.</summary>
internal interface IGlyphMetrics
{
    float BaseSize { get; }

    float Advance(int codepoint);
}
