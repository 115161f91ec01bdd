using System.Globalization;
using System.Runtime.InteropServices;
using ArmoryDash.PublisherServer.Demo;
using ArmoryDash.PublisherServer.Domain;
using ArmoryDash.PublisherServer.Hosting;
using ArmoryDash.PublisherServer.Storage;

namespace ArmoryDash.PublisherServer.Admin;

/// <summary>
/// The command line: <c>serve</c> (the default), <c>init</c>, <c>seed-demo</c> and the admin
/// commands that edit the catalogue. Exit codes: 0 done, 1 could not be done, 2 mistyped.
/// </summary>
public static class Cli
{
    public const string DefaultUrls = "http://127.0.0.1:5080";

    // Upper bounds of the serve options: far above any sensible setting, low enough that a
    // mistyped extra digit is caught instead of reserving memory or threads for it.
    private const long MaxConcurrencyLimit = 100_000;
    private const long MaxQueueLimit = 1_000_000;
    private const long MaxBodyLimit = 64L * 1024 * 1024;
    private const long MaxConnectionLimit = 1_000_000;

    private static readonly HashSet<string> Flags = new(StringComparer.Ordinal) { "quiet", "log-requests", "seed-demo-when-empty", "help" };

    private const string Usage = """
        Usage: ArmoryDash.PublisherServer [command] [options]

          serve --data DIR [--db DATABASE] [--urls URL] [--log-requests] [--seed-demo-when-empty]
                [--max-concurrency N] [--queue N] [--max-body-bytes N] [--in-eea-or-unknown true|false]
                [--max-connections N] [--max-connections-per-peer N]
                                        run the server (the default command; URL defaults to http://127.0.0.1:5080)
          init --data DIR               create or migrate the database and the creatives folder
          seed-demo --data DIR          build the demo catalogue (repeatable)

          project add --data DIR --id N (--signature S | --signature-file FILE|-)
                      [--test-ads B] [--show-ads B] [--show-cross-promo B] [--enable-log B]
                      [--campaign-type T] [--campaign-override T]
          project set --data DIR --id N [the same options, all optional]
          project remove|show --data DIR --id N
          project list --data DIR
          platform set --data DIR --project N --platform P [--name NAME] [--brand B] [--category C]
                       [--bundle-id ID] [--version V] [--build-code N] [--download-link URL]
          platform remove --data DIR --project N --platform P
          placement set --data DIR --project N --name PLACEMENT --type Network|CrossPromo|Both [--use 0|1]
          placement remove --data DIR --project N --name PLACEMENT
          banner set --data DIR --project N --platform P --size S --position 1|2 --timer SECONDS
          banner remove --data DIR --project N --platform P
          adid set --data DIR --project N --platform P --network NETWORK --key VALUE
          adid remove --data DIR --project N --platform P --network NETWORK
          promote add|remove --data DIR --project N --target M     (the project's own campaign list)
          promo add --data DIR --project N --text TEXT
          promo clear --data DIR --project N
          creative add --data DIR --project N --type TYPE --file PATH [--name FILE]
          creative remove --data DIR --project N --name FILE
          creative list --data DIR --project N
          region set --data DIR --in-eea-or-unknown true|false
          region show --data DIR

        Every command takes --db postgres://USER:PASSWORD@HOST:PORT/DATABASE (or a Host=...; connection
        string) to work on a PostgreSQL database shared by several instances; without it the setting
        ARMORYDASH_PUBLISHER_DB is used, and without that the SQLite file in the data folder. Creatives
        always live in DIR/creatives, which instances over one database share (a mounted folder).

        Names (platform, brand, category, campaign, placement, ad type) are the members' names in
        any letter case, or their numbers. Signatures are stored only as SHA-256 digests and never shown.
        """;

