using System.Text.RegularExpressions;

namespace ArmoryDash.Desktop.Tests;

/// <summary>House ads end to end: the headless game against its embedded publisher server.</summary>
public sealed class HouseAdTests
{
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Fact]
    public void Menu_shows_the_icon_and_video_a_placement_shows_a_house_interstitial_and_a_second_start_downloads_nothing()
    {
        var dir = AppProcess.TempDir();

        // Without network fill: a closed network interstitial restarts the ad timer that the house
        // interstitials share, which would make this session's house interstitial a matter of timing.
        var run = AppProcess.Run(["--headless", "--autoplay", "--seed", "13", "--quit-after", "300", "--ad-fill", "0", "--data-dir", dir], NoDisplay, timeoutSeconds: 300);

        var log = File.ReadAllText(Path.Combine(dir, "ArmoryDash.log"));
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{log}");
        Assert.Contains("Mintora: GameAnalytics: BrindleAds [ICON] : Displayed", log, StringComparison.Ordinal);
        Assert.Contains("Mintora: GameAnalytics: BrindleAds [VIDEO] : Displayed", log, StringComparison.Ordinal);
        Assert.Matches(@"Tamrack: Show CrossPromo Interstitial( Video)? Called ----------> Placement Name : \w+", log);
        Assert.Matches(@"Mintora: GameAnalytics: BrindleAds \[INTERSTITIAL(VIDEO)?\] : Displayed", log);
        Assert.Contains("Mintora: Ads download Complete.", log, StringComparison.Ordinal);
        Assert.DoesNotContain("Ads download Failed", log, StringComparison.Ordinal);

        // One folder per promoted project, holding its creatives, beside the save file.
        var folders = Directory.GetDirectories(dir).Select(Path.GetFileName).Where(n => Regex.IsMatch(n!, "^[0-9]+$")).ToList();
        Assert.NotEmpty(folders);
        Assert.All(folders, f => Assert.NotEmpty(Directory.GetFiles(Path.Combine(dir, f!))));
        Assert.Contains(Directory.GetFiles(dir, "icon.png", SearchOption.AllDirectories), p => !p.Contains("publisher", StringComparison.Ordinal));
        Assert.Contains(Directory.GetFiles(dir, "*.avi", SearchOption.AllDirectories), p => !p.Contains("publisher", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(dir, "*.part", SearchOption.AllDirectories));
        Assert.True(File.Exists(Path.Combine(dir, "SavedGame.json")));

        var second = Path.Combine(dir, "second.log");
        var again = AppProcess.Run(["--headless", "--autoplay", "--seed", "13", "--quit-after", "60", "--ad-fill", "0", "--data-dir", dir, "--log-file", second], NoDisplay, timeoutSeconds: 300);
        var secondLog = File.ReadAllText(second);
        Assert.True(again.ExitCode == 0, secondLog);
        Assert.Contains("Mintora: GameAnalytics: BrindleAds [ICON] : Displayed", secondLog, StringComparison.Ordinal);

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
