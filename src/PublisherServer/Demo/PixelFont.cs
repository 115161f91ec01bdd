/*
 * Draws single-line text as blocks of square cells, using glyph pictures that are turned into bit
 * masks once, when the class is first used, and only read afterwards. Draw paints the optional
 * shadow and then the text through DrawCells, which looks up each character and fills its cells
 * with Draw2D.Rect. Nothing wraps or shrinks by itself: a caller with limited room gets a scale
 * from FitScale first and passes it on. Measure is the common width rule behind FitScale and
 * DrawCentred. Cells beyond the image are cut off by Rect.
 */
using ArmoryDash.PublisherServer.Media;

namespace ArmoryDash.PublisherServer.Demo;

/// <summary>
/// A 5×7 bitmap font for the demo creatives: capitals, digits and a little punctuation
/// (lower case is drawn as capitals, anything else as '?'). Each glyph is seven rows of five
/// cells; glyphs advance six cells, so a one-cell gap separates letters.
/// </summary>
internal static class PixelFont
{
    /// <summary>
    /// Width and height must match the pictures in Build, which are indexed by these values; the
    /// width also fixes which bit stands for which column.
    /// </summary>
    public const int GlyphWidth = 5;
    public const int GlyphHeight = 7;
    /// <summary>
    /// Must stay GlyphWidth plus the gap of one cell: Measure takes off a single cell for the gap
    /// missing after the last letter.
    /// </summary>
    public const int Advance = 6;

    /// <summary>
    /// Holds capitals only, so lookups go through GlyphOf. The '?' entry must exist, as it is the
    /// fallback for unknown characters.
    /// </summary>
    private static readonly Dictionary<char, ushort[]> Glyphs = Build();

    /// <summary>Width in pixels of <paramref name="text"/> at <paramref name="scale"/>.</summary>
    public static int Measure(string text, int scale) => text.Length == 0 ? 0 : ((text.Length * Advance) - 1) * scale;

    /// <summary>The largest scale at which the text fits in <paramref name="maxWidth"/> (at least 1).</summary>
    public static int FitScale(string text, int maxWidth, int maxScale)
    {
        // Steps down from the largest scale allowed. "GEM" is 3 * 6 - 1 = 17 cells wide, so for
        // 100 pixels scale 6 (102) is refused and 5 (85) returned. Scale 1 is returned even when
        // the text is still too wide, so the result does not guarantee a fit.
        var scale = maxScale;
        while (scale > 1 && Measure(text, scale) > maxWidth)
            scale--;
        return scale;
    }

    /// <summary>Draws text with its top-left corner at (x, y), each cell a square of <paramref name="scale"/> pixels,
    /// with an optional drop shadow offset by a third of a cell.</summary>
    public static void Draw(RgbImage image, string text, int x, int y, int scale, Rgb color, Rgb? shadow = null)
    {
        // The shadow goes first so the letters cover it where they overlap.
        if (shadow is { } dark)
        {
            // Scales below 6 give an offset of one pixel, scale 9 gives 3; without the minimum,
            // scales 1 and 2 would hide the shadow exactly behind the text. Measure does not count
            // this extra offset.
            var offset = Math.Max(1, scale / 3);
            DrawCells(image, text, x + offset, y + offset, scale, dark);
        }

        DrawCells(image, text, x, y, scale, color);
    }

    /// <summary>Draws text centred horizontally on <paramref name="centreX"/>.</summary>
    public static void DrawCentred(RgbImage image, string text, int centreX, int y, int scale, Rgb color, Rgb? shadow = null) =>
        Draw(image, text, centreX - (Measure(text, scale) / 2), y, scale, color, shadow);

