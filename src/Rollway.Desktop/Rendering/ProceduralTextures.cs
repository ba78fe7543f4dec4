/*
 * Computes small square RGBA images from formulas, one pixel at a time. Generate finds which name
 * list holds the name and has Fill call Pattern, Sprite or Icon at each pixel centre. Patterns
 * repeat seamlessly because their waves and noise complete whole periods across the tile. Icons
 * are built from signed distances, negative inside a shape, which Coverage turns into soft-edged
 * alpha. There is no random state, only a fixed hash, so a name gives the same picture on repeated
 * calls.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Rollway.Desktop.Rendering;

/// <summary>
/// Textures made in code, so the game ships no image files for them: tiling surface patterns (near-white, so a
/// material's colour tints them; "hazard" and "planks" carry their own colours), billboard sprites for particles
/// and white interface icons on transparent ground. Pixels are RGBA bytes, top row first.
/// </summary>
internal static class ProceduralTextures
{
    /// <summary>
    /// Pattern and Icon derive their pixel width from these sizes, so line widths given in pixels,
    /// such as the grid's, cover a smaller share of the tile if the size grows.
    /// </summary>
    public const int PatternSize = 256;
    public const int SpriteSize = 64;
    public const int IconSize = 128;

    /// <summary>
    /// A name needs both an entry in one of these lists and a case in the matching method. Listed
    /// without a case, a pattern comes out plain white and a sprite or icon fully transparent; a
    /// case without an entry is never reached.
    /// </summary>
    public static readonly string[] Patterns = ["stripes", "checker", "planks", "grid", "dots", "water", "hazard"];
    public static readonly string[] Sprites = ["soft", "spark", "ring"];
    public static readonly string[] Icons =
        ["pause", "play", "restart", "home", "star", "lock", "close", "check", "circle", "heart", "arrow-left", "arrow-right", "arrow-up", "arrow-down"];

    /// <summary>
    /// Checks the same three lists as Generate, so it is true exactly when Generate returns a
    /// texture. The match is exact, including case.
    /// </summary>
    public static bool IsKnown(string name) => Array.IndexOf(Patterns, name) >= 0 || Array.IndexOf(Sprites, name) >= 0 || Array.IndexOf(Icons, name) >= 0;

    /// <summary>The texture's pixels and size, or null for a name that is not a built-in one.</summary>
    public static (byte[] Rgba, int Size)? Generate(string name)
    {
        if (Array.IndexOf(Patterns, name) >= 0)
        {
            return (Fill(PatternSize, (x, y) => Pattern(name, x, y)), PatternSize);
        }
        if (Array.IndexOf(Sprites, name) >= 0)
        {
            return (Fill(SpriteSize, (x, y) => Sprite(name, x, y)), SpriteSize);
        }
        if (Array.IndexOf(Icons, name) >= 0)
        {
            return (Fill(IconSize, (x, y) => Icon(name, x, y)), IconSize);
        }
        return null;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static byte[] Fill(int size, Func<float, float, Vector4> shade)
    {
        // Four bytes per pixel with no row padding: a 256-pixel pattern takes 262,144 bytes.
        var data = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Sample at the pixel centre, as 0..1 across the texture.
                var c = Vector4.Clamp(shade((x + 0.5f) / size, (y + 0.5f) / size), Vector4.Zero, Vector4.One);
                // The shade was clamped to 0..1 first, so the scaled channels fit a byte. Shaders
                // may therefore overshoot, as the water's highlights do.
                int i = ((y * size) + x) * 4;
                data[i] = (byte)MathF.Round(c.X * 255f);
                data[i + 1] = (byte)MathF.Round(c.Y * 255f);
                data[i + 2] = (byte)MathF.Round(c.Z * 255f);
                data[i + 3] = (byte)MathF.Round(c.W * 255f);
            }
        }
        return data;
    }

    private static Vector4 Grey(float v, float a = 1f) => new(v, v, v, a);

    /// <summary>0..1 of how far inside a band an edge-distance is, antialiased over about one pixel.</summary>
    private static float Coverage(float signedDistancePixels) => Math.Clamp(0.5f - signedDistancePixels, 0f, 1f);

    // ---- tiling patterns (u, v in 0..1; every feature repeats a whole number of times) ------------------

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector4 Pattern(string name, float u, float v)
    {
        const float px = 1f / PatternSize;
        switch (name)
        {
            case "stripes":
                {
                    // Four bands; soft edges through a triangle wave.
                    float t = Frac(v * 2f);
                    // Negative in the middle half of t, which is the light band: v = 0.25 gives t
                    // = 0.5, d = −64 and full brightness, while v = 0 gives d = +64 and the darker
                    // 0.72.
                    float d = (MathF.Abs(t - 0.5f) - 0.25f) / px;
                    return Grey(0.72f + (0.28f * Coverage(d)));
                }
            case "checker":
                {
                    // Frac(u * 2) advances by two pixel widths per pixel, so dividing by 2 * px
                    // turns the distance into pixels.
                    float dx = (MathF.Abs(Frac(u * 2f) - 0.5f) - 0.25f) / (2f * px);
                    float dy = (MathF.Abs(Frac(v * 2f) - 0.5f) - 0.25f) / (2f * px);
                    float a = Coverage(dx);
                    float b = Coverage(dy);
                    // One where both coordinates are in their light band or both are out of it,
                    // zero where just one is; this makes 4 × 4 alternating squares of 64 pixels.
                    float check = (a * b) + ((1 - a) * (1 - b));
                    return Grey(0.68f + (0.32f * check));
                }
            case "grid":
                {
                    // Distance in pixels to the nearer tile edge, so a line is half on this tile
                    // and half on its neighbour.
                    float ex = MathF.Min(Frac(u), 1 - Frac(u)) / px;
                    float ey = MathF.Min(Frac(v), 1 - Frac(v)) / px;
                    // Lines 5 pixels wide where tiles meet: 2.5 on each side of the edge.
                    float lineMask = Math.Max(Coverage(ex - 2.5f), Coverage(ey - 2.5f));
                    // The coordinates are scaled by the same 8 that is given as the period, which
                    // is what lets the noise wrap at the tile edge.
                    float grain = 0.96f + (0.04f * Noise.Tiled(u * 8f, v * 8f, 8));
                    return Grey(grain * (1f - (0.3f * lineMask)));
                }
            case "dots":
                {
                    // Two staggered rows of two dots.
                    float best = float.MaxValue;
                    // Row 2 repeats row 0 at v = 1, and the outer columns lie beyond the tile, so
                    // dots cut by an edge continue on the opposite side. The dot at u = 0.125 with
                    // radius 0.13 reaches 0.005 past the left edge, and its copy at 1.125 supplies
                    // that sliver on the right.
                    for (int row = 0; row < 3; row++)
                    {
                        for (int col = -1; col < 3; col++)
                        {
                            float cx = (col + (row % 2 == 0 ? 0.25f : 0.75f)) * 0.5f;
                            float cy = (row * 0.5f) + 0.0f;
                            float dx = u - cx;
                            float dy = v - cy;
                            best = MathF.Min(best, MathF.Sqrt((dx * dx) + (dy * dy)));
                        }
                    }
                    float inside = Coverage((best - 0.13f) / px);
                    return Grey(1f - (0.3f * inside));
                }
            case "water":
                {
                    float w = 0;
                    // The multipliers of u and v inside the sines must stay whole numbers, or the
                    // waves would not meet at the tile edges.
                    w += MathF.Sin(MathF.Tau * ((2 * u) + (1 * v)) + (1.3f * MathF.Sin(MathF.Tau * v)));
                    w += MathF.Sin(MathF.Tau * ((-1 * u) + (3 * v)) + (0.7f * MathF.Sin(MathF.Tau * 2 * u)));
                    w += 0.6f * MathF.Sin(MathF.Tau * ((4 * u) - (2 * v)));
                    float n = Noise.Tiled(u * 6f, v * 6f, 6);
                    // The three waves sum to at most 1 + 1 + 0.6 = 2.6, hence the divisor. The
                    // ridge peaks where the sum, nudged by noise, crosses zero, and the sixth
                    // power thins it to a bright line: 0.5 drops to about 0.016.
                    float ridge = 1f - MathF.Abs((w / 2.6f) + ((n - 0.5f) * 0.5f));
                    float caustic = MathF.Pow(Math.Clamp(ridge, 0f, 1f), 6f);
                    float baseTone = 0.78f + (0.08f * n);
                    return new Vector4(baseTone + (0.22f * caustic), baseTone + (0.2f * caustic) + 0.02f, baseTone + (0.15f * caustic) + 0.06f, 1f);
                }
            case "hazard":
                {
                    // Diagonal stripes, 8 per tile along the diagonal; 256 / 64 keeps them seamless.
                    float t = Frac((u + v) * 4f);
                    // The stripe coordinate changes fastest across the diagonal, by 4 × √2 per
                    // unit, so this divisor gives the distance in pixels at right angles to the
                    // stripe.
                    float d = (MathF.Abs(t - 0.5f) - 0.25f) / (4f * px * 1.41f);
                    float k = Coverage(d);
                    var yellow = new Vector4(0.98f, 0.78f, 0.1f, 1f);
                    var black = new Vector4(0.12f, 0.11f, 0.1f, 1f);
                    float wear = 0.92f + (0.08f * Noise.Tiled(u * 16f, v * 16f, 16));
                    return Vector4.Lerp(black, yellow, k) * new Vector4(wear, wear, wear, 1f);
                }
            case "planks":
                {
                    // Four boards across v, with end joints staggered per board, grain along u.
                    const int boards = 4;
                    float bv = v * boards;
                    int board = (int)MathF.Floor(bv);
                    float across = Frac(bv);
                    // Moves the board's end joint: a shift of 0.35 puts it at u = 0.65. Frac wraps
                    // the sum, so there is one joint per board and tile.
                    float shift = Hash(board % boards) * 0.7f;
                    float along = Frac(u + shift);
                    // A board is 256 / 4 = 64 pixels wide, so this is the distance in pixels to
                    // the board's nearer long edge.
                    float edge = MathF.Min(across, 1 - across) * PatternSize / boards;
                    float joint = MathF.Min(along, 1 - along) * PatternSize;
                    // Where a joint meets a long edge the sum can reach 2; the clamp in the final
                    // blend brings it back to 1.
                    float gap = Math.Min(Coverage(edge - 1.5f), 1f) + Coverage(joint - 1.2f);
                    // The offset of 17 draws on other hash values than the shift does, so a
                    // board's tint is not tied to its joint position.
                    float tint = 0.9f + (0.18f * Hash((board % boards) + 17));
                    // Across + board equals v * 4, so the noise has 96 cells down the tile but
                    // only 2 along it, which stretches it into long grain. Both periods match
                    // their scales.
                    float grain = Noise.Tiled(u * 2f, (across + board) * 24f, 2, (boards * 24));
                    float rings = 0.5f + (0.5f * MathF.Sin((grain * 9f) + (across * 3f)));
                    var wood = new Vector4(0.86f, 0.66f, 0.45f, 1f) * tint;
                    wood *= 0.86f + (0.14f * rings);
                    // The tint and ring factors scaled alpha as well, so it is set back to opaque.
                    wood.W = 1f;
                    var dark = new Vector4(0.32f, 0.22f, 0.14f, 1f);
                    return Vector4.Lerp(wood, dark, Math.Clamp(gap, 0f, 1f));
                }
            default:
                return Grey(1f);
        }
    }

    // ---- billboard sprites (white, shaped by alpha) ----------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector4 Sprite(string name, float u, float v)
    {
        // Coordinates run from −1 to 1 with r = 1 at the middle of each side, so alpha has to
        // reach zero by r = 1 or the square outline would show.
        float x = (u * 2f) - 1f;
        float y = (v * 2f) - 1f;
        float r = MathF.Sqrt((x * x) + (y * y));
        switch (name)
        {
            case "soft":
                {
                    // Falls smoothly to zero at the rim: r = 0.5 gives 0.75, squared to about
                    // 0.56.
                    float a = Math.Clamp(1f - (r * r), 0f, 1f);
                    return Grey(1f, a * a);
                }
            case "spark":
                {
                    float core = MathF.Exp(-r * r * 18f);
                    float streak = (MathF.Exp(-MathF.Abs(x) * 22f) * MathF.Exp(-MathF.Abs(y) * 3.2f))
                        + (MathF.Exp(-MathF.Abs(y) * 22f) * MathF.Exp(-MathF.Abs(x) * 3.2f));
                    float glow = Math.Clamp(1f - r, 0f, 1f) * 0.25f;
                    // The last factor fades the long streaks out between r = 0.75 and r = 1, as
                    // the exponentials never quite reach zero.
                    float a = Math.Clamp(core + (streak * 0.8f) + glow, 0f, 1f) * Math.Clamp((1f - r) * 4f, 0f, 1f);
                    return Grey(1f, a);
                }
            case "ring":
                {
                    // A bell curve around radius 0.72; at 0.12 to either side alpha is down to
                    // about 0.14.
                    float d = (r - 0.72f) / 0.12f;
                    float a = MathF.Exp(-d * d * 2f) * Math.Clamp((1f - r) * 8f, 0f, 1f);
                    return Grey(1f, a);
                }
            default:
                return Grey(1f, 0f);
        }
    }

    // ---- interface icons (white shapes, antialiased from signed distances) -----------------------------

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Vector4 Icon(string name, float u, float v)
    {
        // Icon space: −1..1, y up, so shapes read the way they are written.
        var p = new Vector2((u * 2f) - 1f, 1f - (v * 2f));
        // Distances are in icon units, where a pixel is 2 / 128 wide; dividing by that gives
        // Coverage the pixels it expects.
        float d = IconDistance(name, p);
        float pixel = 2f / IconSize;
        return Grey(1f, Coverage(d / pixel));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float IconDistance(string name, Vector2 p)
    {
        // Shapes are combined by distance: the smaller of two joins them, the larger keeps their
        // overlap, and the larger of one and the negated other cuts a hole. Subtracting a constant
        // grows a shape by that much and rounds its corners.
        switch (name)
        {
            case "pause":
                return MathF.Min(Box(p - new Vector2(-0.3f, 0), new Vector2(0.14f, 0.55f), 0.06f), Box(p - new Vector2(0.3f, 0), new Vector2(0.14f, 0.55f), 0.06f));
            case "play":
                return Polygon(p, [new(-0.4f, 0.6f), new(0.62f, 0f), new(-0.4f, -0.6f)]) - 0.04f;
            case "restart":
                {
                    float ring = MathF.Abs(p.Length() - 0.52f) - 0.11f;
                    float angle = MathF.Atan2(p.Y, p.X);
                    // Leave a gap at the upper right where the arrow head sits.
                    float gap = angle > 0.2f && angle < 1.3f ? 1f : -1f;
                    // Inside the gap's angles this lifts the distance to at least 0.5, well
                    // outside the shape. Elsewhere the −0.5 has no effect, since the ring's own
                    // distance is never below −0.11.
                    ring = MathF.Max(ring, gap * 0.5f);
                    float head = Polygon(p, [new(0.2f, 0.9f), new(0.85f, 0.55f), new(0.25f, 0.18f)]);
                    return MathF.Min(ring, head);
                }
            case "home":
                {
                    float roof = Polygon(p, [new(0f, 0.8f), new(0.82f, 0.05f), new(-0.82f, 0.05f)]);
                    float body = Box(p - new Vector2(0, -0.35f), new Vector2(0.55f, 0.42f), 0.03f);
                    float door = Box(p - new Vector2(0, -0.5f), new Vector2(0.15f, 0.27f), 0.02f);
                    // The door is cut out after roof and body are joined. Its lower edge, −0.5 −
                    // 0.27, lies level with the body's at −0.77, so the opening reaches the
                    // ground.
                    return MathF.Max(MathF.Min(roof, body), -door);
                }
            case "star":
                {
                    Span<Vector2> pts = stackalloc Vector2[10];
                    // Ten points 36 degrees apart, starting straight up, alternate between the
                    // outer and inner radius to give five tips.
                    for (int i = 0; i < 10; i++)
                    {
                        float a = (MathF.PI / 2f) + (i * MathF.PI / 5f);
                        float r = i % 2 == 0 ? 0.85f : 0.36f;
                        pts[i] = new Vector2(MathF.Cos(a) * r, (MathF.Sin(a) * r) - 0.05f);
                    }
                    return Polygon(p, pts) - 0.02f;
                }
            case "lock":
                {
                    float body = Box(p - new Vector2(0, -0.3f), new Vector2(0.55f, 0.42f), 0.08f);
                    var q = p - new Vector2(0, 0.15f);
                    float shackle = MathF.Abs(q.Length() - 0.35f) - 0.09f;
                    // Keeps only the part of the ring above its centre, which turns it into an
                    // arch.
                    shackle = MathF.Max(shackle, -q.Y);
                    float hole = (p - new Vector2(0, -0.28f)).Length() - 0.1f;
                    return MathF.Max(MathF.Min(body, shackle), -hole);
                }
            case "close":
                return MathF.Min(Segment(p, new(-0.55f, -0.55f), new(0.55f, 0.55f)), Segment(p, new(-0.55f, 0.55f), new(0.55f, -0.55f))) - 0.13f;
            case "check":
                // Both strokes share the point (−0.18, −0.45), so the corner joins without a
                // break.
                return MathF.Min(Segment(p, new(-0.6f, 0f), new(-0.18f, -0.45f)), Segment(p, new(-0.18f, -0.45f), new(0.65f, 0.5f))) - 0.13f;
            case "circle":
                return p.Length() - 0.85f;
            case "heart":
                {
                    // Folding x onto its absolute value draws both halves from the right one. With
                    // an even icon size, pixel centres lie at least half a pixel off the fold, so
                    // the polygon's edge along x = 0 leaves no faint line.
                    var q = new Vector2(MathF.Abs(p.X), p.Y);
                    float lobe = (q - new Vector2(0.36f, 0.3f)).Length() - 0.4f;
                    float tip = Polygon(q, [new(0f, 0.42f), new(0.68f, 0.12f), new(0f, -0.78f)]);
                    return MathF.Min(lobe, tip);
                }
            case "arrow-left":
                return Arrow(new Vector2(-p.X, p.Y));
            case "arrow-right":
                return Arrow(p);
            case "arrow-up":
                // Swapping the axes maps up to right, so the one right-pointing shape serves here
                // too. The swap also mirrors it, which doesn't show because the arrow is symmetric
                // about its shaft.
                return Arrow(new Vector2(p.Y, p.X));
            case "arrow-down":
                return Arrow(new Vector2(-p.Y, p.X));
            default:
                return 1f;
        }
    }

    private static float Arrow(Vector2 p)
    {
        float shaft = Box(p - new Vector2(-0.2f, 0), new Vector2(0.45f, 0.14f), 0.04f);
        float head = Polygon(p, [new(0.1f, 0.55f), new(0.75f, 0f), new(0.1f, -0.55f)]);
        return MathF.Min(shaft, head);
    }

    // ---- signed distance helpers (negative inside) -----------------------------------------------------

    private static float Box(Vector2 p, Vector2 halfSize, float radius)
    {
        // Shrinks the box by the radius before measuring and subtracts it again at the end, so
        // rounding leaves the outer size alone. With half-width 0.14 and radius 0.06, the point
        // (0.14, 0) gives 0.06 − 0.06 = 0, on the edge. The radius must not exceed the smaller
        // half size.
        var q = Vector2.Abs(p) - halfSize + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        // Position of the nearest point along the line, held to the segment's ends. The end points
        // must differ, as their squared distance is the divisor.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - (ba * h)).Length();
    }

    private static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        // Edges run from the previous vertex j to i; starting j at the last vertex closes the
        // outline. Neighbouring vertices must differ, since the edge's squared length is a
        // divisor.
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - (e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f));
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y;
            bool c2 = p.Y < v[j].Y;
            bool c3 = (e.X * w.Y) > (e.Y * w.X);
            // Flips the sign for each edge crossed by a ray towards +x, so an odd count means
            // inside, whichever way the vertices run. Pairing >= with < counts a vertex at the
            // ray's height once: for the play triangle and p = (0, 0), the tip at (0.62, 0)
            // belongs to two edges, but only one flips the sign.
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
            {
                s = -s;
            }
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>
    /// Also wraps negative input into the range: −0.25 gives 0.75.
    /// </summary>
    private static float Frac(float x) => x - MathF.Floor(x);

    private static float Hash(int n)
    {
        // Scrambles an integer into a repeatable value from 0 to 1, relying on unsigned overflow
        // to wrap. Zero maps to 0, so the first plank is not shifted.
        uint h = (uint)n * 374761393u;
        h = (h ^ (h >> 13)) * 1274126177u;
        return (h ^ (h >> 16)) / (float)uint.MaxValue;
    }

    // The per-pixel and per-sample code is compiled fully optimised at once: it runs at start-up, before tiering would reach it.
    /// <summary>Value noise on a lattice that wraps every <c>period</c> cells, so tiles meet without a seam.</summary>
    private static class Noise
    {
        public static float Tiled(float x, float y, int period) => Tiled(x, y, period, period);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public static float Tiled(float x, float y, int periodX, int periodY)
        {
            // Blends the values at the four corners of the cell around the point. The periods must
            // be whole and equal the scale the caller applied to u and v.
            int x0 = (int)MathF.Floor(x);
            int y0 = (int)MathF.Floor(y);
            float fx = x - x0;
            float fy = y - y0;
            // Eases the blend so that its slope is zero at cell borders, where a straight blend
            // would leave visible creases; 0.25 becomes about 0.16.
            fx = fx * fx * (3 - (2 * fx));
            fy = fy * fy * (3 - (2 * fy));
            float a = Lattice(x0, y0, periodX, periodY);
            float b = Lattice(x0 + 1, y0, periodX, periodY);
            float c = Lattice(x0, y0 + 1, periodX, periodY);
            float d = Lattice(x0 + 1, y0 + 1, periodX, periodY);
            return float.Lerp(float.Lerp(a, b, fx), float.Lerp(c, d, fx), fy);
        }

        private static float Lattice(int x, int y, int px, int py)
        {
            // The remainder keeps the sign of x, so the period is added before taking it again:
            // with a period of 8, −1 becomes 7 and 8 becomes 0. That makes the tile's last cell
            // blend into its first.
            x = ((x % px) + px) % px;
            y = ((y % py) + py) % py;
            // For the periods used here, the two prime factors give each cell a seed of its own.
            return Hash((x * 7919) + (y * 104729));
        }
    }
}
