namespace ArmoryDash.Platform;

/// <summary>
/// The player's display choices, kept in the preferences ("Display.Fullscreen", "Display.VSync",
/// "Display.FrameCap", "Display.FrameTime"): borderless fullscreen or a window, vertical sync, a
/// frame-rate cap (0 = none beyond what the game asks for) and the frame-time counter. The counter
/// follows the host's default (the project stage) until the player chooses. The window host reads
/// the values every frame and applies what changed; headless hosts ignore them. Reached through
/// <see cref="Current"/>, loaded on first use.
/// </summary>
public sealed class DisplaySettings
{
    /// <summary>The caps the settings panel offers, in order (0 = no cap).</summary>
    public static readonly int[] FrameCaps = [0, 30, 60, 120, 144];

    private const string FullscreenKey = "Display.Fullscreen";
    private const string VSyncKey = "Display.VSync";
    private const string FrameCapKey = "Display.FrameCap";
    private const string FrameTimeKey = "Display.FrameTime";

    private static DisplaySettings? _current;

    private DisplaySettings()
    {
    }

    public static DisplaySettings Current => _current ??= Load();

    public bool Fullscreen { get; private set; }

    public bool VSync { get; private set; } = true;

    /// <summary>Most frames per second to draw; 0 for no cap of our own.</summary>
    public int FrameCap { get; private set; }

    /// <summary>The player's choice for the frame-time counter; none while they have not chosen.</summary>
    public bool? FrameTime { get; private set; }

    /// <summary>Rises on every change, so a host can tell cheaply whether to apply anything.</summary>
    public int Version { get; private set; }

    /// <summary>The frame rate to wait for: the game's request, lowered to the cap when there is one.</summary>
    public static int CappedRate(int requested, int cap) =>
        cap <= 0 ? requested : requested <= 0 ? cap : Math.Min(requested, cap);

    /// <summary>Whether the frame-time counter shows: the player's choice, else what the counter's mode (the project stage) says.</summary>
    public bool FrameTimeShown(FrameRateCounterMode? mode) => FrameTime ?? mode == FrameRateCounterMode.Normal;

    /// <summary>F11 or Alt+Enter switch between the window and borderless fullscreen; F3 shows or hides the frame-time counter.</summary>
    public static void ReadKeys(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var display = Current;
        var alt = input.IsKeyHeld(Key.LeftAlt) || input.IsKeyHeld(Key.RightAlt);
        if (input.IsKeyPressed(Key.F11) || (alt && input.IsKeyPressed(Key.Enter)))
        {
            display.SetFullscreen(!display.Fullscreen);
        }

        if (input.IsKeyPressed(Key.F3))
        {
            display.SetFrameTime(!display.FrameTimeShown(FrameRateCounter.Instance?.OperationMode));
        }
    }

    /// <summary>The player-facing name of a cap ("OFF", "60 FPS").</summary>
    public static string Describe(int cap) => cap <= 0 ? "OFF" : cap.ToString(System.Globalization.CultureInfo.InvariantCulture) + " FPS";

    public void SetFullscreen(bool value)
    {
        if (Fullscreen != value)
        {
            Fullscreen = value;
            Store(FullscreenKey, value ? 1 : 0);
        }
    }

    public void SetVSync(bool value)
    {
        if (VSync != value)
        {
            VSync = value;
            Store(VSyncKey, value ? 1 : 0);
        }
    }

    public void SetFrameTime(bool value)
    {
        if (FrameTime == value)
        {
            return;
        }

        FrameTime = value;
        Store(FrameTimeKey, value ? 1 : 0);
    }

    /// <summary>Sets the cap to one of <see cref="FrameCaps"/>; another value picks the nearest offered one.</summary>
    public void SetFrameCap(int value)
    {
        var cap = Nearest(value);
        if (cap == FrameCap)
        {
            return;
        }

        FrameCap = cap;
        Store(FrameCapKey, cap);
    }

    /// <summary>The next offered cap after the current one, wrapping round.</summary>
    public void NextFrameCap() => SetFrameCap(FrameCaps[(Array.IndexOf(FrameCaps, FrameCap) + 1) % FrameCaps.Length]);

    /// <summary>Forgets the loaded values; the next use reads the preferences again.</summary>
    public static void Reset() => _current = null;

    private static int Nearest(int value)
    {
        var best = FrameCaps[0];
        foreach (var cap in FrameCaps)
        {
            if (Math.Abs(cap - value) < Math.Abs(best - value))
            {
                best = cap;
            }
        }

        return best;
    }

    private static DisplaySettings Load()
    {
        var s = new DisplaySettings
        {
            Fullscreen = Preferences.GetInt(FullscreenKey, 0) == 1,
            VSync = Preferences.GetInt(VSyncKey, 1) == 1,
            FrameCap = Nearest(Preferences.GetInt(FrameCapKey, 0)),
        };
        if (Preferences.HasKey(FrameTimeKey))
        {
            s.FrameTime = Preferences.GetInt(FrameTimeKey, 0) == 1;
        }

        return s;
    }

    private void Store(string key, int value)
    {
        Version++;
        Preferences.SetInt(key, value);
        Preferences.Save();
    }
}
