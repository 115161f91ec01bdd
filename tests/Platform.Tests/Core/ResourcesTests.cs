/*
 * Checks how Resources answers a load by path and type, for ready-made assets and for factories
 * that build one on demand. Every miss comes back as null instead of an exception, and a factory's
 * outcome, good or bad, is kept after its first run.
 */
namespace ArmoryDash.Platform.Tests.Core;

public sealed class ResourcesTests : RuntimeTest
{
    private const string SettingsPath = "BrindleInteractive/Tamrack/TMRSettings";

    [Fact]
    public void Load_is_typed_and_a_missing_or_wrong_typed_path_loads_as_none()
    {
        var settings = new TextAsset("{}");
        Resources.Register(SettingsPath, settings);

        Assert.Same(settings, Resources.Load<TextAsset>(SettingsPath));
        // The path exists but holds a TextAsset, so asking for another type gives null, not a cast
        // error.
        Assert.Null(Resources.Load<Template>(SettingsPath));
        Assert.Null(Resources.Load<TextAsset>("BrindleInteractive/Tamrack/Missing"));
        // Paths are case-sensitive, so the upper-case form is a miss.
        Assert.Null(Resources.Load<TextAsset>(SettingsPath.ToUpperInvariant()));
    }

    [Fact]
    public void Factory_runs_once_and_a_failing_one_is_logged_and_loads_as_none()
    {
        var runs = 0;
        Resources.RegisterFactory(SettingsPath, () =>
        {
            runs++;
            return new TextAsset("{}");
        });
        var brokenRuns = 0;
        Resources.RegisterFactory("Broken", () =>
        {
            brokenRuns++;
            throw new InvalidDataException("bad record");
        });
        Assert.Equal(0, runs);

        var first = Resources.Load<TextAsset>(SettingsPath);
        // A load of the wrong type gets null without running the factory again, so the count stays
        // at 1.
        Assert.Null(Resources.Load<Template>(SettingsPath));
        Assert.Same(first, Resources.Load<TextAsset>(SettingsPath));
        Assert.Equal(1, runs);

        Assert.Null(Resources.Load<TextAsset>("Broken"));
        // The failure is remembered: the second load neither reruns the factory nor logs a second
        // error.
        Assert.Null(Resources.Load<TextAsset>("Broken"));
        Assert.Equal(1, brokenRuns);
        var error = Assert.Single(LogLines, l => l.Level == LogLevel.Error);
        Assert.Contains("'Broken'", error.Text, StringComparison.Ordinal);
        Assert.Contains("bad record", error.Text, StringComparison.Ordinal);
    }
}
