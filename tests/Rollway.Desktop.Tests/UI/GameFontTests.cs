using Rollway.Desktop.UI;
using Rollway.Engine.Scenes;

namespace Rollway.Desktop.Tests.UI;

/// <summary>
/// The atlas's glyphs are rasterised in parts on several workers and joined: a part joined at the wrong offset
/// would letter every label with the wrong characters.
/// </summary>
public class GameFontTests
{
    [Fact]
    public void Prepared_glyphs_keep_the_order_of_the_codepoints()
    {
        var prepared = GameFont.Prepare(ContentLibrary.Open(null));
        try
        {
            int[] codepoints = GameFont.Codepoints();
            Assert.Equal(codepoints.Length, prepared.Count);
            for (int i = 0; i < codepoints.Length; i++)
            {
                Assert.Equal(codepoints[i], prepared.CodepointAt(i));
            }
            // The last part holds fewer glyphs than the others; its images must still be there.
            Assert.True(prepared.GlyphWidthAt(Array.IndexOf(codepoints, 'A')) > 0, "the letter A has a rasterised image");
            Assert.True(prepared.GlyphWidthAt(Array.IndexOf(codepoints, 0x20AC)) > 0, "the euro sign has a rasterised image");
        }
        finally
        {
            prepared.Release();
        }
    }
}
