/*
 * Splits one command's arguments into plain words and named options, and hands the options out as
 * typed values. The constructor does all the splitting and the accessors convert on request, so a
 * badly formed number surfaces when the command reads it, not while parsing. Typed accessors go
 * through Optional, which also records the name as read. EnsureAllUsed compares that record with
 * what was given, so a command must call it after its last read. Mistakes in the input surface as
 * UsageException.
 */
using System.Globalization;
using ArmoryDash.PublisherServer.Domain;

namespace ArmoryDash.PublisherServer.Admin;

/// <summary>A mistake in how a command was written; the message says what to write instead.</summary>
internal sealed class UsageException(string message) : Exception(message);

/// <summary>A command that was written correctly but cannot be carried out (no such project, ...).</summary>
internal sealed class CommandFailedException(string message) : Exception(message);

/// <summary>
/// Words and "--name value" options of one command. Every option given must be read by the
/// command, so a misspelt option is reported instead of silently ignored.
/// </summary>
internal sealed class CommandLine
{
    /// <summary>
    /// Keys are case-sensitive and lack the leading dashes. The value is null for a flag written
    /// without '='.
    /// </summary>
    private readonly Dictionary<string, string?> _options = new(StringComparer.Ordinal);
    /// <summary>
    /// Names the command has asked for, whether or not they were given.
    /// </summary>
    private readonly HashSet<string> _used = new(StringComparer.Ordinal);

    public CommandLine(IReadOnlyList<string> args, IReadOnlySet<string> flags)
    {
        var words = new List<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                words.Add(arg);
                continue;
            }

            var name = arg[2..];
            string? value = null;
            // Splits at the first '=' only, so "--title=a=b" gives title the value "a=b", and
            // "--title=" gives an empty string rather than null.
            var equals = name.IndexOf('=', StringComparison.Ordinal);
            if (equals >= 0)
            {
                value = name[(equals + 1)..];
                name = name[..equals];
            }
            else if (!flags.Contains(name))
            {
                // A non-flag option takes the next argument whatever it looks like, so "--min -5"
                // works and "--a --b" gives a the value "--b". Advancing i keeps that value from
                // being read again as a word or option.
                if (i + 1 >= args.Count)
                    throw new UsageException($"--{name} needs a value.");
                value = args[++i];
            }

            if (name.Length == 0)
                throw new UsageException("An option name is missing after '--'.");
            if (!_options.TryAdd(name, value))
                throw new UsageException($"--{name} is given more than once.");
        }

        Words = words;
    }

    public IReadOnlyList<string> Words { get; }

    /// <summary>
    /// Does not mark the option as read, so one checked only here is still reported by
    /// EnsureAllUsed.
    /// </summary>
    public bool Has(string name) => _options.ContainsKey(name);

    /// <summary>
    /// Null means either absent or a flag written without a value; use Flag to tell presence.
    /// </summary>
    public string? Optional(string name)
    {
        _used.Add(name);
        return _options.TryGetValue(name, out var value) ? value : null;
    }

    public bool Flag(string name)
    {
        _used.Add(name);
        return _options.ContainsKey(name);
    }

    /// <summary>
    /// An empty value counts as missing, so "--name=" fails here just as leaving the option out
    /// does.
    /// </summary>
    public string Required(string name) =>
        Optional(name) is { Length: > 0 } value ? value : throw new UsageException($"--{name} is required.");

    public int RequiredInt(string name) => ParseInt(name, Required(name));

    /// <summary>
    /// Only an absent value gives null; "--count=" reaches ParseInt as empty text and throws.
    /// </summary>
    public int? OptionalInt(string name) => Optional(name) is { } text ? ParseInt(name, text) : null;

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>, or null when not given.</summary>
    public long? OptionalInRange(string name, long min, long max)
    {
        if (Optional(name) is not { } text)
            return null;
        // Accepts digits with an optional sign, so "1,000" and "1.5" are refused. Both bounds are
        // allowed, and a number too big for long gets the same message.
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
            throw new UsageException(FormattableString.Invariant($"--{name} must be a whole number from {min} to {max}, not '{text}'."));
        return value;
    }

    public double? OptionalDouble(string name)
    {
        if (Optional(name) is not { } text)
            return null;
        // Exponents such as "1e3" are accepted; the finite check turns away "NaN" and infinities,
        // which TryParse itself lets through.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !double.IsFinite(value))
            throw new UsageException($"--{name} must be a number, not '{text}'.");
        return value;
    }

    public bool? OptionalBool(string name)
    {
        if (Optional(name) is not { } text)
            return null;
        return text.ToUpperInvariant() switch
        {
            "TRUE" or "1" or "YES" or "ON" => true,
            "FALSE" or "0" or "NO" or "OFF" => false,
            _ => throw new UsageException($"--{name} must be true or false, not '{text}'."),
        };
    }

    public T RequiredEnum<T>(string name)
        where T : struct, Enum => ParseEnum<T>(name, Required(name));

    public T? OptionalEnum<T>(string name)
        where T : struct, Enum => Optional(name) is { } text ? ParseEnum<T>(name, text) : null;

    /// <summary>Throws when an option was given that the command never read.</summary>
    public void EnsureAllUsed()
    {
        // Lists every unread option at once, so several misspellings can be corrected in one go.
        var unknown = _options.Keys.Where(k => !_used.Contains(k)).Select(k => "--" + k).ToList();
        if (unknown.Count > 0)
            throw new UsageException($"Unknown option{(unknown.Count > 1 ? "s" : "")} for this command: {string.Join(", ", unknown)}.");
    }

    private static int ParseInt(string name, string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new UsageException($"--{name} must be a whole number, not '{text}'.");

    private static T ParseEnum<T>(string name, string text)
        where T : struct, Enum =>
        WireNames.TryParseLenient<T>(text, out var value)
            ? value
            : throw new UsageException($"--{name}: '{text}' is not one of {WireNames.List<T>()}.");
}
