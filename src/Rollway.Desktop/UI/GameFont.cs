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

        internal int CodepointAt(int index) => Glyphs[index].Value;

        internal int GlyphWidthAt(int index) => Glyphs[index].Image.Width;

        /// <summary>Frees a prepared font that will never be uploaded.</summary>
        internal void Release()
        {
            Raylib.UnloadFontData(Glyphs, Count);
            Raylib.UnloadImage(Atlas);
            Raylib.MemFree(Recs);
            Glyphs = null;
            Recs = null;
            Atlas = default;
        }
    }

    public static Prepared Prepare(ContentLibrary content)
    {
        byte[] bytes = content.ReadBytes(FontFile);
        int[] codepoints = Codepoints();
        var prepared = new Prepared { Count = codepoints.Length };
        // Distance fields are slow to rasterise (most of the font's start-up); the glyphs are split among workers
        // and the parts joined into one array the library can free as its own.
        int per = (codepoints.Length + 7) / 8;
        int parts = (codepoints.Length + per - 1) / per;
        var chunks = new nint[parts];
        Parallel.For(0, parts, k =>
        {
            int start = k * per;
            fixed (byte* data = bytes)
            fixed (int* cps = &codepoints[start])
            {
                chunks[k] = (nint)Raylib.LoadFontData(data, bytes.Length, AtlasSize, cps, Math.Min(per, codepoints.Length - start), FontType.Sdf);
            }
        });
        if (Array.IndexOf(chunks, 0) >= 0)
        {
            for (int k = 0; k < parts; k++)
            {
                if (chunks[k] != 0)
                {
                    Raylib.UnloadFontData((GlyphInfo*)chunks[k], Math.Min(per, codepoints.Length - (k * per)));
                }
            }
            throw new InvalidDataException($"content/{FontFile}: not a font the game can read");
        }
        prepared.Glyphs = (GlyphInfo*)Raylib.MemAlloc((uint)(codepoints.Length * sizeof(GlyphInfo)));
        for (int k = 0; k < parts; k++)
        {
            long size = Math.Min(per, codepoints.Length - (k * per)) * (long)sizeof(GlyphInfo);
            // The glyph images move with their entries; only the part's own array is freed.
            Buffer.MemoryCopy((void*)chunks[k], prepared.Glyphs + (k * per), size, size);
            Raylib.MemFree((void*)chunks[k]);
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
