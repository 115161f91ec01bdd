using ArmoryDash.Platform.Desktop;

namespace ArmoryDash.Desktop.Tests;

/// <summary>Glyph cells packed into a font atlas: each inside it, none overlapping, the atlas not much larger than the cells.</summary>
public class FontAtlasTests
{
    public static TheoryData<string, (int Width, int Height)[]> CellSets => new()
    {
        { "the glyphs of a 120 px face", GlyphLike(224, 120) },
        { "the glyphs of a 12 px face", GlyphLike(224, 12) },
        { "one cell", [(40, 30)] },
        { "a cell wider than all the rest together", [(900, 20), (10, 10), (12, 14), (8, 30)] },
        { "glyphs with no bitmap (only their padding)", [(8, 8), (8, 8), (30, 40), (8, 8)] },
        { "no glyphs", [] },
    };

    [Theory]
    [MemberData(nameof(CellSets))]
    public void Cells_lie_inside_the_atlas_without_overlapping(string set, (int Width, int Height)[] cells)
    {
        var (width, height, placed) = FontAtlas.Pack(cells);

        Assert.Equal(cells.Length, placed.Length);
        for (var i = 0; i < cells.Length; i++)
        {
            var (x, y) = placed[i];
            Assert.True(x >= 0 && y >= 0 && x + cells[i].Width <= width && y + cells[i].Height <= height, $"{set}: cell {i} at {x},{y} outside {width}x{height}");
            for (var j = 0; j < i; j++)
            {
                var apart = x + cells[i].Width <= placed[j].X || placed[j].X + cells[j].Width <= x
                    || y + cells[i].Height <= placed[j].Y || placed[j].Y + cells[j].Height <= y;
                Assert.True(apart, $"{set}: cells {j} and {i} overlap");
            }
        }

        Assert.True(width >= 1 && height >= 1, $"{set}: {width}x{height}");
        var again = FontAtlas.Pack(cells);
        Assert.Equal((width, height), (again.Width, again.Height));
        Assert.Equal(placed, again.Cells);
    }

    [Theory]
    [InlineData(12)]
    [InlineData(36)]
    [InlineData(120)]
    public void A_face_packs_into_little_more_than_the_area_of_its_glyphs(int size)
    {
        var cells = GlyphLike(224, size);
        var area = cells.Sum(c => (long)c.Width * c.Height);

        var (width, height, _) = FontAtlas.Pack(cells);

        Assert.True(width * (long)height <= area * 13 / 10, $"{width}x{height} for {area} px of cells");
    }

    /// <summary>Cells shaped like a face's glyphs with their padding: narrow to wide, short lower case to tall capitals.</summary>
    private static (int Width, int Height)[] GlyphLike(int count, int size)
    {
        var random = new Random(size);
        var pad = 2 * FontAtlas.Padding;
        return [.. Enumerable.Range(0, count).Select(_ => (
            (int)(size * (0.15 + (random.NextDouble() * 0.75))) + pad,
            (int)(size * (0.4 + (random.NextDouble() * 0.6))) + pad))];
    }
}
