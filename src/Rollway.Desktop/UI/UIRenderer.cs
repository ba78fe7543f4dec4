/*
 * Walks the active canvases once per frame and turns their images, labels and focused buttons into
 * textured quads. Render drives DrawNode down each object tree; images and focus rings end in
 * DrawPanel, labels pass through LayoutOf to DrawGlyphs, and both ends call SetMode to have their
 * shader bound. The current mode, the last softness sent and the screen height are shared by these
 * steps, so the height must be set, by Render or BeginOverlay, before anything is drawn. Label
 * layouts are kept between frames and dropped by ForgetUnseen once their label stops being drawn.
 */
using System.Numerics;
using Raylib_cs;
using Rollway.Desktop.Rendering;
using Rollway.Engine;
using Rollway.Engine.Hosting;
using Rollway.Engine.UI;
using EngineColor = Rollway.Engine.Color;
using LibColor = Raylib_cs.Color;
using Image = Rollway.Engine.UI.Image;

namespace Rollway.Desktop.UI;

/// <summary>
/// Draws the engine's canvases, bottom canvas first, each element tree in pre-order: images as rounded panels
/// (outline, texture, fills), labels from the distance-field font with alignment, wrapping and an optional soft
/// shadow, and a ring around the button that has keyboard or gamepad focus. Screen rectangles come from the
/// engine in pixels with y up, the same frame as the window's fragment coordinates; only glyph and quad
/// placement flips to the library's y-down. Main thread; allocates only when a label's text changes.
/// </summary>
internal sealed unsafe class UIRenderer : IDisposable
{
    private static readonly LibColor FocusColour = new(255, 214, 90, 255);

    private readonly GameFont font;
    private readonly TextureCache textures;
    private readonly GpuShader panel;
    private readonly GpuShader text;
    private readonly int locRect;
    private readonly int locShape;
    private readonly int locOutline;
    private readonly int locUvRect;
    private readonly int locSoftness;
    private readonly Dictionary<Text, CachedLayout> layouts = [];
    /// <summary>
    /// Filled and emptied within ForgetUnseen; kept as a field so its storage is reused from sweep
    /// to sweep.
    /// </summary>
    private readonly List<Text> stale = [];
    private Mode mode;
    /// <summary>
    /// Softness last sent to the text shader. NaN differs from every number, so the first
    /// DrawGlyphs call sends its value.
    /// </summary>
    private float textSoftness = float.NaN;
    private int frame;
    /// <summary>
    /// Window height in pixels, needed to flip y: a rectangle's top in library coordinates is
    /// screenHeight - Y - Height.
    /// </summary>
    private int screenHeight;

    public UIRenderer(GameFont font, TextureCache textures)
    {
        this.font = font;
        this.textures = textures;
        panel = new GpuShader(ShaderSources.ScreenVertex, ShaderSources.PanelFragment, "panel");
        text = new GpuShader(ShaderSources.ScreenVertex, ShaderSources.TextFragment, "text");
        locRect = panel.Location("rect");
        locShape = panel.Location("shape");
        locOutline = panel.Location("outlineColor");
        locUvRect = panel.Location("uvRect");
        locSoftness = text.Location("softness");
    }

    /// <summary>
    /// Render resets this to zero. A panel counts as one when drawn; an unbroken run of text counts
    /// as one when SetMode leaves Text mode.
    /// </summary>
    public int DrawCalls { get; private set; }

    internal GpuShader TextShader => text;

    private enum Mode
    {
        None,
        Panel,
        Text,
    }

    /// <summary>
    /// A label's layout together with the inputs it was made from. Value starts null, so a new
    /// entry fails the comparison in LayoutOf and is laid out at once.
    /// </summary>
    private sealed class CachedLayout
    {
        public readonly TextLayout Layout = new();
        public string? Value;
        public float Pixels;
        public float Width;
        public bool Wrap;
        public int Seen;
    }

