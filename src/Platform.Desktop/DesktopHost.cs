using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using ArmoryDash.Platform.Rendering;
using Raylib_cs;

namespace ArmoryDash.Platform.Desktop;

/// <summary>A screenshot to write <paramref name="Seconds"/> real seconds after the first frame.</summary>
public sealed record ScreenshotRequest(double Seconds, string Path);

/// <summary>What the desktop host opens and when it stops.</summary>
public sealed record DesktopHostOptions
{
    public string Title { get; init; } = "Armory Dash";

    public int Width { get; init; } = 960;

    public int Height { get; init; } = 540;

    /// <summary>Real seconds after the first frame at which the loop ends by itself; none runs until quit.</summary>
    public double? QuitAfterSeconds { get; init; }

    public IReadOnlyList<ScreenshotRequest> Screenshots { get; init; } = [];

    /// <summary>Runs once the window and the renderer are ready, before the first frame and before the sound device is opened (for example to build the first scene).</summary>
    public Action? WindowOpen { get; init; }

    /// <summary>Multisampling: on, off, or (the default) on unless the renderer is software.</summary>
    public AntialiasMode Antialias { get; init; } = AntialiasMode.Auto;

    /// <summary>
    /// The process's exit code when the window library cannot open the display that the check
    /// reached a moment before (the display went away in between).
    /// </summary>
    public int NoDisplayExitCode { get; init; } = 3;
}

/// <summary>
/// The real loop with devices: a resizable window (antialiased as <see cref="DesktopHostOptions.Antialias"/> says), the raylib renderer, mouse and
/// keyboard. Each frame: feed input → <see cref="Engine.Frame"/> with the real frame time (from a
/// stopwatch, at most 0.25 s) → <see cref="Engine.Draw"/> → the frame-rate counter → due
/// screenshots → show the frame → after a scene change, now and then a collection of the garbage
/// (<see cref="SceneChangeCollection"/>). Esc is not an exit key (the game pauses with it); closing the
/// window asks the application to quit. Before the loop the first scene is drawn once as built,
/// then sound goes to the default audio device when there is one.
/// raylib's own messages (warnings and worse) go to the platform log. raylib goes on after its
/// window library failed to start and then crashes inside the window call, so that failure —
/// the display vanished after the check — ends the process at once with
/// <see cref="DesktopHostOptions.NoDisplayExitCode"/>.
/// </summary>
public sealed partial class DesktopHost
{
    /// <summary>raylib's message when its window library could not start (it cannot open the display).</summary>
    internal const string WindowLibraryFailed = "GLFW: Failed to initialize GLFW";

    private static int _noDisplayExitCode = 3;

    /// <summary>Longest real frame time handed to the runtime; a stall (a drag, a breakpoint) does not leap ahead.</summary>
    public const double MaxFrameSeconds = 0.25;

    private const int FallbackFrameRate = 60;

    /// <summary>The smallest window the layout is made for.</summary>
    public const int MinWidth = 480;

    public const int MinHeight = 270;

    /// <summary>Frames after which the loop counts allocations (start-up work is done by then).</summary>
    private const int SteadyAfterFrames = 120;

    /// <summary>
    /// Frames that count as a scene load in the quit line: the frame of the change and the next
    /// ones, in which the new scene's objects wake and start.
    /// </summary>
    private const int LoadFrames = 4;

    private readonly DesktopHostOptions _options;
    private readonly char[] _overlayText = new char[48];
    private int _appliedFrameRate = -1;
    private int _appliedDisplayVersion = -1;
    private int _appliedCap = -1;
    private int _appliedRequest = -1;
    private bool _appliedVSync;
    private RaylibAudio? _audio;
    private readonly SceneChangeCollection _collection = new();
    private long _sceneChangeFrame = -LoadFrames;
    private long _frames;

    public DesktopHost(DesktopHostOptions? options = null)
    {
        _options = options ?? new DesktopHostOptions();
    }

    /// <summary>Frames per second to wait for: the requested rate, else the monitor's, else 60 (Xvfb reports 0 Hz).</summary>
    public static int EffectiveFrameRate(int requested, int monitorHz) =>
        requested > 0 ? requested : monitorHz > 0 ? monitorHz : FallbackFrameRate;

