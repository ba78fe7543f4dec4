/*
 * Generates the built-in textures by name and examines their raw bytes, four per pixel with alpha
 * last. Patterns, sprites and icons each have a theory fed from the matching name list in
 * ProceduralTextures, so a name added to a list is tested without a change here. The other tests
 * cover an unknown name and the colours of the hazard stripes.
 */
using Rollway.Desktop.Rendering;

namespace Rollway.Desktop.Tests.Rendering;

/// <summary>
/// Built-in textures: the right size for every name, surface patterns that tile without a visible seam,
/// sprites that fade to nothing at their rim, and icons that are shapes rather than blank squares.
/// </summary>
public class ProceduralTexturesTests
{
    public static TheoryData<string> Patterns => [.. ProceduralTextures.Patterns];

    public static TheoryData<string> Sprites => [.. ProceduralTextures.Sprites];

    public static TheoryData<string> Icons => [.. ProceduralTextures.Icons];

    /// <summary>
    /// Rows are stored one after another. In a texture 4 pixels wide, x = 1 and y = 2 is pixel 9,
    /// so its red byte is at 36 and its alpha at 39.
    /// </summary>
    private static int Channel(byte[] px, int size, int x, int y, int c) => px[(((y * size) + x) * 4) + c];

    [Fact]
    public void Unknown_names_give_nothing()
    {
        Assert.Null(ProceduralTextures.Generate("marble-veins"));
        Assert.False(ProceduralTextures.IsKnown("marble-veins"));
    }

    [Theory]
    [MemberData(nameof(Patterns))]
    public void Pattern_is_opaque_and_tiles_seamlessly(string name)
    {
        var (px, size) = ProceduralTextures.Generate(name)!.Value;
        Assert.Equal(ProceduralTextures.PatternSize, size);
        Assert.Equal(size * size * 4, px.Length);
        // The jump from the last column (row) back to the first must be no bigger than the pattern's own
        // biggest step between neighbours inside the tile.
        int inside = 0;
        int wrap = 0;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                Assert.Equal(255, Channel(px, size, x, y, 3));
                for (int c = 0; c < 3; c++)
                {
                    int v = Channel(px, size, x, y, c);
                    // Comparing only with the right and lower neighbour visits each adjacent pair
                    // once; the guard keeps the last column and row out, as their wrap-around step
                    // is measured separately below.
                    if (x + 1 < size)
                    {
                        inside = Math.Max(inside, Math.Abs(v - Channel(px, size, x + 1, y, c)));
                    }
                    if (y + 1 < size)
                    {
                        inside = Math.Max(inside, Math.Abs(v - Channel(px, size, x, y + 1, c)));
                    }
                }
            }
        }
        for (int i = 0; i < size; i++)
        {
            for (int c = 0; c < 3; c++)
            {
                wrap = Math.Max(wrap, Math.Abs(Channel(px, size, size - 1, i, c) - Channel(px, size, 0, i, c)));
                wrap = Math.Max(wrap, Math.Abs(Channel(px, size, i, size - 1, c) - Channel(px, size, i, 0, c)));
            }
        }
        Assert.True(wrap <= inside, $"{name}: seam step {wrap} exceeds the largest inner step {inside}");
        // A single flat colour would pass the seam check with 0 <= 0, so some real contrast is
        // required as well.
        Assert.True(inside > 8, $"{name} is flat");
    }

    [Theory]
    [MemberData(nameof(Sprites))]
    public void Sprite_is_white_and_fades_out_at_the_rim(string name)
    {
        var (px, size) = ProceduralTextures.Generate(name)!.Value;
        Assert.Equal(ProceduralTextures.SpriteSize, size);
        int corner = Channel(px, size, 0, 0, 3);
        // The middle of the top row, where a round sprite comes closest to the border. It may keep
        // a trace of alpha, below 16 of 255, while the corner must be fully clear.
        int edge = Channel(px, size, size / 2, 0, 3);
        int brightest = 0;
        for (int i = 0; i < size * size; i++)
        {
            brightest = Math.Max(brightest, px[(i * 4) + 3]);
            Assert.Equal(255, px[i * 4]);
        }
        Assert.Equal(0, corner);
        Assert.True(edge < 16, $"{name} edge alpha {edge}");
        Assert.True(brightest > 200, $"{name} never gets opaque");
    }

    [Theory]
    [MemberData(nameof(Icons))]
    public void Icon_is_a_shape_with_soft_edges(string name)
    {
        var (px, size) = ProceduralTextures.Generate(name)!.Value;
        int opaque = 0;
        int clear = 0;
        int partial = 0;
        for (int i = 0; i < size * size; i++)
        {
            int a = px[(i * 4) + 3];
            if (a == 255)
            {
                opaque++;
            }
            else if (a == 0)
            {
                clear++;
            }
            else
            {
                partial++;
            }
        }
        // At least about a twentieth of the pixels must be solid and a fifth clear, which rules
        // out both an empty image and a filled square. Pixels with alpha in between are the
        // softened edge.
        Assert.True(opaque > size * size / 20, $"{name}: only {opaque} solid pixels");
        Assert.True(clear > size * size / 5, $"{name}: only {clear} clear pixels");
        Assert.True(partial > 0, $"{name} has hard, aliased edges");
    }

    [Fact]
    public void Hazard_stripes_are_yellow_and_dark()
    {
        var (px, size) = ProceduralTextures.Generate("hazard")!.Value;
        bool yellow = false;
        bool dark = false;
        for (int i = 0; i < size * size; i++)
        {
            int r = px[i * 4], g = px[(i * 4) + 1], b = px[(i * 4) + 2];
            // One matching pixel anywhere is enough for each flag, and no pixel can set both
            // because the red ranges don't overlap.
            yellow |= r > 200 && g > 150 && b < 80;
            dark |= r < 50 && g < 50 && b < 50;
        }
        Assert.True(yellow && dark);
    }
}
