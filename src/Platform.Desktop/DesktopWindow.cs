using Raylib_cs;

namespace ArmoryDash.Platform.Desktop;

/// <summary>Whether the window's picture is antialiased (4× multisampling).</summary>
public enum AntialiasMode
{
    /// <summary>On where a graphics card draws, off under a software renderer (where it costs most of a frame).</summary>
    Auto = 0,
    On = 1,
    Off = 2,
}

/// <summary>
/// Opens the game's window: resizable, with multisampling as the antialiasing setting asks. The
/// setting must be known before the window exists (the framebuffer is made with the window), so
/// "auto" decides from what the machine offers before any OpenGL call: no render node under
/// /dev/dri, or Mesa told to draw in software, means a software renderer.
/// </summary>
public static class DesktopWindow
{
    /// <summary>"auto", "on" or "off" (any case); none for anything else.</summary>
    public static AntialiasMode? ParseAntialias(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "auto" => AntialiasMode.Auto,
        "on" => AntialiasMode.On,
        "off" => AntialiasMode.Off,
        _ => null,
    };

    /// <summary>Whether <paramref name="mode"/> turns multisampling on, given whether the renderer is software.</summary>
    public static bool Antialiased(AntialiasMode mode, bool softwareRenderer) => mode switch
    {
        AntialiasMode.On => true,
        AntialiasMode.Off => false,
        _ => !softwareRenderer,
    };

    /// <summary>
    /// Best guess, before a window exists, that OpenGL will be drawn by the CPU: Mesa forced to
    /// software (LIBGL_ALWAYS_SOFTWARE, or a software Gallium driver), or no GPU render node.
    /// </summary>
    public static bool LikelySoftwareRenderer(Func<string, string?> environment, Func<string, bool> renderNodesIn)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(renderNodesIn);
        if (environment("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } forced && forced != "0" && !forced.Equals("false", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        if (environment("GALLIUM_DRIVER")?.Trim().ToLowerInvariant() is "llvmpipe" or "softpipe" or "swr")
        {
            return true;
        }

        return !renderNodesIn("/dev/dri");
    }

    /// <summary>Opens the window (see the class comment); returns whether it is antialiased.</summary>
    public static bool Open(int width, int height, string title, AntialiasMode antialias)
    {
        var software = LikelySoftwareRenderer(Environment.GetEnvironmentVariable, HasRenderNode);
        var smooth = Antialiased(antialias, software);
        Raylib.SetConfigFlags(smooth ? ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, title);
        return smooth;
    }

    private static bool HasRenderNode(string folder)
    {
        try
        {
            return Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder, "renderD*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
