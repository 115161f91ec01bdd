using System.Globalization;
using System.Text;
using ArmoryDash.Platform.Desktop;

namespace ArmoryDash.Desktop;

/// <summary>What the command line asked for.</summary>
internal sealed record LaunchOptions
{
    public string? DataDir { get; init; }

    public int? Seed { get; init; }

    public bool Headless { get; init; }

    /// <summary>Simulated seconds when headless, real seconds in the window.</summary>
    public double? QuitAfterSeconds { get; init; }

    public IReadOnlyList<ScreenshotRequest> Screenshots { get; init; } = [];

    public string? LogFile { get; init; }

    /// <summary>Show the renderer sandbox instead of the game.</summary>
    public bool Sandbox { get; init; }

    /// <summary>Base URL of a publisher server to use instead of the embedded one.</summary>
    public string? ServerUrl { get; init; }

    /// <summary>Use no publisher server at all.</summary>
    public bool Offline { get; init; }

    /// <summary>A bot plays: it presses through the menus, runs, steers toward right weapons and answers dialogues.</summary>
    public bool AutoPlay { get; init; }

    /// <summary>The window's antialiasing: auto (off under a software renderer), on or off.</summary>
    public AntialiasMode Antialias { get; init; } = AntialiasMode.Auto;

    /// <summary>The console shows the whole log, the kit's and the ad components' lines too.</summary>
    public bool Verbose { get; init; }

    /// <summary>Share of the test ad network's loads that are filled, 0 to 1.</summary>
    public float? AdFill { get; init; }

    /// <summary>Real seconds a test ad takes to load.</summary>
    public float? AdLatency { get; init; }

    /// <summary>When set, every test ad load fails with this text.</summary>
    public string? AdFail { get; init; }
}

/// <summary>The outcome of parsing: options, a request for help, or one error line.</summary>
internal sealed record ParseResult(LaunchOptions? Options, bool ShowHelp, string? Error)
{
    public bool IsError => Error != null;
}

/// <summary>
/// The automation contract's command line. Each option is one row of <see cref="Definitions"/>:
/// its name, the placeholder of its value (none for a flag), its help text and how it applies
/// its value; add a row to add an option. Values follow the option (<c>--seed 7</c>) or an equals
/// sign (<c>--seed=7</c>).
/// </summary>
internal static class CommandLine
{
    public const string ExecutableName = "ArmoryDash";

    private static readonly OptionDefinition[] Definitions =
    [
        new("--data-dir", "DIR", "folder for the save file, preferences and log (default: the user's data folder)",
            (o, v) => o with { DataDir = NonEmpty(v, "--data-dir") }),
        new("--seed", "N", "seed of the shared random source, to repeat a run (default: from the clock, logged)",
            (o, v) => o with { Seed = ParseSeed(v) }),
        new("--headless", null, "run without a window: no drawing, 1/60 s frames as fast as possible",
            (o, _) => o with { Headless = true }),
        new("--quit-after", "SECONDS", "quit after this long (simulated seconds when headless, real seconds in the window)",
            (o, v) => o with { QuitAfterSeconds = ParseSeconds(v, "--quit-after") }),
        new("--screenshot", "SECONDS:PATH", "write a PNG of the window SECONDS after the first frame (repeatable)",
            (o, v) => o with { Screenshots = [.. o.Screenshots, ParseScreenshot(v)] }, Repeatable: true),
        new("--log-file", "PATH", "write the log here (default: <data dir>/ArmoryDash.log)",
            (o, v) => o with { LogFile = NonEmpty(v, "--log-file") }),
        new("--sandbox", null, "show the renderer sandbox (shapes, text, images, a button) instead of the game",
            (o, _) => o with { Sandbox = true }),
        new("--server", "URL", "use the publisher server at URL instead of starting one embedded (https unless on this machine)",
            (o, v) => o with { ServerUrl = ParseServerUrl(v) }),
        new("--offline", null, "use no publisher server: the connectivity probe fails and is retried every 60 s",
            (o, _) => o with { Offline = true }),
        new("--autoplay", null, "a bot plays unattended: presses through menus, steers toward right weapons (not perfectly), answers dialogues",
            (o, _) => o with { AutoPlay = true }),
        new("--antialias", "auto|on|off", "smooth the window's edges (4x multisampling); auto: on unless the renderer is software",
            (o, v) => o with { Antialias = DesktopWindow.ParseAntialias(v) ?? throw new FormatException($"--antialias takes auto, on or off, not '{v}'.") }),
        new("--verbose", null, "the console shows the whole log (the log file always has it)",
            (o, _) => o with { Verbose = true }),
        new("--ad-fill", "RATE", "share of test ad loads that are filled, from 0 (no ads at all) to 1 (every load, the default)",
            (o, v) => o with { AdFill = ParseRate(v) }),
        new("--ad-latency", "SECONDS", "real seconds a test ad takes to load (default 1)",
            (o, v) => o with { AdLatency = (float)ParseSeconds(v, "--ad-latency") }),
        new("--ad-fail", "TEXT", "every test ad load fails with this error text",
            (o, v) => o with { AdFail = NonEmpty(v, "--ad-fail") }),
    ];

