using Raylib_cs;
using Rollway.Engine.Scenes;

namespace Rollway.Desktop.UI;

/// <summary>
/// The game's typeface from content/fonts, as a signed-distance atlas: one texture that stays crisp from small
/// labels to titles at any window size. The glyphs are rasterised on a worker thread at start-up; the atlas is
/// uploaded on the main thread. Characters outside the loaded range draw as '?'.
/// </summary>
internal sealed unsafe class GameFont : IGlyphMetrics, IDisposable
{
    public const string FontFile = "fonts/Lato-Bold.ttf";
    public const int AtlasSize = 56;
    private const int AtlasPadding = 4;

    private readonly int[] indexOf = new int[0x2200];
    private readonly Dictionary<int, int> wideIndex = [];
    private readonly int fallback;
    private Font font;

    private GameFont(Font font)
    {
        this.font = font;
        Array.Fill(indexOf, -1);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            int cp = font.Glyphs[i].Value;
            if (cp >= 0 && cp < indexOf.Length)
            {
                indexOf[cp] = i;
            }
            else
            {
                wideIndex[cp] = i;
            }
        }
        fallback = indexOf['?'] >= 0 ? indexOf['?'] : 0;
    }

    public Font Font => font;

    public float BaseSize => font.BaseSize;

    /// <summary>The codepoints in the atlas: printable ASCII, Latin-1 and Latin Extended-A, and common punctuation.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }
        for (int c = 160; c < 384; c++)
        {
            list.Add(c);
        }
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122]);
        return [.. list];
    }

    /// <summary>CPU half of loading, safe on any thread: reads the file and rasterises the glyphs.</summary>
    public sealed class Prepared
    {
        internal GlyphInfo* Glyphs;
        internal Rectangle* Recs;
        internal Image Atlas;
        internal int Count;
    }

    public static Prepared Prepare(ContentLibrary content)
    {
        byte[] bytes = content.ReadBytes(FontFile);
        int[] codepoints = Codepoints();
        var prepared = new Prepared { Count = codepoints.Length };
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
        {
            prepared.Glyphs = Raylib.LoadFontData(data, bytes.Length, AtlasSize, cps, codepoints.Length, FontType.Sdf);
        }
        if (prepared.Glyphs is null)
        {
            throw new InvalidDataException($"content/{FontFile}: not a font the game can read");
        }
        Rectangle* recs = null;
        prepared.Atlas = Raylib.GenImageFontAtlas(prepared.Glyphs, &recs, codepoints.Length, AtlasSize, AtlasPadding, 1);
        prepared.Recs = recs;
        return prepared;
    }

    /// <summary>GPU half: uploads a prepared atlas. Main thread, with the window open.</summary>
    public static GameFont Upload(Prepared p)
    {
        var texture = Raylib.LoadTextureFromImage(p.Atlas);
        Raylib.UnloadImage(p.Atlas);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        var font = new Font
        {
            BaseSize = AtlasSize,
            GlyphCount = p.Count,
            GlyphPadding = 0,
            Texture = texture,
            Recs = p.Recs,
            Glyphs = p.Glyphs,
        };
        return new GameFont(font);
    }

    public int GlyphIndex(int codepoint)
    {
        if (codepoint >= 0 && codepoint < indexOf.Length)
        {
            int i = indexOf[codepoint];
            return i >= 0 ? i : fallback;
        }
        return wideIndex.TryGetValue(codepoint, out int w) ? w : fallback;
    }

    public float Advance(int codepoint)
    {
        int i = GlyphIndex(codepoint);
        var g = font.Glyphs[i];
        return g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width;
    }

    public GlyphInfo Glyph(int index) => font.Glyphs[index];

    public Rectangle Rec(int index) => font.Recs[index];

    public void Dispose()
    {
        // Frees the glyph images, the rectangles and the texture.
        Raylib.UnloadFont(font);
        font = default;
    }
}