    public void Render(GameRuntime rt, int width, int height)
    {
        _ = width;
        screenHeight = height;
        DrawCalls = 0;
        frame++;
        var canvases = rt.UI.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsActiveAndEnabled)
            {
                DrawNode(c.Object);
            }
        }
        // Unbinds the last shader so later drawing does not go through it, and counts a text run
        // that is still open.
        SetMode(Mode.None);
        ForgetUnseen();
    }

    private void DrawNode(SceneObject obj)
    {
        // Returning here skips the children as well, so an inactive object hides its whole
        // subtree.
        if (!obj.ActiveInHierarchy)
        {
            return;
        }
        Button? focused = null;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // Components draw in list order, so a later one lies over an earlier one on the same
            // object.
            switch (comps[i])
            {
                case Image { IsActiveAndEnabled: true } img:
                    DrawImage(img);
                    break;
                case Text { IsActiveAndEnabled: true } label:
                    DrawText(label);
                    break;
                case Button { IsActiveAndEnabled: true, Focused: true } b:
                    focused = b;
                    break;
            }
        }
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            DrawNode(children[i].Object);
        }
        // Drawn after the children so that they cannot cover the ring.
        if (focused is not null)
        {
            DrawFocusRing(focused);
        }
    }

    // ---- panels ---------------------------------------------------------------------------------------

    private void DrawImage(Image img)
    {
        if (img.Rect is not { } rt)
        {
            return;
        }
        var r = rt.ScreenRect;
        var colour = Multiply(img.Colour, img.StateTint);
        // A fully transparent image still goes on if it has an outline, since the outline has its
        // own colour.
        if (r.Width <= 0 || r.Height <= 0 || (colour.A <= 0 && img.OutlineWidth <= 0))
        {
            return;
        }
        var tex = textures.Get(img.Texture);
        if (img.PreserveAspect && tex.Width > 0 && tex.Height > 0)
        {
            r = Fit(r, tex.Width / (float)tex.Height);
        }
        // The absolute value keeps radius and outline positive when an element is mirrored by a
        // negative scale.
        float scale = MathF.Abs(rt.LossyScale.X);
        float fill = img.Fill == ImageFill.None ? 0f : (float)img.Fill;
        DrawPanel(r, tex, colour, img.CornerRadius * scale, img.OutlineWidth * scale, img.OutlineColour, fill, Math.Clamp(img.FillAmount, 0f, 1f));
    }

    private void DrawFocusRing(Button b)
    {
        var rt = b.Rect;
        var r = rt.ScreenRect;
        float scale = MathF.Abs(rt.LossyScale.X);
        float grow = 4f * scale;
        var ring = new Rect(r.X - grow, r.Y - grow, r.Width + (2 * grow), r.Height + (2 * grow));
        // Growing the radius by the same amount as the rectangle keeps the ring's corners
        // concentric with the button's. At scale 1, a 100 by 40 button with radius 8 gets a 108 by
        // 48 ring with radius 12.
        float radius = ((b.Graphic?.CornerRadius ?? 0f) * scale) + grow;
        var c = new EngineColor(FocusColour.R / 255f, FocusColour.G / 255f, FocusColour.B / 255f, 1f);
        DrawPanel(ring, textures.White, EngineColor.Clear, radius, MathF.Max(2f, 3f * scale), c, 0f, 1f);
    }

    /// <summary>The largest rectangle of the given aspect centred in <paramref name="r"/>.</summary>
    internal static Rect Fit(Rect r, float aspect)
    {
        // Tries full width first and falls back to full height. For a 200 by 100 rectangle, aspect
        // 1 gives a height of 200, too tall, so the result is 100 by 100 moved 50 right; aspect 4
        // gives 200 by 50 moved 25 up.
        float w = r.Width;
        float h = w / aspect;
        if (h > r.Height)
        {
            h = r.Height;
            w = h * aspect;
        }
        return new Rect(r.X + ((r.Width - w) / 2f), r.Y + ((r.Height - h) / 2f), w, h);
    }

    private void DrawPanel(Rect r, Texture2D tex, EngineColor colour, float radius, float outline, EngineColor outlineColour, float fillMode, float fillAmount)
    {
        SetMode(Mode.Panel);
        // The shader gets the true rectangle, with y up and without the margin added to the quad
        // below.
        panel.Set(locRect, new Vector4(r.X, r.Y, r.Width, r.Height));
        panel.Set(locShape, new Vector4(MathF.Max(0f, radius), MathF.Max(0f, outline), fillMode, fillAmount));
        panel.Set(locOutline, outlineColour.ToVector4());
        panel.Set(locUvRect, new Vector4(0, 0, 1, 1));
        // One pixel of margin lets the edge's antialiasing fall outside the rectangle.
        var dst = new Rectangle(r.X - 1, screenHeight - r.Y - r.Height - 1, r.Width + 2, r.Height + 2);
        // In a 720-pixel-high window, a rectangle at Y 100 and 50 high gets a quad whose top is
        // 720 - 100 - 50 - 1 = 569.
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dst, Vector2.Zero, 0f, WorldRenderer.ToLib(colour));
        // Each panel's uniforms differ: draw it before the next one changes them.
        Rlgl.DrawRenderBatchActive();
        DrawCalls++;
    }

    // ---- labels ---------------------------------------------------------------------------------------

    private void DrawText(Text label)
    {
        // Labels rejected here or just below never reach LayoutOf, so their cached layouts age and
        // are eventually dropped.
        if (label.Rect is not { } rt || string.IsNullOrEmpty(label.Value) || label.Colour.A <= 0)
        {
            return;
        }
        var r = rt.ScreenRect;
        float px = label.FontSize * MathF.Abs(rt.LossyScale.Y);
        if (px < 1f)
        {
            return;
        }
        var layout = LayoutOf(label, px, r.Width);
        var colour = Multiply(label.Colour, label.StateTint);
        if (label.Shadow)
        {
            // The shadow falls right and down, as negative y is down in this frame. At 50 pixels
            // the offset is 3; at 10 pixels it would be 0.6 and is raised to 1.
            float off = MathF.Max(1f, px * 0.06f);
            var shadow = new EngineColor(0f, 0f, 0f, 0.55f * colour.A);
            DrawGlyphs(label.Value, layout, label.Alignment, r, px, new Vector2(off, -off), shadow, 0.12f);
        }
        if (label.Outline)
        {
            // The glyphs drawn dark eight times round their place rim them, so pale floors do not swallow them.
            float w = MathF.Max(1.5f, px * 0.045f);
            var rim = new EngineColor(0.04f, 0.05f, 0.09f, 0.9f * colour.A);
            for (int k = 0; k < 8; k++)
            {
                float a = k * (MathF.PI / 4f);
                DrawGlyphs(label.Value, layout, label.Alignment, r, px, new Vector2(MathF.Cos(a) * w, MathF.Sin(a) * w), rim, 0f);
            }
        }
        // Drawn last so the label's own colour covers the shadow and rim, which use the same
        // layout.
        DrawGlyphs(label.Value, layout, label.Alignment, r, px, Vector2.Zero, colour, 0f);
    }

    /// <summary>
    /// Lays the label out again only when an input has changed. Text is compared by reference, so
    /// an equal but newly built string counts as a change. Height and alignment are not part of the
    /// key because DrawGlyphs applies them at draw time.
    /// </summary>
    private TextLayout LayoutOf(Text label, float px, float width)
    {
        if (!layouts.TryGetValue(label, out var c))
        {
            c = new CachedLayout();
            layouts[label] = c;
        }
        // Marked on a cache hit too; otherwise an unchanging label would be swept while still on
        // screen.
        c.Seen = frame;
        if (!ReferenceEquals(c.Value, label.Value) || c.Pixels != px || c.Width != width || c.Wrap != label.Wrap)
        {
            c.Value = label.Value;
            c.Pixels = px;
            c.Width = width;
            c.Wrap = label.Wrap;
            c.Layout.Layout(label.Value, font, px, width, label.Wrap);
        }
        return c.Layout;
    }

    /// <summary>
    /// The layout stores only positions into the string, so value must be the very text it was made
    /// from.
    /// </summary>
    private void DrawGlyphs(string value, TextLayout layout, TextAlignment align, Rect r, float px, Vector2 offset, EngineColor colour, float softness)
    {
        SetMode(Mode.Text);
        if (softness != textSoftness)
        {
            // Glyphs already queued must be drawn first, or they would take on the new softness.
            Rlgl.DrawRenderBatchActive();
            text.Set(locSoftness, softness);
            textSoftness = softness;
        }
        var tint = WorldRenderer.ToLib(colour);
        float scale = px / font.BaseSize;
        // Library coordinates: y grows downward from the window's top.
        float top = screenHeight - (r.Y + r.Height) + TextLayout.AlignY(align, r.Height, layout.Height) - offset.Y;
        var lines = layout.Lines;
        var tex = font.Font.Texture;
        for (int li = 0; li < lines.Length; li++)
        {
            var line = lines[li];
            float x = r.X + TextLayout.AlignX(align, r.Width, line.Width) + offset.X;
            // Centres the font size within the taller line. At 20 pixels the line height is 24, so
            // the first line starts 2 below the top and the second 26.
            float y = top + (li * layout.LineHeight) + ((layout.LineHeight - px) / 2f);
            int i = line.Start;
            int end = line.Start + line.Length;
            while (i < end)
            {
                int cp = TextLayout.NextCodepoint(value, ref i);
                int g = font.GlyphIndex(cp);
                // A space has nothing to draw but still moves the pen.
                if (cp != ' ')
                {
                    var info = font.Glyph(g);
                    var rec = font.Rec(g);
                    var dst = new Rectangle(x + (info.OffsetX * scale), y + (info.OffsetY * scale), rec.Width * scale, rec.Height * scale);
                    Raylib.DrawTexturePro(tex, rec, dst, Vector2.Zero, 0f, tint);
                }
                // The same advance and scale that TextLayout measures with, so drawn lines match
                // the widths used for alignment.
                x += font.Advance(cp) * scale;
            }
        }
    }

    /// <summary>Draws a line of text at a screen point (pixels, y down from the top), for the host's own overlays.</summary>
    public void DrawOverlayText(string value, float x, float yTop, float px, LibColor colour)
    {
        var layout = overlayLayout;
        // Without wrapping the width is unlimited, so only a newline starts a new line. The layout
        // is redone on each call, outside the label cache.
        layout.Layout(value, font, px, 0, false);
        var c = new EngineColor(colour.R / 255f, colour.G / 255f, colour.B / 255f, colour.A / 255f);
        // Builds a y-up rectangle that DrawGlyphs flips back to yTop. With height 720, yTop 10 and
        // a 24-pixel layout, Y is 686 and the top comes out as 720 - (686 + 24) = 10.
        var r = new Rect(x, screenHeight - yTop - layout.Height, MathF.Max(1f, layout.Width), layout.Height);
        DrawGlyphs(value, layout, TextAlignment.TopLeft, r, px, Vector2.Zero, c, 0f);
        SetMode(Mode.None);
    }

    private readonly TextLayout overlayLayout = new();

    /// <summary>Sets the height the overlay text is placed against (the UI pass sets it too).</summary>
    public void BeginOverlay(int height) => screenHeight = height;

    /// <summary>
    /// Staying in the same mode does nothing, which lets neighbouring labels share a batch. Any
    /// change ends the old shader before the new one begins.
    /// </summary>
    private void SetMode(Mode next)
    {
        if (next == mode)
        {
            return;
        }
        if (mode != Mode.None)
        {
            Raylib.EndShaderMode();
            if (mode == Mode.Text)
            {
                DrawCalls++;
            }
        }
        if (next == Mode.Panel)
        {
            Raylib.BeginShaderMode(panel.Shader);
        }
        else if (next == Mode.Text)
        {
            Raylib.BeginShaderMode(text.Shader);
        }
        mode = next;
    }

    private static EngineColor Multiply(EngineColor a, EngineColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Drops cached layouts of labels not drawn for a while (destroyed or hidden ones).</summary>
    private void ForgetUnseen()
    {
        // Sweeps once every 120 frames. A label last drawn in frame 100 survives the sweep at 120
        // and goes at 240; one last drawn in frame 120 is exactly 120 old at 240, so it stays
        // until 360.
        if (frame % 120 != 0)
        {
            return;
        }
        foreach (var (label, c) in layouts)
        {
            if (frame - c.Seen > 120)
            {
                stale.Add(label);
            }
        }
        foreach (var label in stale)
        {
            layouts.Remove(label);
        }
        stale.Clear();
    }

    /// <summary>
    /// Releases the two shaders created in the constructor; the font and texture cache were passed
    /// in and are left to their owner.
    /// </summary>
    public void Dispose()
    {
        panel.Dispose();
        text.Dispose();
    }
}