    public static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TextWriter error, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        try
        {
            var line = new CommandLine(args, Flags);
            var words = line.Words;
            if (line.Flag("help") || (words.Count > 0 && words[0] is "help"))
            {
                await output.WriteLineAsync(Usage);
                return 0;
            }

            var command = words.Count == 0 ? "serve" : words[0];
            var sub = words.Count > 1 ? words[1] : "";
            if (words.Count > (command is "serve" or "init" or "seed-demo" ? 1 : 2))
                throw new UsageException($"Unexpected word '{words[^1]}'.");

            return command switch
            {
                "serve" => await ServeAsync(line, output, ct),
                "init" => await WithStore(line, output, (store, _) =>
                {
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Database ready at schema version {store.SchemaVersion}."));
                    return Task.CompletedTask;
                }),
                "seed-demo" => await WithStore(line, output, async (store, dir) =>
                {
                    var creatives = new CreativeFolder(Path.Combine(dir, CreativeFolder.FolderName));
                    await DemoCatalogue.SeedAsync(store, creatives, new ServerLog(output.WriteLine), ct);
                }),
                "project" => await ProjectAsync(line, sub, output, ct),
                "platform" => await PlatformAsync(line, sub, output, ct),
                "placement" => await PlacementAsync(line, sub, output, ct),
                "banner" => await BannerAsync(line, sub, output, ct),
                "adid" => await AdIdAsync(line, sub, output, ct),
                "promote" => await PromoteAsync(line, sub, output, ct),
                "promo" => await PromoAsync(line, sub, output, ct),
                "creative" => await CreativeAsync(line, sub, output, ct),
                "region" => await RegionAsync(line, sub, output, ct),
                _ => throw new UsageException($"Unknown command '{command}'. Run with --help for the list."),
            };
        }
        catch (UsageException e)
        {
            await error.WriteLineAsync("Error: " + e.Message);
            await error.WriteLineAsync("Run with --help for the list of commands.");
            return 2;
        }
        catch (CommandFailedException e)
        {
            await error.WriteLineAsync("Error: " + e.Message);
            return 1;
        }
        catch (PublisherStoreException e)
        {
            await error.WriteLineAsync("Error: " + e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            await error.WriteLineAsync("Error: " + e.Message);
            return 1;
        }
    }

    // ------------------------------------------------------------------ serve

    private static async Task<int> ServeAsync(CommandLine line, TextWriter output, CancellationToken ct)
    {
        var urls = line.Optional("urls") ?? DefaultUrls;
        if (!PublisherServerHost.TryParseUrls(urls, out _, out var urlError))
            throw new UsageException("--urls: " + urlError);
        var options = new PublisherServerOptions
        {
            DataDirectory = DataFolder(line),
            Database = Database(line),
            Urls = urls,
            // One console line per request costs more than answering it; on when asked for.
            // (--quiet, the old way to turn it off, is still accepted.)
            LogRequests = line.Flag("log-requests") & !line.Flag("quiet"),
            SeedDemoWhenEmpty = line.Flag("seed-demo-when-empty"),
            InEeaOrUnknown = line.OptionalBool("in-eea-or-unknown"),
            LogSink = l => output.WriteLine(DateTimeOffset.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + l),
        };
        if (line.OptionalInRange("max-concurrency", 1, MaxConcurrencyLimit) is { } concurrency)
            options.MaxConcurrentRequests = (int)concurrency;
        if (line.OptionalInRange("queue", 0, MaxQueueLimit) is { } queue)
            options.RequestQueueLimit = (int)queue;
        if (line.OptionalInRange("max-body-bytes", 1, MaxBodyLimit) is { } body)
            options.MaxRequestBodyBytes = body;
        if (line.OptionalInRange("max-connections", 1, MaxConnectionLimit) is { } connections)
            options.MaxConnections = connections;

        // Behind a proxy every client shares the proxy's address: raise this to the total then.
        if (line.OptionalInRange("max-connections-per-peer", 1, MaxConnectionLimit) is { } perPeer)
            options.MaxConnectionsPerPeer = (int)perPeer;
        line.EnsureAllUsed();

        using var stop = CancellationTokenSource.CreateLinkedTokenSource(ct);
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.Cancel();
        }

        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

        await using var host = await PublisherServerHost.StartAsync(options, stop.Token);
        await output.WriteLineAsync($"Serving {host.BaseUrl} (probe {host.ProbeUrl}); press Ctrl+C to stop.");
        try
        {
            await Task.Delay(Timeout.Infinite, stop.Token);
        }
        catch (OperationCanceledException)
        {
        }