    /// <summary>Writes the counter's text ("60 FPS 16.7 ms") into <paramref name="into"/>; returns its length.</summary>
    public static int FormatFrameRate(float framesPerSecond, float millisecondsPerFrame, Span<char> into)
    {
        var n = 0;
        Append(into, ref n, framesPerSecond, "0");
        Append(into, ref n, " FPS ");
        Append(into, ref n, millisecondsPerFrame, "0.0");
        Append(into, ref n, " ms");
        return n;
    }

    /// <summary>
    /// Opens the window, runs until the application quits, the window is closed or the time
    /// limit is reached, then closes the window. Returns the application's exit code (0 unless
    /// the game quit with another).
    /// </summary>
    /// <exception cref="DisplayUnavailableException">There is no display, or the window did not open.</exception>
    public int Run()
    {
        if (!DisplayCheck.HasDisplay())
        {
            throw new DisplayUnavailableException("No window can be opened: neither DISPLAY nor WAYLAND_DISPLAY is set.");
        }

        if (!DisplayCheck.CanConnect(out var problem))
        {
            throw new DisplayUnavailableException($"No window can be opened: {problem}.");
        }

        _noDisplayExitCode = _options.NoDisplayExitCode;
        SetDisplayLostHandler();
        RouteRaylibMessages();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var antialiased = DesktopWindow.Open(_options.Width, _options.Height, _options.Title, _options.Antialias);

        // The window holds its own connection now (or never will); the check's may go.
        DisplayCheck.ReleaseConnection();
        var display = DisplaySettings.Current;
        if (!Raylib.IsWindowReady())
        {
            throw new DisplayUnavailableException("The window could not be opened (no usable display or OpenGL 3.3 driver).");
        }

        try
        {
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(MinWidth, MinHeight);
            WindowIcon.Apply();
            // Vertical sync and fullscreen follow the stored choices from the first frame on.
            _appliedVSync = !display.VSync;
            ApplyDisplay();
            ApplyFrameRate();
            Log.Info($"Window {Raylib.GetScreenWidth()}×{Raylib.GetScreenHeight()} open at {_appliedFrameRate} frames per second, antialiasing {(antialiased ? "on" : "off")}.");

            using var renderer = new RaylibRenderer();
            renderer.Load();
            var previous = Engine.Renderer;
            Engine.Renderer = renderer;
            FrameRateCounter.Instance ??= new FrameRateCounter();
            try
            {
                _options.WindowOpen?.Invoke();

                // The first scene as built is on screen before the sound card is looked for,
                // which can take a good part of a second.
                Engine.Draw();
                renderer.Present();
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"First frame shown {SecondsSinceProcessStart():0.000} s after the process started."));
                _audio = RaylibAudio.TryOpen();
                Audio.AudioSystem.Device = _audio;
                SceneManager.ActiveSceneChanged += OnSceneChanged;
                Loop(renderer);
            }
            finally
            {
                SceneManager.ActiveSceneChanged -= OnSceneChanged;
                Engine.Renderer = previous is RaylibRenderer ? NullRenderer.Instance : previous;
                Audio.AudioSystem.Device = null;
                _audio?.Dispose();
                _audio = null;
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }

