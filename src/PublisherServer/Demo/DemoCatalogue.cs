using System.Globalization;
using System.Security.Cryptography;
using ArmoryDash.PublisherServer.Domain;
using ArmoryDash.PublisherServer.Hosting;
using ArmoryDash.PublisherServer.Media;
using ArmoryDash.PublisherServer.Storage;

namespace ArmoryDash.PublisherServer.Demo;

/// <summary>
/// The demo catalogue: Armory Dash itself, exactly as the game authors it, and six other games
/// of the publisher with promotional texts and generated creatives. Seeding is repeatable: it
/// brings every demo record back to these values and redraws the files. It takes many writes and
/// seconds of drawing, so a process can die halfway: the store's setting "demo.catalogue" says
/// "building" from the first write to the last one, which sets it to "complete", and a host that
/// finds it still "building" builds the catalogue again (<see cref="NeedAsync"/>).
/// </summary>
public static class DemoCatalogue
{
    /// <summary>The game's project id.</summary>
    public const int GameProjectId = 1207;

    /// <summary>The game's authored signature. It is a setting of the game; the server keeps only its digest.</summary>
    public const string GameSignature = "bi-armorydash-7f3c9a2e5d1b4f6a8c0e2d4b6a8c1e3f";

    public const string GameName = "Armory Dash";

    public const string GameBundleId = "com.brindleinteractive.armorydash";

    internal const int VideoWidth = 320;
    internal const int VideoHeight = 180;
    internal const int VideoFramesPerSecond = 15;

    internal sealed record DemoGame(
        int Id,
        string Name,
        string Slug,
        Brand Brand,
        ProjectCategory Category,
        CampaignType Campaign,
        string Tagline,
        string[] PromoTexts,
        DemoLook Look);

    internal static readonly DemoGame[] Games =
    [
        new(GameProjectId, GameName, "armorydash", Brand.Tidecrest, ProjectCategory.Arcade, CampaignType.UniversalCampaign,
            "Grab the right weapon!",
            ["Dash, grab and throw: beat the boss at the end of every track!", "Collect the right weapons and grow your blade!"],
            new DemoLook(new Rgb(255, 140, 40), new Rgb(190, 30, 60), new Rgb(255, 214, 90), Emblem.Sword)),
        new(2101, "Skyline Drift", "skylinedrift", Brand.Emberlin, ProjectCategory.Racing, CampaignType.BrandCampaign,
            "Race the neon city",
            ["Drift through neon skylines at full throttle!", "Unlock 30 cars and own the night streets.", "One thumb, endless corners. Can you hold the line?"],
            new DemoLook(new Rgb(40, 210, 255), new Rgb(110, 40, 200), new Rgb(255, 90, 200), Emblem.Wheel)),
        new(2102, "Gem Cascade", "gemcascade", Brand.Quillfen, ProjectCategory.Puzzle, CampaignType.CategoryCampaign,
            "Match, drop, sparkle",
            ["Match sparkling gems in hundreds of levels!", "Chain cascades for huge combos and rare jewels."],
            new DemoLook(new Rgb(255, 120, 200), new Rgb(90, 30, 160), new Rgb(120, 255, 230), Emblem.Gem)),
        new(2103, "Thunder Tanks", "thundertanks", Brand.Tidecrest, ProjectCategory.Action, CampaignType.UniversalCampaign,
            "Roll out and strike",
            ["Storm the arena in a tank that hits like lightning!", "Upgrade armour, cannons and boosters, then roll out."],
            new DemoLook(new Rgb(255, 220, 50), new Rgb(30, 50, 130), new Rgb(255, 255, 140), Emblem.Bolt)),
        new(2104, "Crown Quest", "crownquest", Brand.Duskmere, ProjectCategory.Adventure, CampaignType.LocalCampaign,
            "Claim the lost crown",
            ["Explore ancient kingdoms and claim the lost crown!", "Solve riddles, dodge traps and outsmart the royal guard."],
            new DemoLook(new Rgb(40, 200, 170), new Rgb(20, 70, 110), new Rgb(255, 200, 60), Emblem.Crown)),
        new(2105, "Starfall Arcade", "starfallarcade", Brand.Tidecrest, ProjectCategory.Arcade, CampaignType.UniversalCampaign,
            "Catch the falling stars",
            ["Catch falling stars and light up the night sky!", "Quick rounds, big scores: beat your friends today."],
            new DemoLook(new Rgb(255, 90, 160), new Rgb(40, 40, 150), new Rgb(255, 240, 110), Emblem.Star)),
        new(2106, "Shield Siege", "shieldsiege", Brand.Emberlin, ProjectCategory.Strategy, CampaignType.BrandCampaign,
            "Hold the castle walls",
            ["Build your walls, raise your shields and hold the siege!", "Plan every tower and turn back wave after wave."],
            new DemoLook(new Rgb(120, 230, 90), new Rgb(20, 90, 60), new Rgb(255, 250, 200), Emblem.Shield)),
    ];