    private static void DrawCells(RgbImage image, string text, int x, int y, int scale, Rgb color)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var glyph = GlyphOf(text[i]);
            // Each character takes the same advance, spaces and unknown ones included, which is
            // what lets Measure work from the length alone.
            var left = x + (i * Advance * scale);
            for (var row = 0; row < GlyphHeight; row++)
            {
                for (var column = 0; column < GlyphWidth; column++)
                {
                    // The leftmost column is the highest of the five bits, the same order Build
                    // writes; change both together. Clear cells are skipped, so the background
                    // shows through.
                    if ((glyph[row] & (1 << (GlyphWidth - 1 - column))) == 0)
                        continue;
                    // Neighbouring squares share their borders exactly, so strokes have no gaps at
                    // any scale.
                    Draw2D.Rect(image, left + (column * scale), y + (row * scale), scale, scale, color);
                }
            }
        }
    }

    private static ushort[] GlyphOf(char c)
    {
        // The invariant culture matters: under Turkish rules 'i' would become a dotted capital
        // that has no glyph and be drawn as '?'.
        c = char.ToUpperInvariant(c);
        return Glyphs.TryGetValue(c, out var glyph) ? glyph : Glyphs['?'];
    }

    /// <summary>
    /// Runs from the static field initialiser, so a picture with too few rows or cells makes the
    /// first use of the class fail, not just the drawing of that letter. To add a character, give
    /// it seven rows of five cells parted by single spaces, under its capital form.
    /// </summary>
    private static Dictionary<char, ushort[]> Build()
    {
        // Rows top to bottom, '#' a filled cell.
        var source = new Dictionary<char, string>
        {
            ['A'] = ".###. #...# #...# ##### #...# #...# #...#",
            ['B'] = "####. #...# #...# ####. #...# #...# ####.",
            ['C'] = ".###. #...# #.... #.... #.... #...# .###.",
            ['D'] = "####. #...# #...# #...# #...# #...# ####.",
            ['E'] = "##### #.... #.... ####. #.... #.... #####",
            ['F'] = "##### #.... #.... ####. #.... #.... #....",
            ['G'] = ".###. #...# #.... #.### #...# #...# .####",
            ['H'] = "#...# #...# #...# ##### #...# #...# #...#",
            ['I'] = ".###. ..#.. ..#.. ..#.. ..#.. ..#.. .###.",
            ['J'] = "..### ...#. ...#. ...#. ...#. #..#. .##..",
            ['K'] = "#...# #..#. #.#.. ##... #.#.. #..#. #...#",
            ['L'] = "#.... #.... #.... #.... #.... #.... #####",
            ['M'] = "#...# ##.## #.#.# #.#.# #...# #...# #...#",
            ['N'] = "#...# #...# ##..# #.#.# #..## #...# #...#",
            ['O'] = ".###. #...# #...# #...# #...# #...# .###.",
            ['P'] = "####. #...# #...# ####. #.... #.... #....",
            ['Q'] = ".###. #...# #...# #...# #.#.# #..#. .##.#",
            ['R'] = "####. #...# #...# ####. #.#.. #..#. #...#",
            ['S'] = ".#### #.... #.... .###. ....# ....# ####.",
            ['T'] = "##### ..#.. ..#.. ..#.. ..#.. ..#.. ..#..",
            ['U'] = "#...# #...# #...# #...# #...# #...# .###.",
            ['V'] = "#...# #...# #...# #...# #...# .#.#. ..#..",
            ['W'] = "#...# #...# #...# #.#.# #.#.# #.#.# .#.#.",
            ['X'] = "#...# #...# .#.#. ..#.. .#.#. #...# #...#",
            ['Y'] = "#...# #...# .#.#. ..#.. ..#.. ..#.. ..#..",
            ['Z'] = "##### ....# ...#. ..#.. .#... #.... #####",
            ['0'] = ".###. #...# #..## #.#.# ##..# #...# .###.",
            ['1'] = "..#.. .##.. ..#.. ..#.. ..#.. ..#.. .###.",
            ['2'] = ".###. #...# ....# ...#. ..#.. .#... #####",
            ['3'] = "####. ....# ....# .###. ....# ....# ####.",
            ['4'] = "...#. ..##. .#.#. #..#. ##### ...#. ...#.",
            ['5'] = "##### #.... ####. ....# ....# #...# .###.",
            ['6'] = ".###. #.... #.... ####. #...# #...# .###.",
            ['7'] = "##### ....# ...#. ..#.. .#... .#... .#...",
            ['8'] = ".###. #...# #...# .###. #...# #...# .###.",
            ['9'] = ".###. #...# #...# .#### ....# ....# .###.",
            [' '] = "..... ..... ..... ..... ..... ..... .....",
            ['!'] = "..#.. ..#.. ..#.. ..#.. ..#.. ..... ..#..",
            ['?'] = ".###. #...# ....# ...#. ..#.. ..... ..#..",
            ['.'] = "..... ..... ..... ..... ..... .##.. .##..",
            [','] = "..... ..... ..... ..... .##.. ..#.. .#...",
            ['\''] = "..#.. ..#.. .#... ..... ..... ..... .....",
            ['-'] = "..... ..... ..... ##### ..... ..... .....",
            [':'] = "..... .##.. .##.. ..... .##.. .##.. .....",
            ['&'] = ".##.. #..#. #.#.. .#... #.#.# #..#. .##.#",
            ['+'] = "..... ..#.. ..#.. ##### ..#.. ..#.. .....",
        };

        var glyphs = new Dictionary<char, ushort[]>();
        foreach (var (key, rows) in source)
        {
            // Single spaces part the rows, which is why the blank glyph is written with dots.
            var parts = rows.Split(' ');
            var glyph = new ushort[GlyphHeight];
            for (var row = 0; row < GlyphHeight; row++)
            {
                for (var column = 0; column < GlyphWidth; column++)
                {
                    // Builds the row's mask from the left: "#...#" becomes 16 + 1 = 17 and ".###."
                    // becomes 8 + 4 + 2 = 14. Any character other than '#' leaves the cell empty.
                    if (parts[row][column] == '#')
                        glyph[row] |= (ushort)(1 << (GlyphWidth - 1 - column));
                }
            }

            glyphs[key] = glyph;
        }

        return glyphs;
    }
}
