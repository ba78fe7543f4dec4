using System.Globalization;
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Game.Records;

/// <summary>
/// How a record shows on both modes' screens: times as "29.42 s" (a minute or more as "1:05.20"), a medal as a round
/// badge in its metal's colour with its initial on it (G, S, B), so it reads without the colour, and by name.
/// </summary>
public static class RecordLook
{
    public static readonly Color Gold = new(1f, 0.78f, 0.24f, 1f);
    public static readonly Color Silver = new(0.80f, 0.84f, 0.89f, 1f);
    public static readonly Color Bronze = new(0.80f, 0.50f, 0.27f, 1f);

    /// <summary>The dark ink of a badge's letter: readable on all three metals.</summary>
    public static readonly Color Ink = new(0.10f, 0.08f, 0.05f, 1f);

    public static string Time(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0)
        {
            return "–";
        }
        // Hundredths are what a record is told in; round once so 59.999 shows as 1:00.00, never 60.00 s.
        long hundredths = (long)Math.Round(seconds * 100, MidpointRounding.AwayFromZero);
        return hundredths < 6000
            ? string.Create(CultureInfo.InvariantCulture, $"{hundredths / 100}.{hundredths % 100:00} s")
            : string.Create(CultureInfo.InvariantCulture, $"{hundredths / 6000}:{hundredths / 100 % 60:00}.{hundredths % 100:00}");
    }

    public static string Letter(Medal m) => m switch
    {
        Medal.Gold => "G",
        Medal.Silver => "S",
        Medal.Bronze => "B",
        _ => "",
    };

    public static string Name(Medal m) => m switch
    {
        Medal.Gold => "Gold",
        Medal.Silver => "Silver",
        Medal.Bronze => "Bronze",
        _ => "",
    };

    public static Color Colour(Medal m) => m switch
    {
        Medal.Gold => Gold,
        Medal.Silver => Silver,
        Medal.Bronze => Bronze,
        _ => Color.White,
    };

    /// <summary>Shows <paramref name="m"/> on a badge (its image and its letter); no medal hides the badge.</summary>
    public static void Paint(SceneObject? badge, Text? letter, Medal m)
    {
        if (badge is null)
        {
            return;
        }
        badge.SetActive(m != Medal.None);
        if (badge.GetComponent<Image>() is { } image)
        {
            image.Colour = Colour(m);
        }
        if (letter is not null)
        {
            letter.Value = Letter(m);
            letter.Colour = Ink;
        }
    }

    /// <summary>The medal a level's best earns, against the medal times in its scene file (none when it has none).</summary>
    public static Medal MedalOf(LevelRecord? best, MedalTimes? times) =>
        best is not null && times is { } t ? t.For(best.Seconds) : Medal.None;
}
