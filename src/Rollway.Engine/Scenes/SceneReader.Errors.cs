using System.Globalization;
using System.Text.Json;

namespace Rollway.Engine.Scenes;

// Errors: one readable line naming the file, the JSON path and what was expected.
public sealed partial class SceneReader
{
    private static string Short(string s) => s.Length > 48 ? s[..48] + "…" : s;

    /// <summary>Keys may hold control characters ("\n" in a damaged file); a path shows them escaped, as JSON writes them.</summary>
    internal static string EscapeControls(string s)
    {
        if (!s.Any(char.IsControl))
        {
            return s;
        }
        var sb = new System.Text.StringBuilder(s.Length + 8);
        foreach (char c in s)
        {
            if (char.IsControl(c))
            {
                sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}");
            }
            else
            {
                sb.Append(c);
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// An error is one log line: line breaks and indentation of the file become single spaces, and the parser's
    /// quotes of the text it stumbled on (which can run to the end of the file) are cut short.
    /// </summary>
    private static string OneLine(string s)
    {
        var sb = new System.Text.StringBuilder(Math.Min(s.Length, 256));
        bool space = false;
        bool cut = false;
        int quoteStart = -1;
        foreach (char c in s)
        {
            bool closing = c == '\'' && quoteStart >= 0;
            if (cut && !closing)
            {
                continue;
            }
            if (char.IsWhiteSpace(c) || char.IsControl(c))
            {
                space = sb.Length > 0;
                continue;
            }
            if (space)
            {
                sb.Append(' ');
                space = false;
            }
            if (closing)
            {
                quoteStart = -1;
                cut = false;
            }
            else if (c == '\'')
            {
                quoteStart = sb.Length;
            }
            else if (quoteStart >= 0 && sb.Length - quoteStart > 32)
            {
                sb.Append('…');
                cut = true;
                continue;
            }
            sb.Append(c);
        }
        return sb.ToString();
    }

    private sealed class Ctx(string file)
    {
        public readonly string File = file;
        public readonly Dictionary<string, SceneObject> Ids = new(StringComparer.Ordinal);
        public readonly List<Action> Pending = [];
        public int ObjectCount;

        /// <summary>A prefab file (its own level counts towards the prefab nesting).</summary>
        public bool IsPrefab;

        /// <summary>The deepest prefab nesting among the prefabs this file uses.</summary>
        public int Nesting;

        public SceneLoadException Error(string path, string problem, JsonElement? found = null)
        {
            if (found is { } f && f.ValueKind != JsonValueKind.Undefined)
            {
                string raw = OneLine(f.GetRawText());
                if (raw.Length > 40)
                {
                    raw = raw[..40] + "…";
                }
                problem = $"{problem}, found {raw}";
            }
            // One readable line however long or odd the names in it are.
            problem = OneLine(problem);
            if (problem.Length > 240)
            {
                problem = problem[..240] + "…";
            }
            return new SceneLoadException(File, EscapeControls(path), problem);
        }
    }
}
