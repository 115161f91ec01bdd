/*
 * Builds the icon in a CPU-side raylib image, painting back to front, then hands it to the already
 * open window.
 */
using Raylib_cs;

namespace ArmoryDash.Platform.Desktop;

/// <summary>The window's icon, drawn here once: a white sword on an orange disc.</summary>
internal static class WindowIcon
{
    /// <summary>
    /// Scales only the canvas and disc; the sword's coordinates are literals laid out for 64.
    /// </summary>
    public const int Size = 64;

    public static void Apply()
    {
        var image = Raylib.GenImageColor(Size, Size, new Color(0, 0, 0, 0));
        try
        {
            Raylib.ImageDrawCircle(ref image, Size / 2, Size / 2, (Size / 2) - 1, new Color(200, 110, 10, 255));
            // Radius 27 over 31 leaves a darker rim 4 pixels wide.
            Raylib.ImageDrawCircle(ref image, Size / 2, Size / 2, (Size / 2) - 5, new Color(255, 170, 30, 255));
            Raylib.ImageDrawRectangle(ref image, 28, 8, 8, 34, new Color(250, 246, 235, 255)); // blade
            Raylib.ImageDrawTriangle(ref image, new System.Numerics.Vector2(28, 8), new System.Numerics.Vector2(32, 2), new System.Numerics.Vector2(36, 8), new Color(250, 246, 235, 255));
            Raylib.ImageDrawRectangle(ref image, 18, 42, 28, 5, new Color(90, 50, 30, 255)); // guard
            Raylib.ImageDrawRectangle(ref image, 29, 47, 6, 12, new Color(90, 50, 30, 255)); // grip
            Raylib.SetWindowIcon(image);
        }
        finally
        {
            // The pixels are unmanaged memory, which the garbage collector does not reclaim.
            Raylib.UnloadImage(image);
        }
    }
}