        return Application.QuitRequested ? Application.ExitCode : 0;
    }

    private void OnSceneChanged(Scene previous, Scene next)
    {
        _sceneChangeFrame = _frames;
        _collection.SceneChanged();
    }

    private static unsafe void RouteRaylibMessages() => Raylib.SetTraceLogCallback(&OnRaylibMessage);

    private static unsafe void SetDisplayLostHandler() => DisplayCheck.OnConnectionLost(&OnDisplayLost);

    /// <summary>
    /// The X server went away while the window was opening or open. Xlib would print its own
    /// message and end the process with code 1, as if the game had failed; it ends with the
    /// no-display code instead, and the log says why.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnDisplayLost(IntPtr display)
    {
        Log.Error($"The display '{Environment.GetEnvironmentVariable("DISPLAY")}' went away; the game cannot go on without a window.");
        Log.Info($"Exit code {_noDisplayExitCode}.");
        Log.CloseFile();

        // The window's connection is dead: the process ends here, before anything at shutdown
        // could call into the window library and through it into this handler again.
        ExitNow(_noDisplayExitCode);
        return 0;
    }

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void ExitNow(int code);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void OnRaylibMessage(int level, sbyte* text, sbyte* args)
    {
        var message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
        if (level >= (int)TraceLogLevel.Error)
        {
            Log.Error("raylib: " + message);
        }
        else if (level >= (int)TraceLogLevel.Warning)
        {
            Log.Warning("raylib: " + message);
        }
        else
        {
            Log.Info("raylib: " + message);
        }

        if (message.StartsWith(WindowLibraryFailed, StringComparison.Ordinal))
        {
            // Returning would let raylib carry on into its renderer without a window and crash.
            Log.Error($"No window can be opened: the display '{Environment.GetEnvironmentVariable("DISPLAY")}' answered the check but not the window (it went away, or takes no more clients).");
            Log.Info($"Exit code {_noDisplayExitCode}.");
            Log.CloseFile();
            Environment.Exit(_noDisplayExitCode);
        }
    }

    private static void Append(Span<char> into, ref int n, float value, string format)
    {
        if (!float.IsFinite(value))
        {
            value = 0;
        }

        if (value.TryFormat(into[n..], out var written, format, CultureInfo.InvariantCulture))
        {
            n += written;
        }
    }

    private static void Append(Span<char> into, ref int n, string text)
    {
        var count = Math.Min(text.Length, into.Length - n);
        text.AsSpan(0, count).CopyTo(into[n..]);
        n += count;
    }

    private static void Capture(ScreenshotRequest shot, double elapsed)
    {
        var path = Path.GetFullPath(shot.Path);

        // 2D drawing is batched until the frame is shown: flush it so the picture has the UI.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            if (Raylib.ExportImage(image, path))
            {
                Log.Info($"Screenshot {path} ({image.Width}×{image.Height}) at {elapsed.ToString("0.00", CultureInfo.InvariantCulture)} s.");
            }
            else
            {
                Log.Error($"Screenshot {path} could not be written.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Screenshot {path} could not be written: {e.Message}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void Loop(RaylibRenderer renderer)
    {
        var shots = _options.Screenshots.OrderBy(s => s.Seconds).ToArray();
        var nextShot = 0;
        var minimized = false;
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        var allocatedAtSteady = 0L;
        var steady = new SteadyFrames();
        while (true)
        {
            if (Raylib.WindowShouldClose())
            {
                Log.Info("The window was closed.");
                Application.Quit();
            }

            if (Application.QuitRequested)
            {
                break;
            }

            var now = clock.Elapsed.TotalSeconds;
            var delta = Math.Clamp(now - last, 0.0, MaxFrameSeconds);
            last = now;

            var isMinimized = Raylib.IsWindowMinimized();
            if (isMinimized != minimized)
            {
                minimized = isMinimized;
                Engine.ApplicationPause(isMinimized);
            }

            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            RaylibInput.Feed(Engine.Input);
            DisplaySettings.ReadKeys(Engine.Input);
            ApplyDisplay();
            Engine.Frame(delta);
            FrameRateCounter.Instance?.Sample(delta);
            Engine.Draw();
            DrawOverlay(renderer);

            var elapsed = clock.Elapsed.TotalSeconds;
            while (nextShot < shots.Length && shots[nextShot].Seconds <= elapsed)
            {
                Capture(shots[nextShot++], elapsed);
            }

            renderer.Present();
            _collection.CollectIfDue();
            ApplyFrameRate();
            var allocatedAfter = GC.GetAllocatedBytesForCurrentThread();
            if (_frames >= SteadyAfterFrames && _frames - _sceneChangeFrame >= LoadFrames)
            {
                steady.Add(allocatedAfter - allocatedBefore);
            }

            if (++_frames == SteadyAfterFrames)
            {
                allocatedAtSteady = allocatedAfter;
            }

            if (_options.QuitAfterSeconds is { } limit && clock.Elapsed.TotalSeconds >= limit)
            {
                Log.Info($"Quitting after {limit.ToString(CultureInfo.InvariantCulture)} s, as asked.");
                break;
            }
        }

        var frames = _frames;
        var seconds = clock.Elapsed.TotalSeconds;
        var steadyFrames = frames - SteadyAfterFrames;
        var allocations = steadyFrames > 0
            ? $"; {(GC.GetAllocatedBytesForCurrentThread() - allocatedAtSteady) / steadyFrames} bytes allocated a frame after the first {SteadyAfterFrames}"
                + $"; away from scene loads {steady.Describe()}"
            : string.Empty;
        Log.Info(string.Create(
            CultureInfo.InvariantCulture,
            $"Window loop: {frames} frames in {seconds:0.00} s ({(frames > 0 ? seconds * 1000.0 / frames : 0):0.0} ms a frame){allocations}; {_collection.Collections} collections between scenes."));

        for (; nextShot < shots.Length; nextShot++)
        {
            Log.Warning($"Screenshot {shots[nextShot].Path} at {shots[nextShot].Seconds.ToString(CultureInfo.InvariantCulture)} s was not taken: the run ended first.");
        }
    }

    /// <summary>What the frames away from scene loads allocated on the frame thread, for the quit line.</summary>
    internal struct SteadyFrames
    {
        public long Frames;
        public long Bytes;
        public long Clean;

        public void Add(long bytes)
        {
            Frames++;
            Bytes += bytes;
            if (bytes == 0)
            {
                Clean++;
            }
        }

        /// <summary>"1610 frames, 12 bytes a frame, 1588 of them allocation-free".</summary>
        public readonly string Describe() => string.Create(
            CultureInfo.InvariantCulture,
            $"{Frames} frames, {(Frames > 0 ? Bytes / Frames : 0)} bytes a frame, {Clean} of them allocation-free");
    }

    /// <summary>Brings the window to the stored display choices when they changed (borderless fullscreen, vsync).</summary>
    private void ApplyDisplay()
    {
        var display = DisplaySettings.Current;
        if (display.Version == _appliedDisplayVersion)
        {
            return;
        }

        _appliedDisplayVersion = display.Version;
        if (display.Fullscreen != Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            Raylib.ToggleBorderlessWindowed();
            Log.Info(display.Fullscreen
                ? $"Fullscreen (borderless) at {Raylib.GetScreenWidth()}×{Raylib.GetScreenHeight()}."
                : $"Windowed at {Raylib.GetScreenWidth()}×{Raylib.GetScreenHeight()}.");
        }

        if (display.VSync != _appliedVSync)
        {
            _appliedVSync = display.VSync;
            if (display.VSync)
            {
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }

            Log.Info(display.VSync ? "Vertical sync on." : "Vertical sync off.");
        }
    }

    private void DrawOverlay(RaylibRenderer renderer)
    {
        var counter = FrameRateCounter.Instance;
        if (counter == null || !DisplaySettings.Current.FrameTimeShown(counter.OperationMode))
        {
            return;
        }

        const float size = 16f;
        var n = FormatFrameRate(counter.FramesPerSecond, counter.MillisecondsPerFrame, _overlayText);
        var text = new ReadOnlySpan<char>(_overlayText, 0, n);
        var measured = renderer.MeasureText(text, size);
        // At the right edge, below the middle: clear of the corner buttons and the bottom row at every window shape.
        var left = renderer.ScreenSize.X - measured.X - 14;
        var top = renderer.ScreenSize.Y * 0.62f;
        renderer.DrawRect(new RectF(left, top, measured.X + 10, measured.Y + 6), new Rendering.Color(0, 0, 0, 150), 4f);
        renderer.DrawText(text, new Vector2(left + 5, top + 3), size, new Rendering.Color(120, 255, 120));
    }

    /// <summary>Wall-clock seconds since the operating system started this process (runtime start-up included).</summary>
    private static double SecondsSinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalSeconds;
    }

    private void ApplyFrameRate()
    {
        var requested = Time.TargetFrameRate;
        var cap = DisplaySettings.Current.FrameCap;
        if (requested == _appliedRequest && requested > 0 && cap == _appliedCap)
        {
            return;
        }

        _appliedRequest = requested;
        _appliedCap = cap;
        var rate = DisplaySettings.CappedRate(EffectiveFrameRate(requested, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor())), cap);
        if (rate != _appliedFrameRate)
        {
            Raylib.SetTargetFPS(rate);
            _appliedFrameRate = rate;
        }
    }
}
