/*
 * Runs the house-ad engine against a real local web server and a real data folder to check what is
 * downloaded, reused, refused and deleted. Each test builds a catalogue with the formats off,
 * places cached files or scripted replies, calls a request method, then steps the host until a
 * ready flag or a log line appears. The server records the links asked for, so tests can tell a
 * cache hit from a download. The last tests cover the cursors and the shared seed that choose
 * which ad and which file come next.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using ArmoryDash.Platform;
using BrindleInteractive.BrindleAds;
using BrindleInteractive.Shared;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using BrindleAds = BrindleInteractive.BrindleAds.BrindleAds;

namespace ArmoryDash.Game.Tests.HouseAds;

public sealed class CacheTests : HouseAdTestBase, IAsyncLifetime
{
    /// <summary>
    /// The ready flags are reached with these few bytes, and even with a cached 9, 9, 9, so the
    /// tests compare file content and not pictures.
    /// </summary>
    private static readonly byte[] Png = [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3, 4];
    /// <summary>
    /// Filled by the server's request threads while the test thread reads it, hence the concurrent
    /// type.
    /// </summary>
    private readonly ConcurrentQueue<string> _asked = new();
    /// <summary>
    /// Maps a creative's link to the reply it gets; a link without an entry is answered with 404.
    /// </summary>
    private readonly ConcurrentDictionary<string, Func<HttpContext, Task>> _files = new();
    /// <summary>
    /// Lies outside the data folder and serves as the target of symbolic links that the engine must
    /// not write through.
    /// </summary>
    private readonly string _outside = Directory.CreateTempSubdirectory("armorydash-outside-").FullName;
    private WebApplication? _server;

    /// <summary>
    /// xUnit runs this before each test, on a fresh instance of the class, so replies and recorded
    /// links do not leak between tests.
    /// </summary>
    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        // Port 0 lets the system pick a free port, so the address is known only after StartAsync;
        // that is why UseServer comes last.
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        _server = builder.Build();
        _server.Run(async context =>
        {
            // Cutting off the common prefix leaves the link as written in a row's FileLink, the
            // form used as key in _files and compared in _asked.
            var link = context.Request.Path.Value![BrindleAds.CreativesPath.Length..];
            // Recorded before the lookup, so requests that end in 404 count as well.
            _asked.Enqueue(link);
            if (_files.TryGetValue(link, out var reply))
            {
                await reply(context);
            }
            else
            {
                context.Response.StatusCode = 404;
            }
        });
        await _server.StartAsync();
        UseServer(_server.Urls.First().TrimEnd('/'));
    }

    public async Task DisposeAsync()
    {
        await _server!.StopAsync();
        await _server.DisposeAsync();
        Directory.Delete(_outside, recursive: true);
    }

    private void Serve(string link, byte[] bytes) => _files[link] = async c =>
    {
        c.Response.ContentLength = bytes.Length;
        await c.Response.Body.WriteAsync(bytes);
    };

    private static CrossPromoURL Row(int project, AdTypes type, string link) =>
        new() { Name = "Game " + project, Project = project, AdType = (int)type, FileLink = link, DownloadLink = "https://store.example/" + project };

    /// <summary>A built catalogue of the given rows with every format off, so nothing is requested yet.</summary>
    private static BrindleAds Catalogue(int[] projects, params CrossPromoURL[] rows)
    {
        // Must come before BuildCatalogue, which would otherwise start requests for the enabled
        // formats and disturb the counts in _asked. The request methods called directly by the
        // tests work with the formats off.
        AllFormats(on: false);
        var engine = NewEngine();
        engine.projects = projects;
        engine.BuildCatalogue(rows, []);
        return engine;
    }

    /// <summary>
    /// The limit is seven days. A file dated exactly 168 hours back is already slightly older when
    /// the engine looks at it, so it counts as expired; 167.9 leaves six minutes of room.
    /// </summary>
    [Theory]
    [InlineData(167.9, false)]
    [InlineData(168.0, true)]
    [InlineData(400.0, true)]
    public void Cached_file_younger_than_168_hours_is_reused_and_an_older_one_downloaded_again(double hoursOld, bool downloaded)
    {
        var engine = Catalogue([2101], Row(2101, AdTypes.ICON, "2101/icon.png"));
        var path = Cache("2101/icon.png", [9, 9, 9], hoursOld);
        Serve("2101/icon.png", Png);

        engine.RequestIconAd();
        // Nothing has been stepped yet: a fresh cached file makes the icon ready within the
        // request itself, while a download needs later steps.
        Assert.Equal(!downloaded, engine.isIconAdReady);
        Assert.True(Host.StepUntil(() => engine.isIconAdReady, 10));
        // Gives a needless request time to reach the server before the count is checked.
        Host.Settle(0.2);

        Assert.Equal(downloaded ? 1 : 0, _asked.Count);
        Assert.Equal(downloaded ? Png : [9, 9, 9], File.ReadAllBytes(path));
        Assert.Equal(downloaded, Logged("Mintora: Ads download Complete."));
        if (downloaded)
        {
            // The new file carries the time of the download, so its 168 hours start again.
            Assert.InRange((DateTime.UtcNow - File.GetLastWriteTimeUtc(path)).TotalHours, 0, 1);
        }
    }

    [Fact]
    public void Interstitial_with_a_fresh_icon_counts_it_at_once_and_is_ready_a_second_after_its_image_arrives()
    {
        var engine = Catalogue([2101], Row(2101, AdTypes.ICON, "2101/icon.png"), Row(2101, AdTypes.INTERSTITIAL, "2101/card.png"));
        Cache("2101/icon.png", Png);
        Serve("2101/card.png", Png);

        engine.RequestInterstitialAd();
        // An interstitial needs both an icon and a card image. The cached icon is counted without
        // a download, which leaves the card as the one file missing.
        Assert.Equal(1, engine.interstitialFilesCounter);
        Assert.True(Host.StepUntil(() => File.Exists(Path.Combine(DataDir, "2101", "card.png")), 10));
        var written = Time.RealTimeAsDouble;
        Assert.False(engine.isInterstitialAdReady);

        Assert.True(Host.StepUntil(() => engine.isInterstitialAdReady, 10));
        // A second, never at once; a loaded machine may step late, so the upper bound is loose.
        Assert.InRange(Time.RealTimeAsDouble - written, 0.95, 2.0);
        // The count is back at 0 once the ad is ready, so the next request starts from nothing.
        Assert.Equal(0, engine.interstitialFilesCounter);
    }

    [Theory]
    [InlineData("climbs out", "../escape.png")]
    [InlineData("absolute", "/tmp/escape.png")]
    [InlineData("three segments", "2101/deep/icon.png")]
    [InlineData("one segment", "icon.png")]
    [InlineData("folder name", "2101/..")]
    [InlineData("not a project id", "cache/icon.png")]
    [InlineData("backslash", "2101\\icon.png")]
    [InlineData("truncated", "2101/icon.png")]
    [InlineData("oversized", "2101/icon.png")]
    [InlineData("not found", "2101/icon.png")]
    [InlineData("empty body", "2101/icon.png")]
    [InlineData("climbs through segments", "2101/../../SavedGame.json")]
    [InlineData("empty segment", "2101//icon.png")]
    [InlineData("trailing slash", "2101/icon.png/")]
    [InlineData("line break in the name", "2101/icon\n.png")]
    [InlineData("escape sequence in the name", "2101/\u001b[2Jicon.png")]
    [InlineData("device name", "2101/CON")]
    [InlineData("device name with an extension", "2101/lpt1.png")]
    [InlineData("name ending in a dot", "2101/icon.png.")]
    [InlineData("project folder is a link", "2101/icon.png")]
    [InlineData("cached file is a link", "2101/icon.png")]
    public void Unsafe_links_and_failed_downloads_cache_nothing_and_leave_the_format_not_ready(string fault, string link)
    {
        // A game save shares the data folder with the cache; its text is compared at the end to
        // show that no link or failed download touched it.
        var save = Cache("SavedGame.json", "{\"Level\":3}"u8.ToArray());
        var engine = Catalogue([2101], Row(2101, AdTypes.ICON, link));
        var outside = _outside;
        switch (fault)
        {
            case "project folder is a link":
                // The link's text is well formed here; what disqualifies it is that the folder
                // 2101 leads out of the data folder.
                Directory.CreateSymbolicLink(Path.Combine(DataDir, "2101"), outside);
                Serve(link, Png);
                break;
            case "cached file is a link":
                File.WriteAllBytes(Path.Combine(outside, "icon.png"), Png);
                Directory.CreateDirectory(Path.Combine(DataDir, "2101"));
                File.CreateSymbolicLink(Path.Combine(DataDir, link), Path.Combine(outside, "icon.png"));
                Serve(link, Png);
                break;
            case "truncated":
                _files[link] = async c =>
                {
                    // Promises 1000 bytes, sends 8 and drops the connection, so the body is
                    // shorter than announced.
                    c.Response.ContentLength = 1000;
                    await c.Response.Body.WriteAsync(Png);
                    c.Abort();
                };
                break;
            case "oversized":
                _files[link] = async c =>
                {
                    // Announces 209,715,200 bytes but sends 8, so the test does not have to
                    // transfer that much.
                    c.Response.ContentLength = 200L * 1024 * 1024;
                    await c.Response.Body.WriteAsync(Png);
                    c.Abort();
                };
                break;
            case "empty body":
                Serve(link, []);
                break;
            case "not found":
                break;
            default:
                // The server would deliver these files, so an empty cache must come from the
                // refusal of the link and not from a missing reply.
                Serve(link, Png);
                break;
        }

        // True where the link is acceptable and the reply is what fails. The two groups log
        // different lines, and in this group the server is asked exactly once.
        var safe = fault is "truncated" or "oversized" or "not found" or "empty body";
        engine.RequestIconAd();
        Assert.True(Host.StepUntil(() => Logged(safe ? "Mintora: Ads download Failed." : "is not a file link under the data folder"), 15));

        // Long enough for a download that went through to be counted.
        Host.RunFor(1.5);
        Assert.False(engine.isIconAdReady);
        // Symbolic links are left out because the linked-file case itself puts an icon.png into
        // the folder. What remains must include neither a finished image nor a .part leftover.
        var files = Directory.EnumerateFiles(DataDir, "*", SearchOption.AllDirectories)
            .Where(f => new FileInfo(f).LinkTarget == null).Select(f => Path.GetRelativePath(DataDir, f)).ToList();
        Assert.DoesNotContain(files, f => f.EndsWith(".png", StringComparison.Ordinal) || f.EndsWith(".part", StringComparison.Ordinal));
        // This path is shared with the rest of the machine, so a file found there counts only
        // together with a completed download.
        Assert.False(File.Exists("/tmp/escape.png") && Logged("Ads download Complete."));
        Assert.Equal("{\"Level\":3}", File.ReadAllText(save));
        Assert.False(Logged("Mintora: Ads download Complete."));
        // Two of the links hold a line break or an escape character; the log must not repeat them
        // raw.
        Assert.DoesNotContain(Lines, l => l.Text.Any(char.IsControl));
        Assert.Equal(safe, _asked.Count == 1);
        Assert.True(Directory.GetFiles(outside).All(f => File.ReadAllBytes(f).SequenceEqual(Png)));

        // Showing it now says it is not ready.
        AllFormats(on: true);
        // With the formats on, the shared "not enabled or not ready" message can only mean not
        // ready.
        engine.ShowIconAd();
        Assert.True(Logged("Mintora: Icon Ad either not enabled or not ready!"));
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("empty file")]
    public void A_cached_entry_that_is_not_a_whole_regular_file_is_downloaded_again_and_never_opened(string entry)
    {
        var path = Path.Combine(DataDir, "2101", "icon.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (entry == "pipe")
        {
            // Opening a pipe nobody writes to would block its reader for good.
            using var mkfifo = Process.Start("mkfifo", [path]);
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }
        else
        {
            // The file is brand new, so its age would allow reuse; its zero length is what must
            // rule it out.
            File.WriteAllBytes(path, []);
        }

        var engine = Catalogue([2101], Row(2101, AdTypes.ICON, "2101/icon.png"));
        Serve("2101/icon.png", Png);
        engine.RequestIconAd();

        // Waiting for either outcome ends the test soon after a failed download instead of running
        // out the 15 seconds.
        Assert.True(Host.StepUntil(() => engine.isIconAdReady || Logged("Ads download Failed."), 15));
        Assert.Equal(["2101/icon.png"], _asked);
        Assert.True(engine.isIconAdReady);
        Assert.Equal(Png, File.ReadAllBytes(path));
    }

    [Fact]
    public void Clean_up_deletes_only_numbered_folders_of_projects_no_longer_promoted_and_never_follows_a_link()
    {
        var outside = Directory.CreateTempSubdirectory("armorydash-outside-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(outside, "keep.txt"), "mine");
            Cache("12/icon.png", Png);
            Cache("13/icon.png", Png);
            Cache("cache/icon.png", Png);
            Cache("15/icon.png", Png);
            // Folder 14 is not promoted and is itself a link: the link must go while its target
            // stays. The link inside 15 tests the same for a folder that is deleted with its
            // contents in the second pass.
            Directory.CreateSymbolicLink(Path.Combine(DataDir, "14"), outside);
            Directory.CreateSymbolicLink(Path.Combine(DataDir, "15", "link"), outside);
            var engine = NewEngine();

            engine.projects = [12, 15];
            engine.CleanExtraAds();
            // 13 and 14 are gone; "cache" stays because its name is not a number, even though no
            // project owns it.
            Assert.Equal(["12", "15", "cache"], Directory.GetFileSystemEntries(DataDir).Select(p => Path.GetFileName(p)!).Order().ToArray());

            engine.projects = [];
            engine.CleanExtraAds();
            Assert.Equal(["cache"], Directory.GetFileSystemEntries(DataDir).Select(p => Path.GetFileName(p)!).ToArray());
            Assert.Equal("mine", File.ReadAllText(Path.Combine(outside, "keep.txt")));
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }

    [Fact]
    public void A_list_of_three_walks_positions_0_1_2_and_then_reshuffles_with_the_next_seed()
    {
        var engine = Catalogue([1, 2, 3], Row(1, AdTypes.ICON, "1/i.png"), Row(2, AdTypes.ICON, "2/i.png"), Row(3, AdTypes.ICON, "3/i.png"));
        // Copied now, because the engine's list is in a new order after the fourth request.
        var first = engine.IconAds.ToList();
        var cursors = new List<int>();

        for (var i = 0; i < 4; i++)
        {
            engine.SetNextAdCounter(AdTypes.ICON);
            cursors.Add(engine.currentIcon);
        }

        // The reshuffle starts from the current order, not from 0, 1, 2. The first build used up
        // seeds 0 to 6, so the next one is 7.
        var reshuffled = first.ToList();
        BrindleUtils.Shuffle(reshuffled, 7);
        Assert.Equal([0, 1, 2, 0], cursors);
        Assert.Equal(7, engine.seedValue);
        Assert.Equal(reshuffled, engine.IconAds);

        // A list of one reshuffles on every request after the first; all formats share the seed.
        var single = Catalogue([1], Row(1, AdTypes.ICON, "1/i.png"));
        single.SetNextAdCounter(AdTypes.ICON);
        single.SetNextAdCounter(AdTypes.ICON);
        single.SetNextAdCounter(AdTypes.BANNER);
        // The second icon request wraps and takes seed 7. The banner's first request moves its
        // cursor to 0 without a reshuffle, so the seed stays at 7.
        Assert.Equal((0, 0, 7), (single.currentIcon, single.currentBanner, single.seedValue));
    }

    [Fact]
    public void Image_and_video_cursors_belong_to_the_project_and_move_with_every_format_that_uses_them()
    {
        var engine = Catalogue(
            [5],
            Row(5, AdTypes.ICON, "5/icon.png"),
            Row(5, AdTypes.INTERSTITIAL, "5/a.png"),
            Row(5, AdTypes.INTERSTITIAL, "5/b.png"),
            Row(5, AdTypes.INTERSTITIALVIDEO, "5/a.avi"),
            Row(5, AdTypes.INTERSTITIALVIDEO, "5/b.avi"));
        var entry = engine.adData[0];
        var images = new List<int>();

        engine.AdRequestHandler(AdTypes.INTERSTITIAL);
        images.Add(entry.interstitialFileCounter);
        engine.AdRequestHandler(AdTypes.NATIVE);
        images.Add(entry.interstitialFileCounter);
        engine.AdRequestHandler(AdTypes.INTERSTITIALVIDEO);
        images.Add(entry.interstitialFileCounter);
        engine.AdRequestHandler(AdTypes.NATIVEVIDEO);

        // The two images alternate across formats: interstitial takes a.png, native b.png, and
        // interstitial video wraps back to a.png alongside its own clip.
        Assert.Equal([0, 1, 0], images);
        Assert.Equal(1, entry.interstitialVideoCounter);
        // No plain video was requested, so that cursor keeps its starting value of -1.
        Assert.Equal(-1, entry.videoFileCounter);
        Host.Settle(0.3);
        // The four requests ask for 2, 2, 3 and 2 files. The icon appears four times because the
        // server answers 404 and nothing gets cached. Both sides are sorted, as downloads may
        // arrive in any order.
        string[] files = ["5/a.png", "5/icon.png", "5/b.png", "5/icon.png", "5/a.avi", "5/a.png", "5/icon.png", "5/b.avi", "5/icon.png"];
        Assert.Equal(files.Order(StringComparer.Ordinal), _asked.Order(StringComparer.Ordinal));
    }
}
