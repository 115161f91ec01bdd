using StbImageSharp;

namespace ArmoryDash.Platform.Rendering;

/// <summary>
/// A texture held as RGBA pixels in memory (decoded in managed code, so no GPU is needed to load
/// one). The desktop backend uploads it on first draw and again when <see cref="Version"/> changes.
/// Like a texture made at a start size and then filled from a file, it takes the size of the
/// image loaded into it. <see cref="Release"/> drops its pixels and its GPU copy at once; a
/// released texture draws as nothing until something is loaded into it again.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, byte[]? rgba = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4)
        {
            throw new ArgumentException("Pixel buffer size does not match the texture size.", nameof(rgba));
        }
    }

    public string Name { get; set; } = "Texture";

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Row-major RGBA, top row first.</summary>
    public byte[] Pixels { get; private set; }

    /// <summary>True after <see cref="Release"/> until pixels are loaded again.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>True while <see cref="LoadImageAsync"/> decodes in the background.</summary>
    public bool IsLoading { get; internal set; }

    /// <summary>Bumped by <see cref="Apply"/>; the backend re-uploads when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>Slot for the backend's uploaded copy.</summary>
    public object? NativeHandle { get; set; }

    public int NativeVersion { get; set; } = -1;

    /// <summary>Decodes PNG or JPEG bytes; returns none (with a log line) for anything else.</summary>
    public static Texture2D? Decode(ReadOnlySpan<byte> bytes, string name = "Texture")
    {
        try
        {
            var image = ImageResult.FromMemory(bytes.ToArray(), ColorComponents.RedGreenBlueAlpha);
            return new Texture2D(image.Width, image.Height, image.Data) { Name = name };
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
        {
            Log.Warning($"Image '{name}' could not be decoded: {e.Message}");
            return null;
        }
    }

    /// <summary>Decodes PNG or JPEG bytes into this texture, which takes the image's size; false (and unchanged) when they do not decode.</summary>
    public bool LoadImage(ReadOnlySpan<byte> bytes)
    {
        var decoded = Decode(bytes, Name);
        if (decoded == null)
        {
            return false;
        }

        Replace(decoded.Width, decoded.Height, decoded.Pixels);
        return true;
    }

    /// <summary>
    /// Reads and decodes the file at <paramref name="path"/> off the frame loop; the pixels are
    /// swapped in on the main thread before a later frame is drawn. Until then the texture keeps
    /// what it holds. A file that cannot be read or decoded leaves it as it is, with a log line.
    /// </summary>
    public void LoadImageAsync(string path) => TextureLoads.Start(this, path);

    /// <summary>New, cleared pixels of another size.</summary>
    public void Reinitialize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Replace(width, height, new byte[width * height * 4]);
    }

    /// <summary>Drops the pixels and, at the end of the frame, the GPU copy.</summary>
    public void Release()
    {
        if (IsReleased)
        {
            return;
        }

        IsReleased = true;
        Pixels = [];
        TextureLoads.Cancel(this);
        Version++;
    }

    internal void Replace(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Pixels = rgba;
        IsReleased = false;
        Version++;
    }

    public Color GetPixel(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return new Color(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            return;
        }

        var i = ((y * Width) + x) * 4;
        Pixels[i] = c.R;
        Pixels[i + 1] = c.G;
        Pixels[i + 2] = c.B;
        Pixels[i + 3] = c.A;
    }

    /// <summary>Marks the pixels as changed so the backend uploads them again.</summary>
    public void Apply() => Version++;
}
