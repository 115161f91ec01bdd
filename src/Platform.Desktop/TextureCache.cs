/*
 * Get hands the renderer a raylib texture for a managed one and keeps an Entry both in its list
 * and in the texture's NativeHandle, so a repeat draw finds its copy without a search.
 * NativeVersion records which version of the pixels the GPU holds. Entries refer to managed
 * textures only weakly, so caching does not keep them alive, and EndFrame looks for those released
 * or collected. Dispose calls raylib, so it must run while the window is still open.
 */
using Raylib_cs;
using ManagedTexture = ArmoryDash.Platform.Rendering.Texture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace ArmoryDash.Platform.Desktop;

/// <summary>
/// GPU copies of the runtime's textures: uploaded on first draw, updated in place when the
/// pixels' version changes (uploaded anew when the size changed), unloaded at the end of the
/// frame in which the managed texture was released, when it has been collected (checked every
/// few seconds) and all at shutdown.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private const int SweepEveryFrames = 300;

    private readonly List<Entry> _entries = [];
    private int _framesSinceSweep;

    public int Count => _entries.Count;

    public RlTexture Get(ManagedTexture texture)
    {
        // A handle counts only if this cache made it and its GPU texture still exists; otherwise
        // control falls through to the upload below. A size change, say 64x64 to 128x64, drops the
        // entry and goes on to that upload too, because UpdateTexture keeps the existing
        // dimensions.
        if (texture.NativeHandle is Entry entry && entry.Owner == this && !entry.Unloaded
            && (entry.Texture.Width != texture.Width || entry.Texture.Height != texture.Height))
        {
            Unload(entry);
            _entries.Remove(entry);
        }
        else if (texture.NativeHandle is Entry current && current.Owner == this && !current.Unloaded)
        {
            entry = current;
            if (texture.NativeVersion != texture.Version)
            {
                fixed (byte* p = texture.Pixels)
                {
                    Raylib.UpdateTexture(entry.Texture, p);
                }

                texture.NativeVersion = texture.Version;
            }

            return entry.Texture;
        }

        RlTexture uploaded;
        fixed (byte* p = texture.Pixels)
        {
            // The image only borrows the pinned pixels, so it must not go to UnloadImage, which
            // would free managed memory. At four bytes per pixel, 64x32 needs 8192 bytes.
            var image = new Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            uploaded = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(uploaded, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(uploaded, TextureWrap.Clamp);
        var created = new Entry(this, new WeakReference<ManagedTexture>(texture), uploaded);
        _entries.Add(created);
        texture.NativeHandle = created;
        texture.NativeVersion = texture.Version;
        return uploaded;
    }

    /// <summary>Called once per frame; now and then frees the copies of collected textures.</summary>
    public void EndFrame()
    {
        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.Managed.TryGetTarget(out var t) && t.IsReleased && t.NativeHandle == e)
            {
                t.NativeHandle = null;
                t.NativeVersion = -1;
                Unload(e);
                _entries.RemoveAt(i);
            }
        }

        // 299 calls return here and the 300th sweeps: about every five seconds at 60 frames per
        // second.
        if (++_framesSinceSweep < SweepEveryFrames)
        {
            return;
        }

        _framesSinceSweep = 0;
        for (var i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (!e.Managed.TryGetTarget(out _))
            {
                Unload(e);
                _entries.RemoveAt(i);
            }
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries)
        {
            // A handle that now points to another entry is left alone; this entry's GPU copy is
            // unloaded either way.
            if (e.Managed.TryGetTarget(out var t) && t.NativeHandle == e)
            {
                t.NativeHandle = null;
                t.NativeVersion = -1;
            }

            Unload(e);
        }

        _entries.Clear();
    }

    private static void Unload(Entry e)
    {
        if (!e.Unloaded)
        {
            Raylib.UnloadTexture(e.Texture);
            e.Unloaded = true;
        }
    }

    private sealed class Entry(TextureCache owner, WeakReference<ManagedTexture> managed, RlTexture texture)
    {
        public TextureCache Owner { get; } = owner;

        public WeakReference<ManagedTexture> Managed { get; } = managed;

        public RlTexture Texture { get; } = texture;

        public bool Unloaded { get; set; }
    }
}
