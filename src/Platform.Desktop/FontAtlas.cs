using Raylib_cs;

namespace ArmoryDash.Platform.Desktop;

/// <summary>
/// Packs a face's glyph bitmaps into one texture, tightly: glyphs go onto shelves tallest first,
/// in an atlas as wide as the square root of their area, so the texture is about the size of the
/// glyphs themselves (raylib's own packer gives every glyph a row as tall as the font and rounds
/// the atlas up to a power of two, which at the larger sizes is two to three times that).
/// <para>
/// Each glyph keeps a cell of its own with <see cref="Padding"/> clear pixels on every side, and
/// every pixel outside a glyph is white with no coverage, as in raylib's atlas; drawing samples a
/// glyph's rectangle grown by the padding, so the picture is the same whichever packer placed it.
/// </para>
/// </summary>
internal static unsafe class FontAtlas
{
    /// <summary>Clear pixels around each glyph (raylib's padding for TrueType atlases).</summary>
    public const int Padding = 4;

    /// <summary>
    /// Places cells of the given sizes (each glyph plus its padding on both sides) without overlap;
    /// returns the atlas size and each cell's top-left corner, in the order given.
    /// </summary>
    public static (int Width, int Height, (int X, int Y)[] Cells) Pack(ReadOnlySpan<(int Width, int Height)> cells)
    {
        var area = 0L;
        var widest = 1;
        for (var i = 0; i < cells.Length; i++)
        {
            area += (long)cells[i].Width * cells[i].Height;
            widest = Math.Max(widest, cells[i].Width);
        }

        var width = Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area)));
        var order = new int[cells.Length];
        for (var i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }

        var heights = new int[cells.Length];
        for (var i = 0; i < heights.Length; i++)
        {
            heights[i] = cells[i].Height;
        }

        // Tallest first; equal heights keep their order, so the layout is the same every time.
        Array.Sort(order, (a, b) => heights[a] != heights[b] ? heights[b].CompareTo(heights[a]) : a.CompareTo(b));

        var placed = new (int X, int Y)[cells.Length];
        int x = 0, y = 0, shelf = 0;
        foreach (var i in order)
        {
            if (x + cells[i].Width > width)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }

            placed[i] = (x, y);
            x += cells[i].Width;
            shelf = Math.Max(shelf, cells[i].Height);
        }

        return (width, Math.Max(1, y + shelf), placed);
    }

    /// <summary>
    /// Builds the atlas texture and glyph rectangles of <paramref name="font"/>, whose glyphs carry
    /// their bitmaps (one byte of coverage a pixel), and frees the bitmaps. False, with nothing
    /// uploaded, when the texture cannot be made; the font then still owns its glyphs.
    /// </summary>
    public static bool Build(ref Font font)
    {
        var count = font.GlyphCount;
        var cells = new (int Width, int Height)[count];
        for (var g = 0; g < count; g++)
        {
            var image = font.Glyphs[g].Image;
            cells[g] = (Math.Max(0, image.Width) + (2 * Padding), Math.Max(0, image.Height) + (2 * Padding));
        }

        var (width, height, placed) = Pack(cells);
        var pixels = (byte*)Raylib.MemAlloc((uint)(width * height * 2));
        if (pixels == null)
        {
            return false;
        }

        // White everywhere, coverage only where a glyph is.
        var atlas = new Span<ushort>(pixels, width * height);
        atlas.Fill(BitConverter.IsLittleEndian ? (ushort)0x00FF : (ushort)0xFF00);
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        for (var g = 0; g < count; g++)
        {
            var image = font.Glyphs[g].Image;
            var left = placed[g].X + Padding;
            var top = placed[g].Y + Padding;
            var coverage = (byte*)image.Data;
            if (coverage != null)
            {
                for (var row = 0; row < image.Height; row++)
                {
                    var to = pixels + ((((top + row) * width) + left) * 2) + 1;
                    var from = coverage + (row * image.Width);
                    for (var col = 0; col < image.Width; col++)
                    {
                        to[col * 2] = from[col];
                    }
                }
            }

            recs[g] = new Rectangle(left, top, image.Width, image.Height);
        }

        var texture = Raylib.LoadTextureFromImage(new Image
        {
            Data = pixels,
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedGrayAlpha,
        });
        Raylib.MemFree(pixels);
        if (texture.Id == 0)
        {
            Raylib.MemFree(recs);
            return false;
        }

        for (var g = 0; g < count; g++)
        {
            Raylib.UnloadImage(font.Glyphs[g].Image);
            font.Glyphs[g].Image = default;
        }

        font.Texture = texture;
        font.Recs = recs;
        font.GlyphPadding = Padding;
        return true;
    }

    /// <summary>Bytes of the atlas texture (two a pixel).</summary>
    public static long TextureBytes(Font font) => (long)font.Texture.Width * font.Texture.Height * 2;
}
