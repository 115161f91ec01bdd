/*
 * Paints a logo texture for each brand from distance functions, with no image files. Register
 * hands Resources a factory per brand; when one runs, Draw lays down disc, ring, emblem, text
 * shadow and text in that order, as each Fill blends over what is already there. Figures are
 * combined as distances: Min joins two, Max keeps their overlap, and Max with a negated one cuts
 * it out. Letters come from BlockFont's patterns, one small square per filled cell. Coordinates
 * are pixels, with y growing downwards.
 */
using System.Numerics;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Rendering;
using BrindleInteractive.Shared;
using BrindleInteractive.Tamrack.Settings;

namespace ArmoryDash.Content;

/// <summary>
/// The four brand logos, drawn by code into textures at "BrindleInteractive/BrandLogo/&lt;Brand&gt;":
/// an emblem of the brand (a wave crest, a flame, a quill, a moon over still water) above the
/// brand's name in big block letters, anti-aliased, on a transparent background.
/// </summary>
internal static class BrandLogos
{
    /// <summary>
    /// Draw's radii, heights and cell size are fixed pixel numbers chosen against this canvas; only
    /// the horizontal centring and the clipping follow a change here.
    /// </summary>
    public const int Width = 1024;
    public const int Height = 640;

    /// <summary>
    /// Signed distance in pixels to a figure's edge: negative inside, zero on the edge, positive
    /// outside.
    /// </summary>
    private delegate float Shape(Vector2 p);

    public static void Register()
    {
        foreach (var brand in Enum.GetValues<Brands>())
        {
            // The loop variable is fresh on each pass, so each factory keeps its own brand. The
            // enum name is both the end of the resource key and the text drawn, so renaming a
            // member changes both.
            Resources.RegisterFactory(TMRSettings.BrandLogoPath + brand, () => Draw(brand));
        }
    }

