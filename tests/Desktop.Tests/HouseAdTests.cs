using System.Text.RegularExpressions;

namespace ArmoryDash.Desktop.Tests;

/// <summary>House ads end to end: the headless game against its embedded publisher server.</summary>
public sealed class HouseAdTests
{
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    /// <summary>A simulated length the runs never reach: they end when the test has seen what it waits for.</summary>
    private const string Unbounded = "100000";

    /// <summary>Real seconds a start may take to get there; a busy machine may need minutes.</summary>
    private const int Patience = 300;

    private const string IconShown = "Mintora: GameAnalytics: BrindleAds [ICON] : Displayed";
    private const string VideoShown = "Mintora: GameAnalytics: BrindleAds [VIDEO] : Displayed";
    private static readonly Regex InterstitialShown = new(@"Mintora: GameAnalytics: BrindleAds \[INTERSTITIAL(VIDEO)?\] : Displayed");

    /// <summary>Every creative the server handed out has been written and counted, or has failed.</summary>
    private static bool DownloadsSettled(string log) =>
        Count(log, "GET /brindleads/ads/") == Count(log, "Ads download Complete.") + Count(log, "Ads download Failed");

    private static int Count(string log, string text) => Regex.Count(log, Regex.Escape(text));

    /// <summary>A file of the pattern in the game's cache (the embedded server's own creatives live under "publisher").</summary>
    private static bool Cached(string dir, string pattern) =>
        Directory.GetFiles(dir, pattern, SearchOption.AllDirectories).Any(p => !p.Contains("publisher", StringComparison.Ordinal));

    /// <summary>The game took the termination request, quit at the end of a frame and shut down in order.</summary>
    private static void AssertQuitOnRequest(AppRun run, string log)
    {
        Assert.True(run.ExitCode == 143, $"exit code {run.ExitCode}\n{log}");
        Assert.Contains("SIGTERM received; quitting.", log, StringComparison.Ordinal);
        Assert.EndsWith("Exit code 143.", log.TrimEnd(), StringComparison.Ordinal);
    }

    [Fact]
    public void Menu_shows_the_icon_and_video_a_placement_shows_a_house_interstitial_and_a_second_start_downloads_nothing()
    {
        var dir = AppProcess.TempDir();
        var logFile = Path.Combine(dir, "ArmoryDash.log");

        // The first start runs until the menu's icon and video and a house interstitial have been
        // shown and every creative download it started has finished. Without network fill: a closed
        // network interstitial restarts the ad timer that the house interstitials share, which would
        // make this session's house interstitial a matter of timing.
        var run = AppProcess.RunUntilLogged(["--headless", "--autoplay", "--seed", "13", "--quit-after", Unbounded, "--ad-fill", "0", "--data-dir", dir], NoDisplay, logFile,
            l => l.Contains(IconShown, StringComparison.Ordinal) && l.Contains(VideoShown, StringComparison.Ordinal)
                && InterstitialShown.IsMatch(l) && DownloadsSettled(l) && Cached(dir, "icon.png") && Cached(dir, "*.avi"), Patience);

        var log = File.ReadAllText(logFile);
        AssertQuitOnRequest(run, log);
        Assert.Contains(IconShown, log, StringComparison.Ordinal);
        Assert.Contains(VideoShown, log, StringComparison.Ordinal);
        Assert.Matches(@"Tamrack: Show CrossPromo Interstitial( Video)? Called ----------> Placement Name : \w+", log);
        Assert.Matches(InterstitialShown, log);
        Assert.Contains("Mintora: Ads download Complete.", log, StringComparison.Ordinal);
        Assert.DoesNotContain("Ads download Failed", log, StringComparison.Ordinal);

        // One folder per promoted project, holding its creatives, beside the save file.
        var folders = Directory.GetDirectories(dir).Select(Path.GetFileName).Where(n => Regex.IsMatch(n!, "^[0-9]+$")).ToList();
        Assert.NotEmpty(folders);
        Assert.All(folders, f => Assert.NotEmpty(Directory.GetFiles(Path.Combine(dir, f!))));
        Assert.True(Cached(dir, "icon.png"));
        Assert.True(Cached(dir, "*.avi"));
        Assert.Empty(Directory.GetFiles(dir, "*.part", SearchOption.AllDirectories));
        Assert.True(File.Exists(Path.Combine(dir, "SavedGame.json")));

        var second = Path.Combine(dir, "second.log");
        var again = AppProcess.RunUntilLogged(["--headless", "--autoplay", "--seed", "13", "--quit-after", Unbounded, "--ad-fill", "0", "--data-dir", dir, "--log-file", second], NoDisplay, second,
            l => l.Contains(IconShown, StringComparison.Ordinal) && l.Contains(VideoShown, StringComparison.Ordinal), Patience);
        var secondLog = File.ReadAllText(second);
        AssertQuitOnRequest(again, secondLog);
        Assert.Contains(IconShown, secondLog, StringComparison.Ordinal);

        // Whatever the first start cached is used from the cache; the second start's rotation may
        // reach creatives the first one never needed, and only those are fetched.
        var fetchedFirst = Fetched(log);
        Assert.NotEmpty(fetchedFirst);
        Assert.Empty(Fetched(secondLog).Intersect(fetchedFirst));
    }

    /// <summary>The creative files a session downloaded from the server.</summary>
    private static HashSet<string> Fetched(string log) =>
        [.. Regex.Matches(log, @"GET (/brindleads/ads/\S+) -> 200").Select(m => m.Groups[1].Value)];
}
