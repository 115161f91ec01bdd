using Raylib_cs;

namespace ArmoryDash.Platform.Desktop;

/// <summary>The system clipboard through the window's connection; it needs the window to be open.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string? GetText() => Raylib.IsWindowReady() ? Raylib.GetClipboardText_() : null;

    public void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!Raylib.IsWindowReady())
        {
            Log.Warning("The clipboard needs the game window; nothing was copied.");
            return;
        }

        Raylib.SetClipboardText(text);
    }
}