    /// <summary>The game's placements: all seven points, each on, with a mix of types.</summary>
    internal static readonly PlacementRecord[] GamePlacements =
    [
        new(PlacementName.MainMenu, PlacementType.Network, 1),
        new(PlacementName.LevelSelection, PlacementType.Network, 1),
        new(PlacementName.PlayerSelection, PlacementType.CrossPromo, 1),
        new(PlacementName.LoadingScreen, PlacementType.CrossPromo, 1),
        new(PlacementName.PauseScreen, PlacementType.Network, 1),
        new(PlacementName.LevelComplete, PlacementType.Both, 1),
        new(PlacementName.LevelFailed, PlacementType.Both, 1),
    ];

    /// <summary>The game's banner rows: smart banner at the bottom, 30 s between interstitials.</summary>
    internal static readonly BannerRow[] GameBanners =
    [
        new(Platform.Google, (int)BannerSize.SMART, 2, 30.0),
        new(Platform.Apple, (int)BannerSize.SMART, 2, 30.0),
        new(Platform.Amazon, (int)BannerSize.BANNER, 2, 30.0),
    ];

    /// <summary>Test ids: every value says "test" so nobody takes it for a live key.</summary>
    internal static IEnumerable<AdIdRow> GameAdIds() =>
        from platform in new[] { Platform.Google, Platform.Apple, Platform.Amazon }
        from network in WireNames.MediationNetworks
        select new AdIdRow(
            platform,
            network,
            string.Create(CultureInfo.InvariantCulture, $"test-{network.ToLowerInvariant()}-{platform.ToString().ToLowerInvariant()}-{GameProjectId}"));

    /// <summary>The creative files of every demo game, in the order they are recorded.</summary>
    internal static readonly (AdType Type, string File)[] CreativeFiles =
    [
        (AdType.ICON, "icon.png"),
        (AdType.INTERSTITIAL, "interstitial-1.png"),
        (AdType.INTERSTITIAL, "interstitial-2.png"),
        (AdType.NATIVE, "native.png"),
        (AdType.BANNER, "banner.png"),
        (AdType.VIDEO, "video.avi"),
        (AdType.INTERSTITIALVIDEO, "interstitial-video.avi"),
    ];

    /// <summary>The store setting that records how far the last seeding got.</summary>
    internal const string StateSetting = "demo.catalogue";

    private const string Building = "building";
    private const string Complete = "complete";

    /// <summary>Whether a host asked to keep a demo catalogue must build it, and why.</summary>
    public enum Need
    {
        None,
        EmptyStore,
        Unfinished,
    }

    /// <summary>
    /// Whether the catalogue must be built: the store holds no project, or the last seeding did
    /// not finish. With <paramref name="ownDemo"/> (the store is the demo a host builds for itself)
    /// a catalogue from before the progress setting existed that has every demo project but no
    /// creative at all counts as unfinished too.
    /// </summary>
    public static async Task<Need> NeedAsync(IPublisherStore store, bool ownDemo, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(store);
        var projects = await store.ListProjectsAsync(ct);
        if (projects.Count == 0)
            return Need.EmptyStore;
        var state = await store.GetSettingAsync(StateSetting, ct);
        if (state == Building)
            return Need.Unfinished;
        if (ownDemo && state is null && Games.All(g => projects.Any(p => p.Id == g.Id))
            && (await store.GetCreativesAsync(Games.Select(g => g.Id).ToList(), ct)).Count == 0)
            return Need.Unfinished;
        return Need.None;
    }

