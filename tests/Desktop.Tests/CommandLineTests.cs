/*
 * Feeds command lines to CommandLine.Parse and checks its three outcomes: options, a one-line
 * error, or a request for help. The tables hold each line as a single string, which Split turns
 * into the argument array. For good lines, Describe flattens the options into text, so one
 * comparison covers several fields at once.
 */
namespace ArmoryDash.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Each expected text lists the whole of Describe's output, so an option that disturbs another
    /// field shows up too, and a field added to Describe changes each row. "-" means not given,
    /// which differs from a given 0, as in --quit-after 0. A seed of -7 shows that a value may
    /// start with a single dash, and C:\shots\x.png that only the first colon of a screenshot
    /// separates seconds from path.
    /// </summary>
    public static TheoryData<string, string> GoodLines => new()
    {
        { "", "dir=- seed=- headless=False quit=- shots=[] log=- sandbox=False" },
        { "--headless", "dir=- seed=- headless=True quit=- shots=[] log=- sandbox=False" },
        { "--data-dir /tmp/ad --seed 42", "dir=/tmp/ad seed=42 headless=False quit=- shots=[] log=- sandbox=False" },
        { "--seed -7", "dir=- seed=-7 headless=False quit=- shots=[] log=- sandbox=False" },
        { "--seed=2147483647", "dir=- seed=2147483647 headless=False quit=- shots=[] log=- sandbox=False" },
        { "--headless --quit-after 10", "dir=- seed=- headless=True quit=10 shots=[] log=- sandbox=False" },
        { "--quit-after=2.5", "dir=- seed=- headless=False quit=2.5 shots=[] log=- sandbox=False" },
        { "--quit-after 0", "dir=- seed=- headless=False quit=0 shots=[] log=- sandbox=False" },
        { "--screenshot 3:/tmp/shot.png", "dir=- seed=- headless=False quit=- shots=[3:/tmp/shot.png] log=- sandbox=False" },
        { "--screenshot 1.5:a.PNG --screenshot 0:shots/b.png", "dir=- seed=- headless=False quit=- shots=[1.5:a.PNG,0:shots/b.png] log=- sandbox=False" },
        { "--screenshot=2:C:\\shots\\x.png", "dir=- seed=- headless=False quit=- shots=[2:C:\\shots\\x.png] log=- sandbox=False" },
        { "--log-file /tmp/x.log --sandbox", "dir=- seed=- headless=False quit=- shots=[] log=/tmp/x.log sandbox=True" },
        { "--data-dir=/tmp/with space", "dir=/tmp/with space seed=- headless=False quit=- shots=[] log=- sandbox=False" },
    };

    /// <summary>
    /// The second string is a fragment of the error. A missing value, an empty one after "=" and an
    /// unreadable one have different messages. A following option is not taken as a value, so
    /// --data-dir --headless counts as missing, while --quit-after -1 is read and refused as a
    /// number. 99999999999 does not fit the seed's 32-bit range, and NaN is refused although .NET
    /// can parse it as a number.
    /// </summary>
    public static TheoryData<string, string> BadLines => new()
    {
        { "--frobnicate", "unknown option '--frobnicate'" },
        { "play", "unexpected argument 'play'" },
        { "-x", "unexpected argument '-x'" },
        { "--seed", "--seed needs a value (N)" },
        { "--seed abc", "--seed needs a whole number" },
        { "--seed 1.5", "--seed needs a whole number" },
        { "--seed 99999999999", "--seed needs a whole number" },
        { "--seed 1 --seed 2", "--seed is given more than once" },
        { "--data-dir --headless", "--data-dir needs a value (DIR)" },
        { "--data-dir=", "--data-dir needs a non-empty value" },
        { "--headless=yes", "--headless takes no value" },
        { "--headless --headless", "--headless is given more than once" },
        { "--quit-after soon", "--quit-after needs a number of seconds" },
        { "--quit-after -1", "--quit-after needs a number of seconds" },
        { "--quit-after NaN", "--quit-after needs a number of seconds" },
        { "--screenshot shot.png", "--screenshot needs SECONDS:PATH" },
        { "--screenshot 3:", "--screenshot needs SECONDS:PATH" },
        { "--screenshot :a.png", "--screenshot needs SECONDS:PATH" },
        { "--screenshot x:a.png", "--screenshot needs a number of seconds" },
        { "--screenshot 3:a.jpg", "the path must end in .png" },
        { "--log-file", "--log-file needs a value (PATH)" },
        { "--antialias 4x", "--antialias takes auto, on or off" },
        { "--ad-fill 1.5", "--ad-fill needs a share from 0 to 1" },
        { "--ad-fill -0.1", "--ad-fill needs a share from 0 to 1" },
        { "--ad-fill most", "--ad-fill needs a share from 0 to 1" },
        { "--ad-latency slow", "--ad-latency needs a number of seconds" },
        { "--ad-fail=", "--ad-fail needs a non-empty value" },
    };

    /// <summary>
    /// A null expectation means the option stays unset, so a fill or latency of 0 must come back as
    /// 0 and not as null.
    /// </summary>
    [Theory]
    [InlineData("--ad-fill 0", 0f, null, null)]
    [InlineData("--ad-fill=0.25 --ad-latency 4", 0.25f, 4f, null)]
    [InlineData("--ad-fail Timeout --ad-latency 0", null, 0f, "Timeout")]
    public void The_test_ad_fault_controls_are_read_from_the_command_line(string line, float? fill, float? latency, string? fail)
    {
        var options = CommandLine.Parse(Split(line)).Options!;
        // Comparing tuples checks the three values together, including those that the line leaves
        // out.
        Assert.Equal((fill, latency, fail), (options.AdFill, options.AdLatency, options.AdFail));
    }

    [Theory]
    [MemberData(nameof(GoodLines))]
    public void Good_command_lines_give_their_options(string line, string expected)
    {
        var result = CommandLine.Parse(Split(line));

        Assert.Null(result.Error);
        Assert.False(result.ShowHelp);
        Assert.Equal(expected, Describe(result.Options!));
    }

    [Theory]
    [MemberData(nameof(BadLines))]
    public void Bad_command_lines_give_one_clear_error(string line, string expected)
    {
        var result = CommandLine.Parse(Split(line));

        // An error comes without options, so a caller cannot start with half-read settings.
        Assert.Null(result.Options);
        Assert.NotNull(result.Error);
        Assert.Contains(expected, result.Error, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', result.Error);
    }

    /// <summary>
    /// Even --bogus, an unknown option placed before --help, must not produce an error.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--seed 3 --help")]
    [InlineData("--bogus --help")]
    public void Help_wins_over_everything_else(string line)
    {
        var result = CommandLine.Parse(Split(line));

        Assert.True(result.ShowHelp);
        Assert.Null(result.Error);
    }

    [Fact]
    public void Usage_lists_every_option_and_the_exit_codes()
    {
        // This list is kept by hand: a new option is checked here only once it is added, spelled
        // with its value name as in the usage text.
        foreach (var option in new[] { "--data-dir DIR", "--seed N", "--headless", "--quit-after SECONDS", "--screenshot SECONDS:PATH", "--log-file PATH", "--help" })
        {
            Assert.Contains(option, CommandLine.Usage, StringComparison.Ordinal);
        }

        Assert.Contains("2 bad arguments", CommandLine.Usage, StringComparison.Ordinal);
    }

    private static string[] Split(string line)
    {
        // Splitting an empty string would give one empty argument, while the empty row stands for
        // no arguments at all.
        if (line.Length == 0)
        {
            return [];
        }

        // "with space" stays one argument after an equals sign; everything else splits on spaces.
        return line.Contains("=/tmp/with space", StringComparison.Ordinal) ? [line] : line.Split(' ');
    }

    /// <summary>
    /// Writes unset values as "-" and joins screenshots with commas in the order they are held.
    /// Numbers use the invariant culture, because 2.5 would read "2,5" under some system languages
    /// and fail the comparison.
    /// </summary>
    private static string Describe(LaunchOptions o) =>
        $"dir={o.DataDir ?? "-"} seed={o.Seed?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-"} headless={o.Headless} " +
        $"quit={o.QuitAfterSeconds?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-"} " +
        $"shots=[{string.Join(",", o.Screenshots.Select(s => $"{s.Seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}:{s.Path}"))}] " +
        $"log={o.LogFile ?? "-"} sandbox={o.Sandbox}";
}