    public static Texture2D Draw(Brands brand)
    {
        var (primary, secondary) = Colours(brand);
        var tex = new Texture2D(Width, Height) { Name = "BrandLogo " + brand };
        var centre = new Vector2(Width / 2f, 215f);

        // The emblem: a filled disc with the brand's figure in the second colour, and a ring.
        Fill(tex, p => Circle(p, centre, 190f), primary);
        // Abs turns the circle's edge into a band 6 px either side of radius 205, so 199 to 211;
        // the disc ends at 190, which leaves a clear gap between them.
        Fill(tex, p => MathF.Abs(Circle(p, centre, 205f)) - 6f, secondary);
        Fill(tex, Emblem(brand, centre), secondary);

        // The name, centred below the emblem.
        var name = brand.ToString().ToUpperInvariant();
        const float cell = 18f;
        // TIDECREST takes 9 × 6 - 1 = 53 cells, 954 px, and starts at x = 35. A tenth letter would
        // need 1062 px and be clipped at the sides.
        var textWidth = BlockFont.Width(name) * cell;
        var origin = new Vector2((Width - textWidth) / 2f, 460f);
        var shadow = new Color(0, 0, 0, 150);
        FillText(tex, name, origin + new Vector2(6, 6), cell, shadow);
        FillText(tex, name, origin, cell, Color.White);
        // The fills only write to the Pixels array, so this has to stay last.
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Secondary colours both the ring and the emblem. A brand without its own arm gets the last
    /// pair here and the moon in Emblem, without an error.
    /// </summary>
    private static (Color Primary, Color Secondary) Colours(Brands brand) => brand switch
    {
        Brands.Tidecrest => (new Color(20, 110, 190), new Color(190, 235, 255)),
        Brands.Emberlin => (new Color(200, 60, 20), new Color(255, 200, 60)),
        Brands.Quillfen => (new Color(30, 130, 80), new Color(225, 245, 200)),
        _ => (new Color(70, 40, 130), new Color(240, 220, 140)),
    };

    private static Shape Emblem(Brands brand, Vector2 c) => brand switch
    {
        // Three stacked wave crests.
        Brands.Tidecrest => p =>
        {
            var d = float.MaxValue;
            for (var i = -1; i <= 1; i++)
            {
                var y = c.Y + (i * 62f);
                // A sine 22 px high either way, repeating about every 214 px (34 × 2π). The
                // distance is measured straight up or down, so the stroke looks thinner on the
                // slopes.
                var wave = y + (22f * MathF.Sin((p.X - c.X) / 34f));
                d = MathF.Min(d, MathF.Abs(p.Y - wave) - 11f);
            }

            // The waves have no ends of their own; Max with the circle trims them to a radius of
            // 140, inside the disc's 190.
            return MathF.Max(d, Circle(p, c, 140f));
        },

        // A flame: a teardrop with a cut-out inner tongue.
        Brands.Emberlin => p =>
        {
            // The outer drop reaches from 95 px above the centre to 135 below, the inner one from
            // 7 to 127 below, which leaves an 8 px rim at the bottom. The cut-out stays unpainted,
            // so the disc's colour shows through.
            var outer = Teardrop(p, c + new Vector2(0, 40f), 95f, 230f);
            var inner = Teardrop(p, c + new Vector2(0, 85f), 42f, 120f);
            return MathF.Max(outer, -inner);
        },

        // A quill: a leaf-shaped vane on a slanted shaft.
        Brands.Quillfen => p =>
        {
            // Turning the sample point by -0.6 radians turns the figure by +0.6, about 34 degrees
            // clockwise, so the parts can be laid out upright along the y axis.
            var q = Rotate(p - c, -0.6f);
            var vane = Lens(q, 230f, 62f);
            var shaft = Segment(q, new Vector2(0, -150f), new Vector2(0, 165f)) - 7f;
            var slit = Segment(q, new Vector2(0, -120f), new Vector2(0, 120f)) - 4f;
            return MathF.Min(MathF.Max(vane, -slit), shaft);
        },

        // A crescent moon over two lines of still water.
        _ => p =>
        {
            // The circle taken away sits to the right and higher, so the crescent is left on the
            // lower left.
            var moon = MathF.Max(Circle(p, c + new Vector2(0, -35f), 95f), -Circle(p, c + new Vector2(42f, -65f), 82f));
            var water1 = Segment(p, c + new Vector2(-120f, 95f), c + new Vector2(120f, 95f)) - 9f;
            var water2 = Segment(p, c + new Vector2(-80f, 130f), c + new Vector2(80f, 130f)) - 9f;
            return MathF.Min(moon, MathF.Min(water1, water2));
        },
    };

    private static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    /// <summary>
    /// Distance to the nearest point between a and b, never negative. Callers subtract half the
    /// thickness they want, which also rounds the ends: 9 gives an 18 px line. The two points must
    /// differ, or this divides zero by zero.
    /// </summary>
    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + (ab * t));
    }

    /// <summary>A drop pointing up: a circle of radius <paramref name="r"/> whose top narrows to a tip <paramref name="height"/> above its bottom.</summary>
    private static float Teardrop(Vector2 p, Vector2 bottomCentre, float r, float height)
    {
        var q = p - bottomCentre;
        // Height must be greater than r, so that the tip lies above the circle's centre: 230 and
        // 95 put it at -135.
        var tip = new Vector2(0, -height + r);
        if (q.Y >= 0)
        {
            return q.Length() - r;
        }

        // Above the circle's centre the width shrinks linearly to the tip.
        var k = Math.Clamp(q.Y / tip.Y, 0f, 1f);
        // Halfway to a tip at -135, k is 0.5 and a radius of 95 leaves 47.5 either side. Past the
        // tip, the second term below turns positive and closes the shape.
        var halfWidth = r * (1f - k);
        return MathF.Max(MathF.Abs(q.X) - halfWidth, tip.Y - q.Y);
    }

    /// <summary>A lens (two circle arcs) of the given length and width, along the y axis.</summary>
    private static float Lens(Vector2 q, float length, float width)
    {
        var half = length / 2f;
        // The width counts from the axis to one edge, so the lens is twice that across. This
        // radius makes both arcs meet at the tips: 230 and 62 give (115² + 62²) / 124, about
        // 137.7.
        var radius = ((half * half) + (width * width)) / (2f * width);
        var offset = radius - width;
        var a = Circle(q, new Vector2(offset, 0), radius);
        var b = Circle(q, new Vector2(-offset, 0), radius);
        return MathF.Max(a, b);
    }

    private static Vector2 Rotate(Vector2 v, float angle)
    {
        var (s, c) = MathF.SinCos(angle);
        return new Vector2((v.X * c) - (v.Y * s), (v.X * s) + (v.Y * c));
    }

    private static void FillText(Texture2D tex, string text, Vector2 origin, float cell, Color colour)
    {
        var x = origin.X;
        foreach (var ch in text)
        {
            var glyph = BlockFont.Glyph(ch);
            for (var row = 0; row < BlockFont.Rows; row++)
            {
                for (var col = 0; col < BlockFont.Columns; col++)
                {
                    if (glyph[row][col] == '#')
                    {
                        var min = new Vector2(x + (col * cell), origin.Y + (row * cell));
                        var centre = min + new Vector2(cell / 2f);
                        // The extra half pixel makes neighbouring squares overlap, so no seam
                        // shows between their soft edges. The bounds must hold the square and its
                        // edge; they keep the work to about 22 × 22 pixels a cell.
                        Fill(tex, p => Box(p, centre, (cell / 2f) + 0.5f), colour, min - new Vector2(2), min + new Vector2(cell + 2));
                    }
                }
            }

            x += (BlockFont.Columns + 1) * cell;
        }
    }

    private static float Box(Vector2 p, Vector2 c, float half)
    {
        var d = Vector2.Abs(p - c) - new Vector2(half);
        return MathF.Max(d.X, d.Y);
    }

    private static void Fill(Texture2D tex, Shape shape, Color colour) =>
        Fill(tex, shape, colour, Vector2.Zero, new Vector2(tex.Width, tex.Height));

    /// <summary>Paints where the distance is below zero, with a one-pixel soft edge, blended over what is there.</summary>
    private static void Fill(Texture2D tex, Shape shape, Color colour, Vector2 min, Vector2 max)
    {
        // Clipping to the canvas lets a figure reach past it without indexing outside the pixels.
        var x0 = Math.Max(0, (int)min.X);
        var y0 = Math.Max(0, (int)min.Y);
        var x1 = Math.Min(tex.Width, (int)MathF.Ceiling(max.X));
        var y1 = Math.Min(tex.Height, (int)MathF.Ceiling(max.Y));
        var px = tex.Pixels;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                // Measured at the pixel's centre: a distance of -0.5 gives full coverage, 0 half
                // and 0.5 none.
                var coverage = Math.Clamp(0.5f - shape(new Vector2(x + 0.5f, y + 0.5f)), 0f, 1f);
                if (coverage <= 0f)
                {
                    continue;
                }

                var i = ((y * tex.Width) + x) * 4;
                var a = coverage * (colour.A / 255f);
                var under = px[i + 3] / 255f;
                // Colours are stored without alpha multiplied in. On an empty pixel the result is
                // the pure top colour with only alpha reduced, so edges get no dark fringe.
                var outA = a + (under * (1f - a));
                px[i] = Blend(colour.R, px[i], a, under, outA);
                px[i + 1] = Blend(colour.G, px[i + 1], a, under, outA);
                px[i + 2] = Blend(colour.B, px[i + 2], a, under, outA);
                px[i + 3] = (byte)MathF.Round(outA * 255f);
            }
        }
    }

    /// <summary>
    /// Dividing by outA undoes the alpha weighting: 200 at a = 0.5 over an opaque 100 gives 150.
    /// The zero check avoids dividing by nothing.
    /// </summary>
    private static byte Blend(byte top, byte bottom, float a, float under, float outA) =>
        outA <= 0f ? (byte)0 : (byte)MathF.Round(((top * a) + (bottom * under * (1f - a))) / outA);
}