    /// <summary>The help text: usage line, options and exit codes.</summary>
    public static string Usage { get; } = BuildUsage();

    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (args.Any(a => a is "--help" or "-h" or "-?"))
        {
            return new ParseResult(null, ShowHelp: true, Error: null);
        }

        var options = new LaunchOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                return Fail($"unexpected argument '{arg}'.");
            }

            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            var name = eq >= 0 ? arg[..eq] : arg;
            var def = Array.Find(Definitions, d => d.Name == name);
            if (def == null)
            {
                return Fail($"unknown option '{name}'.");
            }

            if (!def.Repeatable && !seen.Add(def.Name))
            {
                return Fail($"{def.Name} is given more than once.");
            }

            string? value = null;
            if (def.Value == null)
            {
                if (eq >= 0)
                {
                    return Fail($"{def.Name} takes no value.");
                }
            }
            else if (eq >= 0)
            {
                value = arg[(eq + 1)..];
            }
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                value = args[++i];
            }
            else
            {
                return Fail($"{def.Name} needs a value ({def.Value}).");
            }

            try
            {
                options = def.Apply(options, value ?? string.Empty);
            }
            catch (FormatException e)
            {
                return Fail(e.Message);
            }
        }

        if (options.Offline && options.ServerUrl != null)
        {
            return Fail("--server and --offline exclude each other: give one of them.");
        }

        return new ParseResult(options, ShowHelp: false, Error: null);
    }

    private static ParseResult Fail(string message) => new(null, ShowHelp: false, Error: message);

    private static string NonEmpty(string value, string option) =>
        string.IsNullOrWhiteSpace(value) ? throw new FormatException($"{option} needs a non-empty value.") : value;

    private static int ParseSeed(string value) =>
        int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed)
            ? seed
            : throw new FormatException($"--seed needs a whole number from {int.MinValue} to {int.MaxValue}, not '{value}'.");

    private static double ParseSeconds(string value, string option) =>
        double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds) && double.IsFinite(seconds)
            ? seconds
            : throw new FormatException($"{option} needs a number of seconds (0 or more, like 10 or 2.5), not '{value}'.");

    private static float ParseRate(string value) =>
        float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var rate) && rate is >= 0f and <= 1f
            ? rate
            : throw new FormatException($"--ad-fill needs a share from 0 to 1 (like 0.5), not '{value}'.");

    /// <summary>
    /// An absolute http or https address without query or fragment, returned without its trailing
    /// slash. The game sends the project's signature to this server, so plain http is accepted
    /// only for a server on this machine.
    /// </summary>
    private static string ParseServerUrl(string value)
    {
        if (Uri.TryCreate(value, UriKind.Absolute, out var withUser) && !string.IsNullOrEmpty(withUser.UserInfo))
        {
            // Not echoed: the value holds a user name or password.
            throw new FormatException("--server takes no user name or password in the address.");
        }

        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) ||
            !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
        {
            throw new FormatException($"--server needs an http:// or https:// address (like http://127.0.0.1:5080), not '{value}'.");
        }

        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
        {
            throw new FormatException($"--server sends the project's signature: give an https:// address for a server on another machine, not '{value}'.");
        }

        return uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
    }

    private static ScreenshotRequest ParseScreenshot(string value)
    {
        var colon = value.IndexOf(':', StringComparison.Ordinal);
        if (colon <= 0 || colon == value.Length - 1)
        {
            throw new FormatException($"--screenshot needs SECONDS:PATH (like 3:shots/menu.png), not '{value}'.");
        }

        var seconds = ParseSeconds(value[..colon], "--screenshot");
        var path = value[(colon + 1)..];
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            throw new FormatException($"--screenshot writes PNG files: the path must end in .png, not '{path}'.");
        }

        return new ScreenshotRequest(seconds, path);
    }

    private static string BuildUsage()
    {
        var sb = new StringBuilder();
        sb.AppendLine(CultureInfo.InvariantCulture, $"Usage: {ExecutableName} [options]");
        sb.AppendLine();
        sb.AppendLine("Options:");
        var rows = Definitions.Select(d => (Left: d.Value == null ? d.Name : $"{d.Name} {d.Value}", d.Help)).ToList();
        rows.Add(("--help", "show this help and exit"));
        var width = rows.Max(r => r.Left.Length) + 2;
        foreach (var (left, help) in rows)
        {
            sb.AppendLine(CultureInfo.InvariantCulture, $"  {left.PadRight(width)}{help}");
        }

        sb.AppendLine();
        sb.AppendLine("Exit codes: 0 clean quit, 1 unexpected error (see the log), 2 bad arguments, 3 no display, 4 unusable data folder.");
        return sb.ToString();
    }

    private sealed record OptionDefinition(string Name, string? Value, string Help, Func<LaunchOptions, string, LaunchOptions> Apply, bool Repeatable = false);
}