        return 0;
    }

    // ------------------------------------------------------------------ projects

    private static Task<int> ProjectAsync(CommandLine line, string sub, TextWriter output, CancellationToken ct) => sub switch
    {
        "add" => WithStore(line, output, async (store, _) =>
        {
            var id = ProjectId(line, "id");
            var signature = ReadSignature(line) ?? throw new UsageException("--signature or --signature-file is required.");
            var settings = ReadSettings(line, ProjectSettings.Default);
            line.EnsureAllUsed();
            if (!await store.CreateProjectAsync(id, SignatureDigest.Compute(signature), settings, ct))
                throw new CommandFailedException(Invariant($"Project {id} already exists; use 'project set' to change it."));
            await output.WriteLineAsync(Invariant($"Project {id} added."));
        }),
        "set" => WithStore(line, output, async (store, _) =>
        {
            var id = ProjectId(line, "id");
            var project = await RequireProject(store, id, ct);
            var signature = ReadSignature(line);
            var settings = ReadSettings(line, project.Settings);
            line.EnsureAllUsed();
            await store.UpdateProjectAsync(id, signature is null ? null : SignatureDigest.Compute(signature), settings, ct);
            await output.WriteLineAsync(Invariant($"Project {id} updated{(signature is null ? "" : " (new signature)")}."));
        }),
        "remove" => WithStore(line, output, async (store, dir) =>
        {
            var id = ProjectId(line, "id");
            line.EnsureAllUsed();
            var creatives = await store.GetCreativesAsync([id], ct);
            if (!await store.DeleteProjectAsync(id, ct))
                throw new CommandFailedException(Invariant($"There is no project {id}."));
            var folder = new CreativeFolder(Path.Combine(dir, CreativeFolder.FolderName));
            foreach (var creative in creatives)
                folder.Delete(id, creative.FileName);
            await output.WriteLineAsync(Invariant($"Project {id} removed with its records and {creatives.Count} creative file(s)."));
        }),
        "list" => WithStore(line, output, async (store, _) =>
        {
            line.EnsureAllUsed();
            foreach (var project in await store.ListProjectsAsync(ct))
                await output.WriteLineAsync(Describe(project));
        }),
        "show" => WithStore(line, output, async (store, _) =>
        {
            var id = ProjectId(line, "id");
            line.EnsureAllUsed();
            var project = await RequireProject(store, id, ct);
            await output.WriteLineAsync(Describe(project));
            foreach (var record in await store.GetPlatformRecordsAsync(id, ct))
                await output.WriteLineAsync($"  platform {record.Platform}: \"{record.Name}\" {record.Brand} {record.Category} {record.BundleId} {record.DownloadLink}");
            foreach (var placement in await store.GetPlacementsAsync(id, ct))
                await output.WriteLineAsync(Invariant($"  placement {placement.Name}: {placement.Type}, use {placement.Use}"));
            foreach (var banner in await store.GetBannerRowsAsync(id, ct))
                await output.WriteLineAsync(Invariant($"  banner {banner.Platform}: size {banner.BannerSize}, position {banner.BannerPosition}, timer {banner.AdTimer}"));
            foreach (var adId in await store.GetAdIdRowsAsync(id, ct))
                await output.WriteLineAsync($"  id {adId.Platform} {adId.Network}: {adId.AdKey}");
            var promoted = await store.GetLocalPromotionsAsync(id, ct);
            if (promoted.Count > 0)
                await output.WriteLineAsync("  own campaign list: " + string.Join(", ", promoted.Select(p => p.ToString(CultureInfo.InvariantCulture))));
            foreach (var text in await store.GetPromoTextsAsync([id], ct))
                await output.WriteLineAsync($"  promo: {text.Message}");
            foreach (var creative in await store.GetCreativesAsync([id], ct))
                await output.WriteLineAsync($"  creative {creative.Type}: {creative.FileLink}");
        }),
        _ => throw new UsageException("Use 'project add', 'set', 'remove', 'list' or 'show'."),
    };

    private static string Describe(ProjectRecord p) =>
        Invariant($"{p.Id}: test-ads {p.Settings.TestAds}, show-ads {p.Settings.ShowAds}, show-cross-promo {p.Settings.ShowCrossPromo}, ")
        + Invariant($"enable-log {p.Settings.EnableLog}, campaign {p.Settings.CampaignType}, override {p.Settings.CampaignOverride}, ")
        + "platforms " + (p.Platforms.Count == 0 ? "none" : string.Join("/", p.Platforms));

    private static string? ReadSignature(CommandLine line)
    {
        var direct = line.Optional("signature");
        var file = line.Optional("signature-file");
        if (direct is not null && file is not null)
            throw new UsageException("Give either --signature or --signature-file, not both.");
        var signature = file switch
        {
            null => direct,
            "-" => Console.In.ReadLine(),
            _ => File.ReadAllText(file),
        };
        if (signature is null)
            return null;
        signature = signature.Trim();
        if (!SignatureDigest.HasValidLength(signature))
        {
            throw new UsageException(Invariant(
                $"A signature has {SignatureDigest.MinLength} to {SignatureDigest.MaxLength} characters; this one has {signature.Length}."));
        }

        return signature;
    }

    private static ProjectSettings ReadSettings(CommandLine line, ProjectSettings current) => new(
        line.OptionalBool("test-ads") ?? current.TestAds,
        line.OptionalBool("show-ads") ?? current.ShowAds,
        line.OptionalBool("show-cross-promo") ?? current.ShowCrossPromo,
        line.OptionalBool("enable-log") ?? current.EnableLog,
        line.OptionalEnum<CampaignType>("campaign-type") ?? current.CampaignType,
        line.OptionalEnum<CampaignType>("campaign-override") ?? current.CampaignOverride);

    // ------------------------------------------------------------------ platform records

    private static Task<int> PlatformAsync(CommandLine line, string sub, TextWriter output, CancellationToken ct) => sub switch
    {
        "set" => WithStore(line, output, async (store, _) =>
        {
            var id = ProjectId(line, "project");
            var platform = line.RequiredEnum<Platform>("platform");
            await RequireProject(store, id, ct);
            var old = await store.FindPlatformRecordAsync(id, platform, ct);
            var name = line.Optional("name") ?? old?.Name ?? throw new UsageException("--name is required for a new platform record.");
            var brand = line.OptionalEnum<Brand>("brand") ?? old?.Brand ?? throw new UsageException("--brand is required for a new platform record.");
            var category = line.OptionalEnum<ProjectCategory>("category") ?? old?.Category ?? throw new UsageException("--category is required for a new platform record.");
            var bundle = line.Optional("bundle-id") ?? old?.BundleId ?? throw new UsageException("--bundle-id is required for a new platform record.");
            var version = line.Optional("version") ?? old?.Version ?? "";
            var build = line.OptionalInt("build-code") ?? old?.BuildCode ?? 0;
            var link = line.Optional("download-link") ?? old?.DownloadLink ?? "";
            line.EnsureAllUsed();
            CheckText("--name", name, 100);
            CheckText("--bundle-id", bundle, 200);
            CheckText("--version", version, 50);
            CheckText("--download-link", link, 500);
            if (link.Length > 0 && !(Uri.TryCreate(link, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)))
                throw new UsageException("--download-link must be an http or https address.");
            await store.UpsertPlatformRecordAsync(new PlatformRecord(id, platform, name, brand, category, bundle, version, build, link), ct);
            await output.WriteLineAsync(Invariant($"Project {id}: {platform} record {(old is null ? "added" : "updated")}."));
        }),
        "remove" => WithStore(line, output, async (store, _) =>
        {
            var id = ProjectId(line, "project");
            var platform = line.RequiredEnum<Platform>("platform");
            line.EnsureAllUsed();
            Found(await store.DeletePlatformRecordAsync(id, platform, ct), Invariant($"Project {id} has no {platform} record."));
            await output.WriteLineAsync(Invariant($"Project {id}: {platform} record removed."));
        }),
        _ => throw new UsageException("Use 'platform set' or 'platform remove'."),
    };

    // ------------------------------------------------------------------ placements

    private static Task<int> PlacementAsync(CommandLine line, string sub, TextWriter output, CancellationToken ct) => sub switch
    {
        "set" => WithStore(line, output, async (store, _) =>
        {
            var id = ProjectId(line, "project");
            var name = line.RequiredEnum<PlacementName>("name");
            var type = line.RequiredEnum<PlacementType>("type");
            var use = line.OptionalInt("use") ?? 1;
            line.EnsureAllUsed();
            await RequireProject(store, id, ct);
            await store.SetPlacementAsync(id, new PlacementRecord(name, type, use), ct);
            await output.WriteLineAsync(Invariant($"Project {id}: placement {name} is {type}, use {use}."));
        }),
        "remove" => WithStore(line, output, async (store, _) =>
        {
            var id = ProjectId(line, "project");
            var name = line.RequiredEnum<PlacementName>("name");
            line.EnsureAllUsed();
            Found(await store.DeletePlacementAsync(id, name, ct), Invariant($"Project {id} has no placement {name}."));
            await output.WriteLineAsync(Invariant($"Project {id}: placement {name} removed."));
        }),
        _ => throw new UsageException("Use 'placement set' or 'placement remove'."),
    };

    // ------------------------------------------------------------------ mediation rows

    private static Task<int> BannerAsync(CommandLine line, string sub, TextWriter output, CancellationToken ct) => sub switch
    {
        "set" => WithStore(line, output, async (store, _) =>
        {
            var id = ProjectId(line, "project");
            var platform = line.RequiredEnum<Platform>("platform");
            var size = line.RequiredEnum<BannerSize>("size");
            var position = line.RequiredInt("position");
            var timer = line.OptionalDouble("timer") ?? throw new UsageException("--timer is required.");
            line.EnsureAllUsed();
            if (position is not (1 or 2))
                throw new UsageException("--position is 1 (top) or 2 (bottom).");
            if (timer is < 0 or > 3600)
                throw new UsageException("--timer is a number of seconds from 0 to 3600.");
            await RequireProject(store, id, ct);
            await store.SetBannerRowAsync(id, new BannerRow(platform, (int)size, position, timer), ct);
            await output.WriteLineAsync(Invariant($"Project {id}: {platform} banner {size}, position {position}, timer {timer} s."));
        }),
        "remove" => WithStore(line, output, async (store, _) =>
        {
            var id = ProjectId(line, "project");
            var platform = line.RequiredEnum<Platform>("platform");
            line.EnsureAllUsed();
            Found(await store.DeleteBannerRowAsync(id, platform, ct), Invariant($"Project {id} has no {platform} banner row."));
            await output.WriteLineAsync(Invariant($"Project {id}: {platform} banner row removed."));
        }),
        _ => throw new UsageException("Use 'banner set' or 'banner remove'."),
    };

    private static Task<int> AdIdAsync(CommandLine line, string sub, TextWriter output, CancellationToken ct) => sub switch
    {
        "set" => WithStore(line, output, async (store, _) =>
        {
            var id = ProjectId(line, "project");
            var platform = line.RequiredEnum<Platform>("platform");
            var network = Network(line.Required("network"));
            var key = line.Required("key").Trim();
            line.EnsureAllUsed();
            CheckText("--key", key, 200);
            if (key.Contains("no data", StringComparison.OrdinalIgnoreCase))
                throw new UsageException("--key must not contain 'No Data': the game would read the whole reply as 'no mediation data'.");
            await RequireProject(store, id, ct);
            await store.SetAdIdAsync(id, new AdIdRow(platform, network, key), ct);
            await output.WriteLineAsync(Invariant($"Project {id}: {platform} {network} set."));
        }),
        "remove" => WithStore(line, output, async (store, _) =>
        {
            var id = ProjectId(line, "project");
            var platform = line.RequiredEnum<Platform>("platform");
            var network = Network(line.Required("network"));
            line.EnsureAllUsed();
            Found(await store.DeleteAdIdAsync(id, platform, network, ct), Invariant($"Project {id} has no {platform} {network}."));
            await output.WriteLineAsync(Invariant($"Project {id}: {platform} {network} removed."));
        }),
        _ => throw new UsageException("Use 'adid set' or 'adid remove'."),
    };

    private static string Network(string text) =>
        WireNames.MediationNetworks.FirstOrDefault(n => string.Equals(n, text, StringComparison.OrdinalIgnoreCase))
        ?? throw new UsageException($"--network: '{text}' is not one of {string.Join(", ", WireNames.MediationNetworks)}.");

    // ------------------------------------------------------------------ house-ad catalogue

    private static Task<int> PromoteAsync(CommandLine line, string sub, TextWriter output, CancellationToken ct) => sub switch
    {
        "add" => WithStore(line, output, async (store, _) =>
        {
            var id = ProjectId(line, "project");
            var target = ProjectId(line, "target");
            line.EnsureAllUsed();
            if (id == target)
                throw new UsageException("A project does not promote itself.");
            await RequireProject(store, id, ct);
            await RequireProject(store, target, ct);
            await store.AddPromotionAsync(id, target, ct);
            await output.WriteLineAsync(Invariant($"Project {id} now lists {target} in its own campaign."));
        }),
        "remove" => WithStore(line, output, async (store, _) =>
        {
            var id = ProjectId(line, "project");
            var target = ProjectId(line, "target");
            line.EnsureAllUsed();
            Found(await store.RemovePromotionAsync(id, target, ct), Invariant($"Project {id} does not list {target}."));
            await output.WriteLineAsync(Invariant($"Project {id} no longer lists {target}."));
        }),
        _ => throw new UsageException("Use 'promote add' or 'promote remove'."),
    };

    private static Task<int> PromoAsync(CommandLine line, string sub, TextWriter output, CancellationToken ct) => sub switch
    {
        "add" => WithStore(line, output, async (store, _) =>
        {
            var id = ProjectId(line, "project");
            var text = line.Required("text").Trim();
            line.EnsureAllUsed();
            CheckText("--text", text, 300);
            await RequireProject(store, id, ct);
            await store.AddPromoTextAsync(id, text, ct);
            await output.WriteLineAsync(Invariant($"Project {id}: promotional text added."));
        }),
        "clear" => WithStore(line, output, async (store, _) =>
        {
            var id = ProjectId(line, "project");
            line.EnsureAllUsed();
            var removed = await store.ClearPromoTextsAsync(id, ct);
            await output.WriteLineAsync(Invariant($"Project {id}: {removed} promotional text(s) removed."));
        }),
        _ => throw new UsageException("Use 'promo add' or 'promo clear'."),
    };

    private static Task<int> CreativeAsync(CommandLine line, string sub, TextWriter output, CancellationToken ct) => sub switch
    {
        "add" => WithStore(line, output, async (store, dir) =>
        {
            var id = ProjectId(line, "project");
            var type = line.RequiredEnum<AdType>("type");
            var source = line.Required("file");
            var name = line.Optional("name") ?? Path.GetFileName(source);
            line.EnsureAllUsed();
            if (!CreativeFolder.IsValidFileName(name) || name.EndsWith(".part", StringComparison.OrdinalIgnoreCase))
                throw new UsageException($"'{name}' is not a usable creative name: letters, digits, '.', '-' and '_' only, not starting with a dot.");
            CheckText("--name", name, 100);
            if (!File.Exists(source))
                throw new CommandFailedException($"There is no file {source}.");
            await RequireProject(store, id, ct);
            var folder = new CreativeFolder(Path.Combine(dir, CreativeFolder.FolderName));
            await folder.ImportAsync(id, source, name, ct);
            await store.AddCreativeAsync(id, type, name, ct);
            await output.WriteLineAsync(Invariant($"Project {id}: {type} creative {id}/{name} added."));
        }),
        "remove" => WithStore(line, output, async (store, dir) =>
        {
            var id = ProjectId(line, "project");
            var name = line.Required("name");
            line.EnsureAllUsed();
            if (!CreativeFolder.IsValidFileName(name))
                throw new UsageException($"'{name}' is not a creative name.");
            Found(await store.RemoveCreativeAsync(id, name, ct), Invariant($"Project {id} has no creative {name}."));
            new CreativeFolder(Path.Combine(dir, CreativeFolder.FolderName)).Delete(id, name);
            await output.WriteLineAsync(Invariant($"Project {id}: creative {name} removed."));
        }),
        "list" => WithStore(line, output, async (store, _) =>
        {
            var id = ProjectId(line, "project");
            line.EnsureAllUsed();
            foreach (var creative in await store.GetCreativesAsync([id], ct))
                await output.WriteLineAsync($"{creative.Type} {creative.FileLink}");
        }),
        _ => throw new UsageException("Use 'creative add', 'remove' or 'list'."),
    };

    private static Task<int> RegionAsync(CommandLine line, string sub, TextWriter output, CancellationToken ct) => sub switch
    {
        "set" => WithStore(line, output, async (store, _) =>
        {
            var value = line.OptionalBool("in-eea-or-unknown") ?? throw new UsageException("--in-eea-or-unknown true|false is required.");
            line.EnsureAllUsed();
            await store.SetSettingAsync(SettingKeys.InEeaOrUnknown, value ? "true" : "false", ct);
            await output.WriteLineAsync($"The region endpoint now answers is_request_in_eea_or_unknown = {(value ? "true" : "false")}.");
        }),
        "show" => WithStore(line, output, async (store, _) =>
        {
            line.EnsureAllUsed();
            var value = await store.GetSettingAsync(SettingKeys.InEeaOrUnknown, ct) ?? "true";
            await output.WriteLineAsync($"is_request_in_eea_or_unknown = {value}");
        }),
        _ => throw new UsageException("Use 'region set' or 'region show'."),
    };

    // ------------------------------------------------------------------ helpers

    private static async Task<int> WithStore(CommandLine line, TextWriter output, Func<IPublisherStore, string, Task> action)
    {
        var dir = DataFolder(line);
        Directory.CreateDirectory(dir);
        Directory.CreateDirectory(Path.Combine(dir, CreativeFolder.FolderName));
        await using var store = await PublisherStores.OpenAsync(Database(line), dir, output.WriteLine, CancellationToken.None);
        await action(store, dir);
        line.EnsureAllUsed();
        return 0;
    }

    /// <summary>The PostgreSQL database from --db or the environment; none means SQLite in the data folder.</summary>
    private static string? Database(CommandLine line) =>
        line.Optional("db") is { Length: > 0 } option ? option : Environment.GetEnvironmentVariable(PublisherStores.DatabaseVariable);

    /// <summary>
    /// The full path of --data. It may not exist yet (it is created), but neither it nor a
    /// folder above it may be a file.
    /// </summary>
    private static string DataFolder(CommandLine line)
    {
        var given = line.Required("data");
        string dir;
        try
        {
            dir = Path.GetFullPath(given);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new UsageException($"--data: '{given}' is not a usable folder path.");
        }

        for (var path = dir; !string.IsNullOrEmpty(path); path = Path.GetDirectoryName(path))
        {
            if (File.Exists(path))
            {
                throw new UsageException(path == dir
                    ? $"--data: '{given}' is a file, not a folder."
                    : $"--data: '{given}' lies under '{path}', which is a file, not a folder.");
            }

            if (Directory.Exists(path))
                break;
        }

        return dir;
    }

    private static int ProjectId(CommandLine line, string option)
    {
        var id = line.RequiredInt(option);
        return id > 0 ? id : throw new UsageException($"--{option} must be a positive project id.");
    }

    private static async Task<ProjectRecord> RequireProject(IPublisherStore store, int id, CancellationToken ct) =>
        await store.FindProjectAsync(id, ct) ?? throw new CommandFailedException(Invariant($"There is no project {id}."));

    private static void Found(bool found, string message)
    {
        if (!found)
            throw new CommandFailedException(message);
    }

    /// <summary>
    /// The games take a reply for an error when it contains certain words anywhere, so a
    /// text that would travel in a reply must not contain them.
    /// </summary>
    internal static void CheckText(string option, string text, int maxLength)
    {
        if (text.Length > maxLength)
            throw new UsageException(Invariant($"{option} is longer than {maxLength} characters."));
        if (text.Any(char.IsControl))
            throw new UsageException($"{option} must not contain line breaks or control characters.");
        foreach (var word in new[] { "failed", "sorry", "invalid", "mismatch", "no promo message synced" })
        {
            if (text.Contains(word, StringComparison.OrdinalIgnoreCase))
                throw new UsageException($"{option} must not contain '{word}': the games would read the whole reply as an error.");
        }
    }

    private static string Invariant(FormattableString text) => FormattableString.Invariant(text);
}