/// <summary>A 5×7 block alphabet for drawn titles (letters, digits and a few signs; unknown characters are blank).</summary>
internal static class BlockFont
{
    public const int Columns = 5;
    public const int Rows = 7;

    private static readonly string[] Blank = [".....", ".....", ".....", ".....", ".....", ".....", "....."];

    /// <summary>
    /// An entry needs Rows strings of Columns characters, as FillText indexes them unchecked, and
    /// an upper-case key, as Glyph converts before it looks up.
    /// </summary>
    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['B'] = ["####.", "#...#", "#...#", "####.", "#...#", "#...#", "####."],
        ['C'] = [".###.", "#...#", "#....", "#....", "#....", "#...#", ".###."],
        ['D'] = ["####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####."],
        ['E'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
        ['F'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#...."],
        ['G'] = [".###.", "#...#", "#....", "#.###", "#...#", "#...#", ".####"],
        ['H'] = ["#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['I'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "#####"],
        ['J'] = ["..###", "...#.", "...#.", "...#.", "...#.", "#..#.", ".##.."],
        ['K'] = ["#...#", "#..#.", "#.#..", "##...", "#.#..", "#..#.", "#...#"],
        ['L'] = ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
        ['M'] = ["#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#"],
        ['N'] = ["#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#", "#...#"],
        ['O'] = [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['P'] = ["####.", "#...#", "#...#", "####.", "#....", "#....", "#...."],
        ['Q'] = [".###.", "#...#", "#...#", "#...#", "#.#.#", "#..#.", ".##.#"],
        ['R'] = ["####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#"],
        ['S'] = [".####", "#....", "#....", ".###.", "....#", "....#", "####."],
        ['T'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.."],
        ['U'] = ["#...#", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['V'] = ["#...#", "#...#", "#...#", "#...#", "#...#", ".#.#.", "..#.."],
        ['W'] = ["#...#", "#...#", "#...#", "#.#.#", "#.#.#", "##.##", "#...#"],
        ['X'] = ["#...#", "#...#", ".#.#.", "..#..", ".#.#.", "#...#", "#...#"],
        ['Y'] = ["#...#", "#...#", ".#.#.", "..#..", "..#..", "..#..", "..#.."],
        ['Z'] = ["#####", "....#", "...#.", "..#..", ".#...", "#....", "#####"],
        ['0'] = [".###.", "#...#", "#..##", "#.#.#", "##..#", "#...#", ".###."],
        ['1'] = ["..#..", ".##..", "..#..", "..#..", "..#..", "..#..", ".###."],
        ['2'] = [".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####"],
        ['3'] = ["####.", "....#", "....#", ".###.", "....#", "....#", "####."],
        ['4'] = ["...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#."],
        ['5'] = ["#####", "#....", "####.", "....#", "....#", "#...#", ".###."],
        ['6'] = [".###.", "#....", "#....", "####.", "#...#", "#...#", ".###."],
        ['7'] = ["#####", "....#", "...#.", "..#..", ".#...", ".#...", ".#..."],
        ['8'] = [".###.", "#...#", "#...#", ".###.", "#...#", "#...#", ".###."],
        ['9'] = [".###.", "#...#", "#...#", ".####", "....#", "....#", ".###."],
        ['-'] = [".....", ".....", ".....", "#####", ".....", ".....", "....."],
        ['.'] = [".....", ".....", ".....", ".....", ".....", ".##..", ".##.."],
        ['!'] = ["..#..", "..#..", "..#..", "..#..", "..#..", ".....", "..#.."],
    };

    /// <summary>
    /// Hands out the shared array itself, so callers must only read it.
    /// </summary>
    public static string[] Glyph(char c) => Glyphs.TryGetValue(char.ToUpperInvariant(c), out var g) ? g : Blank;

    /// <summary>Width of a text in cells (one blank column between letters).</summary>
    public static int Width(string text) => text.Length == 0 ? 0 : (text.Length * (Columns + 1)) - 1;
}