    public static async Task SeedAsync(IPublisherStore store, CreativeFolder creatives, ServerLog log, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(creatives);
        ArgumentNullException.ThrowIfNull(log);

        // First write: from here until the last one, an interrupted seeding is recognisable.
        await store.SetSettingAsync(StateSetting, Building, ct);

        foreach (var game in Games)
        {
            var isGame = game.Id == GameProjectId;
            var settings = isGame
                ? new ProjectSettings(TestAds: true, ShowAds: true, ShowCrossPromo: true, EnableLog: true, CampaignType.UniversalCampaign, CampaignType.UniversalCampaign)
                : new ProjectSettings(TestAds: true, ShowAds: true, ShowCrossPromo: true, EnableLog: false, game.Campaign, CampaignType.UniversalCampaign);

            // The other demo games get a fresh random signature: nobody needs it, and it is
            // never printed; an operator can set a known one with the admin commands.
            var digest = SignatureDigest.Compute(isGame ? GameSignature : "bi-" + game.Slug + "-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)));
            if (!await store.CreateProjectAsync(game.Id, digest, settings, ct))
                await store.UpdateProjectAsync(game.Id, isGame ? digest : null, settings, ct);

            foreach (var platform in Enum.GetValues<Platform>())
            {
                var bundle = isGame ? GameBundleId : "com.brindleinteractive." + game.Slug;
                await store.UpsertPlatformRecordAsync(
                    new PlatformRecord(game.Id, platform, game.Name, game.Brand, game.Category, bundle, "1.0.0", 1, StoreLink(platform, bundle, game.Id)),
                    ct);
            }

            await store.ClearPromoTextsAsync(game.Id, ct);
            foreach (var text in game.PromoTexts)
                await store.AddPromoTextAsync(game.Id, text, ct);
        }

        foreach (var placement in GamePlacements)
            await store.SetPlacementAsync(GameProjectId, placement, ct);
        foreach (var banner in GameBanners)
            await store.SetBannerRowAsync(GameProjectId, banner, ct);
        foreach (var id in GameAdIds())
            await store.SetAdIdAsync(GameProjectId, id, ct);

        // Crown Quest runs a local campaign: its own short list.
        await store.AddPromotionAsync(2104, GameProjectId, ct);
        await store.AddPromotionAsync(2104, 2103, ct);
        await store.AddPromotionAsync(2104, 2106, ct);

        // Drawing and encoding dominate; every file is its own work item.
        var work = Games.SelectMany(game => CreativeFiles.Select(creative => (Game: game, creative.Type, creative.File)));
        await Parallel.ForEachAsync(work, ct, async (item, token) =>
        {
            var bytes = Render(item.Game, item.File);
            await creatives.WriteAsync(item.Game.Id, item.File, bytes, token);
        });
        foreach (var game in Games)
        {
            foreach (var (type, file) in CreativeFiles)
                await store.AddCreativeAsync(game.Id, type, file, ct);
        }

        await store.SetSettingAsync(StateSetting, Complete, ct);

        log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Demo catalogue ready: project {GameProjectId} ({GameName}) and {Games.Length - 1} promoted games with {CreativeFiles.Length} creatives each."));
    }

    internal static byte[] Render(DemoGame game, string file) => file switch
    {
        "icon.png" => ImageEncoder.Png(CreativeArt.Icon(game.Look)),
        "interstitial-1.png" => ImageEncoder.Png(CreativeArt.Interstitial(game.Name, game.Tagline, game.Look, 0)),
        "interstitial-2.png" => ImageEncoder.Png(CreativeArt.Interstitial(game.Name, game.Tagline, game.Look, 1)),
        "native.png" => ImageEncoder.Png(CreativeArt.Native(game.Name, game.Tagline, game.Look)),
        "banner.png" => ImageEncoder.Png(CreativeArt.Banner(game.Name, game.Look)),
        "video.avi" => Video(game, style: 0, seconds: 4),
        "interstitial-video.avi" => Video(game, style: 1, seconds: 5),
        _ => throw new ArgumentOutOfRangeException(nameof(file), file, "Not a demo creative."),
    };

    private static byte[] Video(DemoGame game, int style, double seconds)
    {
        var frames = CreativeArt.VideoFrames(game.Name, game.Look, style, seconds, VideoFramesPerSecond)
            .Select(frame => ImageEncoder.Jpeg(frame, 82))
            .ToList();
        return AviWriter.Write(frames, VideoWidth, VideoHeight, VideoFramesPerSecond);
    }

    /// <summary>The store page a tap on a house ad opens.</summary>
    internal static string StoreLink(Platform platform, string bundleId, int projectId) => platform switch
    {
        Platform.Apple => string.Create(CultureInfo.InvariantCulture, $"https://apps.apple.com/app/id{6400000000L + projectId}"),
        Platform.Amazon => "https://www.amazon.com/gp/mas/dl/android?p=" + bundleId,
        _ => "https://play.google.com/store/apps/details?id=" + bundleId,
    };
}
