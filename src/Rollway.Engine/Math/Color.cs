/*
 * Holds a colour as four floats, with helpers to blend, scale and convert it to and from hex text.
 * Construction does not clamp the components, so a scaled colour may exceed 1; ToHex limits them
 * through ToByte.
 */
using System.Globalization;
using System.Numerics;

namespace Rollway.Engine;

/// <summary>An RGBA colour with components in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1, 1, 1);
    public static Color Black => new(0, 0, 0);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Green => new(0, 1, 0);
    public static Color Red => new(1, 0, 0);
    public static Color Grey => new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>Linear interpolation; the factor is clamped to [0, 1].</summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
    }

    /// <summary>
    /// Alpha is left as it is, so scaling changes brightness but not opacity.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    public Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParseHex(string text, out Color colour)
    {
        colour = default;
        if (text.Length is not (7 or 9) || text[0] != '#')
        {
            return false;
        }
        if (!uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }
        if (text.Length == 7)
        {
            // Six digits carry no alpha: the shift makes room and 0xFF fills it as opaque, so
            // #FF8000 becomes 0xFF8000FF.
            v = (v << 8) | 0xFF;
        }
        colour = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public string ToHex() =>
        string.Create(CultureInfo.InvariantCulture, $"#{ToByte(R):X2}{ToByte(G):X2}{ToByte(B):X2}{ToByte(A):X2}");

    /// <summary>
    /// Clamping keeps the result within two hex digits; 0.5 gives 127.5, which rounds to the even
    /// 128, written 80.
    /// </summary>
    private static int ToByte(float f) => (int)MathF.Round(Math.Clamp(f, 0f, 1f) * 255f);
}
