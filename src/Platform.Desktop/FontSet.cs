using Raylib_cs;

namespace ArmoryDash.Platform.Desktop;

/// <summary>
/// The UI font: one TrueType face rasterised at a ladder of sizes, so text of any size is drawn
/// from an atlas at most a third larger than it (crisp with bilinear filtering), or raylib's
/// built-in font when no TrueType face is found. Drawing and measuring pick the same atlas, so
/// measured widths match drawn ones. The atlases are packed by <see cref="FontAtlas"/>, and only
/// their textures and the glyph metrics are kept (drawing and measuring read nothing else).
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    /// <summary>Atlas sizes in pixels; each is at most 4/3 of the one before.</summary>
    internal static readonly int[] Sizes = [12, 16, 20, 24, 30, 36, 44, 52, 64, 80, 96, 120];

    private static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "C:\\Windows\\Fonts\\segoeuib.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
    ];

    private Font[] _fonts = [];
    private bool _builtIn = true;

    public string Source { get; private set; } = "raylib's built-in font";

    /// <summary>ASCII, Latin-1 and the symbols the game's texts use.</summary>
    internal static int[] CodePoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
        {
            list.Add(c);
        }

        for (var c = 160; c <= 255; c++)
        {
            list.Add(c);
        }

        // Dashes, quotes, bullet, ellipsis, euro, arrows, check marks, stars, hearts, play, music.
        ReadOnlySpan<int> extra =
        [
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2714, 0x2715, 0x2716, 0x2605, 0x2606,
            0x2665, 0x2764, 0x25B6, 0x25C0, 0x25CF, 0x266A, 0x266B, 0x221E, 0x2212,
        ];
        foreach (var c in extra)
        {
            list.Add(c);
        }

        return [.. list];
    }

    /// <summary>The first TrueType face found: next to the executable (fonts/*.ttf), else a system font.</summary>
    internal static string? FindFontFile()
    {
        var bundled = Path.Combine(AppContext.BaseDirectory, "fonts");
        if (Directory.Exists(bundled))
        {
            var first = Directory.EnumerateFiles(bundled, "*.ttf").Order(StringComparer.Ordinal).FirstOrDefault();
            if (first != null)
            {
                return first;
            }
        }

        return Candidates.FirstOrDefault(File.Exists);
    }

    /// <summary>Index of the atlas used for text of <paramref name="size"/> pixels.</summary>
    internal static int PickIndex(float size)
    {
        for (var i = 0; i < Sizes.Length; i++)
        {
            if (Sizes[i] >= size - 0.5f)
            {
                return i;
            }
        }

        return Sizes.Length - 1;
    }

    /// <summary>Loads the atlases; needs an open window.</summary>
    public void Load()
    {
        var path = FindFontFile();
        if (path == null)
        {
            Log.Warning("No TrueType font found (install fonts-dejavu-core); using raylib's built-in font.");
            return;
        }

        byte[] face;
        try
        {
            face = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The font {path} could not be read ({e.Message}); using raylib's built-in font.");
            return;
        }

        var codePoints = CodePoints();
        var fonts = new Font[Sizes.Length];
        var textureBytes = 0L;
        for (var i = 0; i < Sizes.Length; i++)
        {
            if (!TryMake(face, Sizes[i], codePoints, out var font))
            {
                for (var j = 0; j < i; j++)
                {
                    Raylib.UnloadFont(fonts[j]);
                }

                Log.Warning($"The font {path} could not be loaded; using raylib's built-in font.");
                return;
            }

            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            fonts[i] = font;
            textureBytes += FontAtlas.TextureBytes(font);
        }

        _fonts = fonts;
        _builtIn = false;
        Source = path;
        Log.Debug($"Font atlases: {Sizes.Length} sizes, {textureBytes / 1024} KB of texture.");
    }

    /// <summary>The face rasterised at one size into a packed atlas; false (nothing kept) when raylib cannot read it.</summary>
    private static bool TryMake(byte[] face, int size, int[] codePoints, out Font font)
    {
        font = default;
        GlyphInfo* glyphs;
        fixed (byte* data = face)
        fixed (int* points = codePoints)
        {
            glyphs = Raylib.LoadFontData(data, face.Length, size, points, codePoints.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            return false;
        }

        var made = new Font { BaseSize = size, GlyphCount = codePoints.Length, Glyphs = glyphs };
        if (!FontAtlas.Build(ref made))
        {
            Raylib.UnloadFontData(glyphs, codePoints.Length);
            return false;
        }

        font = made;
        return true;
    }

    /// <summary>The atlas and letter spacing for text of <paramref name="size"/> pixels.</summary>
    public (Font Font, float Spacing) Pick(float size) =>
        _builtIn ? (Raylib.GetFontDefault(), MathF.Max(1f, size / 10f)) : (_fonts[PickIndex(size)], 0f);

    public void Dispose()
    {
        foreach (var f in _fonts)
        {
            Raylib.UnloadFont(f);
        }

        _fonts = [];
        _builtIn = true;
    }
}
