using System.Runtime.InteropServices;

namespace ArmoryDash.Platform.Desktop;

/// <summary>
/// Whether a window can be opened. On Linux raylib's window call kills the process (a segfault)
/// when there is no display, or when the display named in DISPLAY cannot be reached, so the hosts
/// ask first. raylib's Linux build speaks X11 only (under Wayland it goes through XWayland).
/// </summary>
public static class DisplayCheck
{
    /// <summary>False on Linux when neither DISPLAY nor WAYLAND_DISPLAY is set (or both are empty).</summary>
    public static bool HasDisplay() => HasDisplay(NeedsDisplayVariable, Environment.GetEnvironmentVariable);

    /// <summary>
    /// Connects to the X display once and closes it again (Linux; elsewhere always true).
    /// <paramref name="problem"/> says what is wrong when it returns false.
    /// </summary>
    public static bool CanConnect(out string problem)
    {
        problem = string.Empty;
        if (!NeedsDisplayVariable)
        {
            return true;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            problem = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display is set (DISPLAY)"
                : "the window needs an X display and only WAYLAND_DISPLAY is set (enable XWayland so that DISPLAY is set)";
            return false;
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            problem = "the X11 client library (libX11.so.6) is not installed";
            return false;
        }

        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) ||
                !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            {
                problem = "the X11 client library (libX11.so.6) lacks XOpenDisplay";
                return false;
            }

            if (!OpenAndClose(open, close))
            {
                problem = $"the X display '{display}' cannot be reached (is its X server running?)";
                return false;
            }

            return true;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }

    internal static bool HasDisplay(bool needsDisplayVariable, Func<string, string?> environment) =>
        !needsDisplayVariable ||
        !string.IsNullOrEmpty(environment("DISPLAY")) ||
        !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));

    private static bool NeedsDisplayVariable => OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD();

    private static unsafe bool OpenAndClose(IntPtr open, IntPtr close)
    {
        var xOpenDisplay = (delegate* unmanaged<IntPtr, IntPtr>)open;
        var xCloseDisplay = (delegate* unmanaged<IntPtr, int>)close;
        var connection = xOpenDisplay(IntPtr.Zero);
        if (connection == IntPtr.Zero)
        {
            return false;
        }

        _ = xCloseDisplay(connection);
        return true;
    }
}

/// <summary>The window could not be opened (no display, or the graphics driver refused).</summary>
public sealed class DisplayUnavailableException : Exception
{
    public DisplayUnavailableException()
    {
    }

    public DisplayUnavailableException(string message)
        : base(message)
    {
    }

    public DisplayUnavailableException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
