/*
 * Starts the game with chosen options and a temporary data folder, waits for it to end, and judges
 * the session by the text of its log. Run does the starting, insists on exit code 0 and returns
 * the log; InOrder checks that messages follow one another, and AdErrors picks out the error lines
 * that concern advertising. What one start leaves for the next lives in the data folder, so a test
 * that needs a second start passes the same folder again. The assertions rest on exact message
 * texts, so rewording a log message means changing it here too.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace ArmoryDash.Desktop.Tests;

/// <summary>The advertising chain end to end on the headless host, against the embedded publisher server (its demo region answer is "in the EEA").</summary>
public sealed class AdvertisingFlowTests
{
    /// <summary>
    /// Logged only when --autoplay answers the dialogue, so its place in the log marks the moment
    /// of consent.
    /// </summary>
    private const string Accepted = "Autoplay: the consent dialogue is answered with accept.";

    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    /// <summary>
    /// Without --autoplay nobody answers the dialogue, so the session stays at that point until it
    /// quits. The region line is checked first: it shows the start got far enough for the missing
    /// lines after it to mean something.
    /// </summary>
    [Fact]
    public void A_first_start_in_the_eea_waits_on_the_consent_dialogue_before_any_mediation()
    {
        var dir = AppProcess.TempDir();
        var log = Run(dir, "--headless", "--quit-after", "20");

        Assert.Contains("Mintora: Region Status : InEEA", log, StringComparison.Ordinal);
        Assert.DoesNotContain("Mintora: Initializing Mediation!", log, StringComparison.Ordinal);
        Assert.DoesNotContain("Test ad network: initialised", log, StringComparison.Ordinal);

        // The splash waits in game time, which the dialogue has nearly stopped: no main menu yet.
        Assert.DoesNotContain("Placement Name : MainMenu", log, StringComparison.Ordinal);
    }

    /// <summary>
    /// Two starts share one data folder. The first has no stored answer and must ask; the second
    /// must find the answer and go straight to mediation.
    /// </summary>
    [Fact]
    public void Accepting_starts_mediation_a_banner_shows_on_the_menu_interstitials_wait_for_the_timer_and_the_next_start_asks_no_more()
    {
        var dir = AppProcess.TempDir();
        var log = Run(dir, "--headless", "--autoplay", "--seed", "11", "--quit-after", "200");

        // Other lines may come between these. What counts is the order: consent before mediation,
        // and the banner loaded before it is shown.
        InOrder(log,
            "Mintora: Region Status : InEEA",
            Accepted,
            "Mintora: Initializing Mediation!",
            "Mintora: Mediation data fetched from server !",
            "Test ad network: initialised with app key 'test-iskey-google-1207'; consent given; flags do_not_sell=false, is_child_directed=false, AdColony_COPPA=false, AppLovin_AgeRestrictedUser=false.",
            "Mintora: Banner Loaded.",
            "Tamrack: Show Banner Called ----------> Placement Name : MainMenu",
            "Mintora: Showing Banner.");

        // Interstitials are refused until the ad timer ran out; the first one shown follows a won level.
        var firstShow = log.IndexOf("Mintora: Showing Interstitial.", StringComparison.Ordinal);
        // IndexOf gives -1 when no interstitial was shown. This has to be ruled out first, since
        // the next check uses the position as its upper bound.
        Assert.True(firstShow > 0, log);
        // One check for two things: a missing refusal gives -1 and falls below the range, and one
        // that comes only after the first interstitial lies above it.
        Assert.InRange(log.IndexOf("Mintora: Cannot show interstitial before 30 seconds !", StringComparison.Ordinal), 0, firstShow);
        // The pattern allows a single line break, so the interstitial must be on the very next
        // line after the placement; [^\n]* skips whatever that line has before the message.
        Assert.Matches(@"Placement Name : LevelComplete\n[^\n]*Mintora: Showing Interstitial\.", log);
        Assert.Contains("Mintora: GameAnalytics: Level Win -> Level : ", log, StringComparison.Ordinal);
        // Whether a revive is offered depends on how the run goes, so it is not demanded. If one
        // is taken, the rewarded video must be shown and completed before the player is revived.
        if (log.Contains("Autoplay: the revive offer is taken.", StringComparison.Ordinal))
        {
            InOrder(log, "Autoplay: the revive offer is taken.", "Mintora: Showing RewardedVideo.", "Mintora: RewardedVideo completed.", "Tamrack: Revived: the run of level");
        }
        Assert.Empty(AdErrors(log));

        var lines = File.ReadAllLines(Path.Combine(dir, "analytics", "events.jsonl"));
        // Without this an empty file would pass, as the loop below would have nothing to check.
        Assert.NotEmpty(lines);
        foreach (var line in lines)
        {
            // Each line is a JSON document of its own. A line that does not parse, or has no
            // game_key, throws and so fails the test as well.
            using var doc = JsonDocument.Parse(line);
            Assert.Equal("test-gagamekey-google-1207", doc.RootElement.GetProperty("game_key").GetString());
        }

        // The same folder brings the stored answer along. The separate log file keeps the first
        // start's consent line out of the text searched below. The region is still InEEA, so a
        // missing dialogue can't be put down to a changed region.
        var second = Run(dir, "--headless", "--autoplay", "--seed", "11", "--quit-after", "15", "--log-file", Path.Combine(dir, "second.log"));
        InOrder(second, "Mintora: Region Status : InEEA", "Mintora: Initializing Mediation!");
        Assert.DoesNotContain("consent dialogue is answered", second, StringComparison.Ordinal);
    }

    /// <summary>
    /// Uses the same seed as the accepted session, with a fill of 0. A won level shows that the
    /// game goes on when no ad arrives.
    /// </summary>
    [Fact]
    public void Without_fill_the_same_session_plays_on_with_no_ad_and_no_error()
    {
        var dir = AppProcess.TempDir();
        var log = Run(dir, "--headless", "--autoplay", "--seed", "11", "--quit-after", "120", "--ad-fill", "0");

        Assert.Contains("Test ads: fill 0", log, StringComparison.Ordinal);
        Assert.Contains("Mintora: Banner Failed to load: No fill", log, StringComparison.Ordinal);
        Assert.Contains("Mintora: GameAnalytics: Level Win -> Level : ", log, StringComparison.Ordinal);
        foreach (var shown in new[] { "Mintora: Banner Loaded.", "Mintora: Showing Interstitial.", "Mintora: Showing RewardedVideo.", "Test ad network: interstitial on screen." })
        {
            Assert.DoesNotContain(shown, log, StringComparison.Ordinal);
        }

        // The failed banner line contains "Mintora", so this also requires that a lack of fill is
        // not logged at the error level.
        Assert.Empty(AdErrors(log));
    }

    /// <summary>
    /// The text given to --ad-fail must come out unchanged by two routes, the banner and the
    /// interstitial. The load time line shows that the latency of 2 was taken up. AdErrors is not
    /// asked here, since failures are what this session is for.
    /// </summary>
    [Fact]
    public void Load_failures_carry_the_given_error_text_to_the_log()
    {
        var dir = AppProcess.TempDir();
        var log = Run(dir, "--headless", "--autoplay", "--seed", "5", "--quit-after", "40", "--ad-fail", "Server unavailable", "--ad-latency", "2");

        Assert.Contains("Mintora: Banner Failed to load: Server unavailable", log, StringComparison.Ordinal);
        Assert.Contains("Test ad network: interstitial failed to load: Server unavailable", log, StringComparison.Ordinal);
        Assert.Contains("load time 2 s", log, StringComparison.Ordinal);
        Assert.DoesNotContain("Mintora: Showing Interstitial.", log, StringComparison.Ordinal);
    }

    /// <summary>
    /// Returns the whole log of one finished start. The data folder is added here, so callers pass
    /// it once and leave --data-dir out of their options.
    /// </summary>
    private static string Run(string dir, params string[] args)
    {
        var all = args.Concat(["--data-dir", dir]).ToArray();
        var run = AppProcess.Run(all, NoDisplay, timeoutSeconds: 240);
        // The log is in the data folder unless the caller named another file. In the second start
        // above, --log-file is at index 6 and its path at 7, so the option must be followed by its
        // value.
        var logFile = Array.IndexOf(args, "--log-file") is var i and >= 0 ? args[i + 1] : Path.Combine(dir, "ArmoryDash.log");
        var log = File.ReadAllText(logFile);
        // Checked after the log is read, so that a bad exit code is reported together with the log
        // and the error output.
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{log}\n{run.Stderr}");
        return log;
    }

    /// <summary>Error lines of the advertising chain: the mediation log, the test network, analytics and the facade.</summary>
    private static string[] AdErrors(string log) =>
        [.. log.Split('\n').Where(l => l.Contains("[Error]", StringComparison.Ordinal) &&
            (l.Contains("Mintora", StringComparison.Ordinal) || l.Contains("Test ad", StringComparison.Ordinal) ||
             l.Contains("Analytics", StringComparison.Ordinal) || l.Contains("Vantix", StringComparison.Ordinal) || l.Contains("VX_", StringComparison.Ordinal)))];

    /// <summary>
    /// Passes when the texts occur in the given order, with anything between them. Each search
    /// begins where the last match ended.
    /// </summary>
    private static void InOrder(string log, params string[] texts)
    {
        var at = 0;
        foreach (var text in texts)
        {
            var found = log.IndexOf(text, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{text}' is missing after position {at}:\n{Regex.Replace(log, "^", "  ", RegexOptions.Multiline)}");
            // Moves past the whole match: a text of 20 characters found at 100 makes the next
            // search begin at 120. Listing the same text twice therefore demands two occurrences.
            at = found + text.Length;
        }
    }
}
