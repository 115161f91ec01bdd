using System.Text;

namespace ArmoryDash.Platform.Desktop;

/// <summary>
/// A reusable, zero-terminated UTF-8 buffer for passing text to raylib without allocating per
/// call (Raylib-cs's string overloads marshal every call). Main thread only.
/// </summary>
internal sealed class Utf8Scratch
{
    private byte[] _bytes = new byte[256];

    /// <summary>Encodes <paramref name="text"/>; the returned span ends with the terminating zero byte.</summary>
    public ReadOnlySpan<byte> Encode(ReadOnlySpan<char> text)
    {
        var needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (needed > _bytes.Length)
        {
            _bytes = new byte[Math.Max(needed, _bytes.Length * 2)];
        }

        var n = Encoding.UTF8.GetBytes(text, _bytes);
        _bytes[n] = 0;
        return new ReadOnlySpan<byte>(_bytes, 0, n + 1);
    }
}
