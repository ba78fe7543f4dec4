using Rollway.Engine.UI;

namespace Rollway.Desktop.UI;

/// <summary>
/// Breaks a label into lines at a width (at spaces; inside a word only when the word alone is too wide; always at
/// '\n') and places the lines by the label's alignment. Reuses its line array, so laying out the same label
/// again allocates nothing.
/// </summary>
internal sealed class TextLayout
{
    private TextLine[] lines = new TextLine[4];

    public int LineCount { get; private set; }

    public ReadOnlySpan<TextLine> Lines => lines.AsSpan(0, LineCount);

    public float LineHeight { get; private set; }

    public float Width { get; private set; }

    public float Height => LineCount * LineHeight;

    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineSpacing = 1.2f;

    public void Layout(string text, IGlyphMetrics font, float fontPixels, float maxWidth, bool wrap)
    {
        LineCount = 0;
        Width = 0;
        LineHeight = fontPixels * LineSpacing;
        float scale = fontPixels / font.BaseSize;
        if (!wrap || maxWidth <= 0)
        {
            maxWidth = float.PositiveInfinity;
        }
        int lineStart = 0;
        float width = 0;
        int breakAt = -1;
        float widthAtBreak = 0;
        int i = 0;
        while (i < text.Length)
        {
            int at = i;
            int cp = NextCodepoint(text, ref i);
            if (cp == '\n')
            {
                AddLine(lineStart, at - lineStart, TrimmedWidth(text, lineStart, at, font, scale));
                lineStart = i;
                width = 0;
                breakAt = -1;
                continue;
            }
            float advance = font.Advance(cp) * scale;
            if (cp == ' ')
            {
                breakAt = at;
                widthAtBreak = width;
                width += advance;
                continue;
            }
            if (width + advance > maxWidth && at > lineStart)
            {
                if (breakAt >= lineStart)
                {
                    // Break at the last space; the next line starts after it.
                    AddLine(lineStart, breakAt - lineStart, widthAtBreak);
                    lineStart = breakAt + 1;
                    width = MeasureRun(text, lineStart, at, font, scale);
                }
                else
                {
                    AddLine(lineStart, at - lineStart, width);
                    lineStart = at;
                    width = 0;
                }
                breakAt = -1;
            }
            width += advance;
        }
        AddLine(lineStart, text.Length - lineStart, TrimmedWidth(text, lineStart, text.Length, font, scale));
    }

    private static float MeasureRun(string text, int from, int to, IGlyphMetrics font, float scale)
    {
        float w = 0;
        int i = from;
        while (i < to)
        {
            w += font.Advance(NextCodepoint(text, ref i)) * scale;
        }
        return w;
    }

    private static float TrimmedWidth(string text, int from, int to, IGlyphMetrics font, float scale)
    {
        while (to > from && text[to - 1] == ' ')
        {
            to--;
        }
        return MeasureRun(text, from, to, font, scale);
    }

    private void AddLine(int start, int length, float width)
    {
        if (LineCount == lines.Length)
        {
            Array.Resize(ref lines, lines.Length * 2);
        }
        lines[LineCount++] = new TextLine(start, length, width);
        Width = MathF.Max(Width, width);
    }

    /// <summary>The next codepoint, joining surrogate pairs; advances <paramref name="i"/>.</summary>
    public static int NextCodepoint(string s, ref int i)
    {
        char c = s[i++];
        if (char.IsHighSurrogate(c) && i < s.Length && char.IsLowSurrogate(s[i]))
        {
            return char.ConvertToUtf32(c, s[i++]);
        }
        return c;
    }

    /// <summary>How far a line of <paramref name="lineWidth"/> starts from the rectangle's left edge.</summary>
    public static float AlignX(TextAlignment a, float rectWidth, float lineWidth) => a switch
    {
        TextAlignment.TopLeft or TextAlignment.Left or TextAlignment.BottomLeft => 0f,
        TextAlignment.TopRight or TextAlignment.Right or TextAlignment.BottomRight => rectWidth - lineWidth,
        _ => (rectWidth - lineWidth) / 2f,
    };

    /// <summary>How far the block's first line starts below the rectangle's top edge.</summary>
    public static float AlignY(TextAlignment a, float rectHeight, float blockHeight) => a switch
    {
        TextAlignment.TopLeft or TextAlignment.Top or TextAlignment.TopRight => 0f,
        TextAlignment.BottomLeft or TextAlignment.Bottom or TextAlignment.BottomRight => rectHeight - blockHeight,
        _ => (rectHeight - blockHeight) / 2f,
    };
}
