using System.Runtime.InteropServices;

namespace ArmoryDash.Platform.Desktop;

/// <summary>
/// Whether a window can be opened. On Linux raylib's window call kills the process (a segfault)
/// when there is no display, or when the display named in DISPLAY cannot be reached, so the hosts
/// ask first. raylib's Linux build speaks X11 only (under Wayland it goes through XWayland).
/// <para>
/// The check keeps its connection open until <see cref="ReleaseConnection"/>, which the window
/// host calls once its window is open. An X server whose last client leaves resets itself (Xvfb
/// does so unless started with -noreset) and drops a client that connects during the reset; a
/// check that closed its connection just before the window library connects could hand the window
/// that reset, and raylib crashes when its window library cannot open the display. With the check's
/// connection still open the server keeps a client throughout. The X11 library is loaded once and
/// never unloaded: the window library loads the same copy, and unloading it in between only
/// lengthened the gap in which the reset caught the window's connection.
/// </para>
/// Main thread only.
/// </summary>
public static partial class DisplayCheck
{
    private static IntPtr _x11;
    private static IntPtr _xConnectionNumber;
    private static IntPtr _connection;
    private static string? _connectedTo;

    /// <summary>False on Linux when neither DISPLAY nor WAYLAND_DISPLAY is set (or both are empty).</summary>
    public static bool HasDisplay() => HasDisplay(NeedsDisplayVariable, Environment.GetEnvironmentVariable);

    /// <summary>
    /// Connects to the X display and keeps the connection until <see cref="ReleaseConnection"/>
    /// (Linux; elsewhere always true). A second call for the same display while the connection is
    /// kept succeeds at once. <paramref name="problem"/> says what is wrong when it returns false.
    /// </summary>
    public static bool CanConnect(out string problem)
    {
        problem = string.Empty;
        if (!NeedsDisplayVariable)
        {
            return true;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (_connection != IntPtr.Zero && display == _connectedTo)
        {
            return true;
        }

        ReleaseConnection();
        if (string.IsNullOrEmpty(display))
        {
            problem = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "no display is set (DISPLAY)"
                : "the window needs an X display and only WAYLAND_DISPLAY is set (enable XWayland so that DISPLAY is set)";
            return false;
        }

        if (_x11 == IntPtr.Zero)
        {
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            {
                problem = "the X11 client library (libX11.so.6) is not installed";
                return false;
            }

            _x11 = x11;
        }

        if (!NativeLibrary.TryGetExport(_x11, "XOpenDisplay", out var open) ||
            !NativeLibrary.TryGetExport(_x11, "XConnectionNumber", out _xConnectionNumber))
        {
            problem = "the X11 client library (libX11.so.6) lacks XOpenDisplay";
            return false;
        }

        _connection = Open(open);
        if (_connection == IntPtr.Zero)
        {
            problem = $"the X display '{display}' cannot be reached (is its X server running?)";
            return false;
        }

        _connectedTo = display;
        return true;
    }

    /// <summary>
    /// Ends the connection the check kept open; call it once the window holds its own. Its socket
    /// is closed directly: XCloseDisplay would talk to the server first and, were the server gone
    /// by then, Xlib would end the process from its I/O error handler. The few bytes of the
    /// connection's record are left behind, once.
    /// </summary>
    public static void ReleaseConnection()
    {
        if (_connection == IntPtr.Zero)
        {
            return;
        }

        _ = close(SocketOf(_xConnectionNumber, _connection));
        _connection = IntPtr.Zero;
        _connectedTo = null;
    }

    /// <summary>
    /// Sets the X11 library's handler for a connection that broke (the X server went away); the
    /// window library uses the same copy of the library, so the handler covers its connection too.
    /// The handler must not return: Xlib ends the process when it does.
    /// </summary>
    internal static unsafe void OnConnectionLost(delegate* unmanaged[Cdecl]<IntPtr, int> handler)
    {
        if (_x11 != IntPtr.Zero && NativeLibrary.TryGetExport(_x11, "XSetIOErrorHandler", out var set))
        {
            _ = ((delegate* unmanaged<IntPtr, IntPtr>)set)((IntPtr)handler);
        }
    }

    internal static bool HasDisplay(bool needsDisplayVariable, Func<string, string?> environment) =>
        !needsDisplayVariable ||
        !string.IsNullOrEmpty(environment("DISPLAY")) ||
        !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));

    private static bool NeedsDisplayVariable => OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD();

    private static unsafe IntPtr Open(IntPtr open) => ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);

    private static unsafe int SocketOf(IntPtr connectionNumber, IntPtr connection) => ((delegate* unmanaged<IntPtr, int>)connectionNumber)(connection);

    [LibraryImport("libc", SetLastError = false)]
    private static partial int close(int fd);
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
