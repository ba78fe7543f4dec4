namespace Rollway.Platform.Ads;

/// <summary>
/// The forms of the ad-account identifiers, checked at start-up and whenever an ad object is made. The values are
/// the operator's settings; only their form is fixed here. Identifiers are never logged in full.
/// </summary>
public static class AdIdForms
{
    /// <summary>The display network's publisher ids are "dap-" and twelve digits.</summary>
    public const string DisplayPublisherPrefix = "dap-";

    public const string DisplayAdUnitForm = "the network's publisher id (\"dap-\" and 12 digits), a slash and a ten-digit unit number";

    public const string VideoGameIdForm = "seven decimal digits";

    public const string SocialPlacementForm = "the application's number, an underscore and the placement's number, both decimal";

    public const string VideoPlacementForm = "a placement name (a letter, then letters, digits, '_' or '-')";

    /// <summary>"dap-" + 12 digits, "/", 10 digits.</summary>
    public static bool IsDisplayAdUnitId(string? id)
    {
        if (id is null || id.Length != 4 + 12 + 1 + 10 || !id.StartsWith(DisplayPublisherPrefix, StringComparison.Ordinal))
        {
            return false;
        }
        return AllDigits(id.AsSpan(4, 12)) && id[16] == '/' && AllDigits(id.AsSpan(17, 10));
    }

    public static bool IsVideoGameId(string? id) => id is { Length: 7 } && AllDigits(id);

    /// <summary>Digits, one underscore, digits (each part 1 to 20 digits).</summary>
    public static bool IsSocialPlacementId(string? id)
    {
        int u = id?.IndexOf('_', StringComparison.Ordinal) ?? -1;
        if (id is null || u <= 0 || u > 20 || id.Length - u - 1 is < 1 or > 20)
        {
            return false;
        }
        return AllDigits(id.AsSpan(0, u)) && AllDigits(id.AsSpan(u + 1));
    }

    public static bool IsVideoPlacementId(string? id)
    {
        if (id is null || id.Length is < 1 or > 64 || !char.IsAsciiLetter(id[0]))
        {
            return false;
        }
        foreach (char c in id)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('_' or '-'))
            {
                return false;
            }
        }
        return true;
    }

    private static bool AllDigits(ReadOnlySpan<char> s)
    {
        if (s.IsEmpty)
        {
            return false;
        }
        foreach (char c in s)
        {
            if (!char.IsAsciiDigit(c))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>An identifier as it may appear in a log line: its first three and last two characters.</summary>
    public static string Mask(string? id)
    {
        if (string.IsNullOrEmpty(id))
        {
            return "(empty)";
        }
        return id.Length <= 6 ? new string('*', id.Length) : $"{id[..3]}...{id[^2..]} ({id.Length} characters)";
    }
}
