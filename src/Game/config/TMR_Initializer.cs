using System.Globalization;
using System.Text.Json;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Web;
using BrindleInteractive.Shared;
using BrindleInteractive.Tamrack.Settings;

namespace BrindleInteractive.Tamrack;

using Vantix = BrindleInteractive.Vantix.Vantix;

/// <summary>
/// Start-up remote configuration. When it starts it keeps its object across scene loads, copies
/// the settings into the shared configuration, probes the network (every 60 s of real time
/// until a probe succeeds), fetches the project record and applies it, then fetches the ad
/// placements and hands over to the mediation facade. Nothing fetched is stored; a failed fetch
/// is logged and never retried. One per process: a second one destroys its own object.
/// </summary>
public sealed class TMR_Initializer : Component
{
    public const string ProjectPath = "/tmr/fetchproject.php";
    public const string PlacementsPath = "/tmr/fetchadplacements.php";

    /// <summary>Real seconds between two probes after a failed one.</summary>
    public const float ProbeRetrySeconds = 60f;

    /// <summary>The live initializer of this process.</summary>
    public static TMR_Initializer? Instance { get; private set; }

    protected override void OnCreate()
    {
        if (PersistentSingle.Claim(Instance, this))
        {
            Instance = this;
        }
    }

    protected override void OnStart()
    {
        SceneManager.DontDestroyOnLoad(SceneObject);
        TMRSettings.OverrideSharedData();
        StartRoutine(CheckInternetConnection(0), nameof(CheckInternetConnection));
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    internal static void ResetInstance() => Instance = null;

    private const string RetryMessage = "Could not connect to server. Please check your internet connection. Trying again after 1 minute.";

    // The failure lines of a probe without an address (offline), made at its first try.
    private (string Error, string Retry)? _noAddressLines;

    private IEnumerator<Wait> CheckInternetConnection(float waitTime)
    {
        // One routine waits and probes until the server answers: a failed probe is tried again a minute later.
        while (true)
        {
            if (waitTime > 0)
            {
                yield return Wait.RealSeconds(waitTime);
            }

            var url = ServerSettings.GetProbeUrl();
            if (url.Length == 0 && _noAddressLines is { } kept)
            {
                // Offline there is no address to probe: it fails as the first try did, without a request.
                yield return Wait.NextFrame;
                SharedUtils.ShowKitLine(kept.Error);
                SharedUtils.ShowKitLine(kept.Retry);
            }
            else
            {
                using var probe = WebRequest.Get(url).HeadersOnly().Send();
                yield return Wait.For(probe);
                if (probe.Result == WebResult.Success)
                {
                    break;
                }

                var lines = (Error: SharedUtils.KitLine(probe.Error), Retry: SharedUtils.KitLine(RetryMessage));
                if (url.Length == 0)
                {
                    _noAddressLines = lines;
                }

                SharedUtils.ShowKitLine(lines.Error);
                SharedUtils.ShowKitLine(lines.Retry);
            }

            waitTime = ProbeRetrySeconds;
        }

        SharedUtils.ShowMessage_TMR("Internet connection is available. Initializing the framework !");
        StartRoutine(FetchProjectData(), nameof(FetchProjectData));
    }

    private IEnumerator<Wait> FetchProjectData()
    {
        var projectId = TMRSettings.GetProjectID();
        if (projectId == -1)
        {
            SharedUtils.ShowError_TMR("Project Id hasn't been assigned. Please sync this project !");
            yield break;
        }

        var platform = TMRSettings.GetPlatform();
        using var request = WebRequest.Post(ServerSettings.GetBaseUrl() + ProjectPath,
        [
            Field("ProjectId", Decimal(projectId)),
            Field("Signature", TMRSettings.GetSignature() ?? string.Empty),
            Field("Version", Application.Version),
            Field("Platform", platform.ToString()),
        ]).LimitReplyTo(ReplyLimits.Record).Send();
        yield return Wait.For(request);

        if (request.Result != WebResult.Success)
        {
            SharedUtils.ShowError_TMR(request.Error);
            yield break;
        }

        var read = request.ReadText(static text => ReadReply<TMRVariables>(text, false, TryReadProjectRecord));
        yield return Wait.For(read);

        var project = ProjectAndPlatform(projectId, platform);
        var reply = read.Value;
        if (reply == null)
        {
            SharedUtils.ShowError_TMR(read.Error);
            yield break;
        }

        if (reply.IsErrorReply)
        {
            SharedUtils.ShowError_TMR("Project record not synced to server for " + project);
            yield break;
        }

        if (reply.Value is not { } record)
        {
            SharedUtils.ShowError_TMR("Project record from server rejected for " + project + ": " + reply.Problem);
            yield break;
        }

        TMRSettings.OverrideProjectSettings(record.TestAds, record.ShowAds, record.ShowCrossPromo, record.EnableLog, record.CampaignType, record.CampaignOverride);
        SharedUtils.ShowMessage_TMR("Project record fetched from server for " + project);
        TMRSettings.OverrideSharedData();
        StartRoutine(FetchProjectPlacements(), nameof(FetchProjectPlacements));

        var facade = Vantix.Instance;
        if (facade == null || !IsAlive(facade))
        {
            Log.Warning("The mediation facade (Vantix) is not in the game; the start-up configuration could not initialise it.");
            yield break;
        }

        facade.Initialize();
    }

    private IEnumerator<Wait> FetchProjectPlacements()
    {
        var projectId = TMRSettings.GetProjectID();
        if (projectId == -1)
        {
            SharedUtils.ShowError_TMR("Project Id hasn't been assigned. Please sync this project !");
            yield break;
        }

        var platform = TMRSettings.GetPlatform();
        using var request = WebRequest.Post(ServerSettings.GetBaseUrl() + PlacementsPath,
        [
            Field("ProjectId", Decimal(projectId)),
            Field("Signature", TMRSettings.GetSignature() ?? string.Empty),
            Field("Platform", platform.ToString()),
        ]).LimitReplyTo(ReplyLimits.List).Send();
        yield return Wait.For(request);

        if (request.Result != WebResult.Success)
        {
            SharedUtils.ShowError_TMR(request.Error);
            yield break;
        }

        var read = request.ReadText(static text => ReadReply<List<AdPlacements>>(text, true, TryReadPlacements));
        yield return Wait.For(read);

        var project = ProjectAndPlatform(projectId, platform);
        var reply = read.Value;
        if (reply == null)
        {
            SharedUtils.ShowError_TMR(read.Error);
            yield break;
        }

        if (reply.IsErrorReply)
        {
            SharedUtils.ShowError_TMR("Project ad placements were not synced to server for " + project);
            yield break;
        }

        if (reply.Value is not { } placements)
        {
            SharedUtils.ShowError_TMR("Project ad placements from server rejected for " + project + ": " + reply.Problem);
            yield break;
        }

        TMRSettings.OverridePlacements(placements);
        SharedUtils.ShowMessage_TMR("Project ad placements fetched from server for " + project);
    }

    /// <summary>
    /// The whole reading of one reply, run off the frame loop: the error-word test first, then the
    /// reader. <see cref="ServerReply{T}.Value"/> is set only when the reply was read whole.
    /// </summary>
    internal static ServerReply<T> ReadReply<T>(string text, bool ignoreFailed, TryRead<T> reader)
        where T : class
    {
        if (SharedUtils.HasError_TMR(text, ignoreFailed))
        {
            return new ServerReply<T>(true, null, string.Empty);
        }

        return reader(text, out var value, out var problem)
            ? new ServerReply<T>(false, value, string.Empty)
            : new ServerReply<T>(false, null, problem);
    }

    /// <summary>Reads the project record; anything but one JSON object of the record's members, with campaign values that exist, is refused.</summary>
    internal static bool TryReadProjectRecord(string text, out TMRVariables record, out string problem)
    {
        record = new TMRVariables();
        try
        {
            using (var doc = JsonDocument.Parse(text))
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                {
                    problem = "the reply is not a JSON object";
                    return false;
                }
            }

            var read = JsonSerializer.Deserialize(text, ReplyJson.Default.TMRVariables)!;
            if (!Enum.IsDefined((CampaignType)read.CampaignType) || !Enum.IsDefined((CampaignType)read.CampaignOverride))
            {
                problem = $"the campaign values {Decimal(read.CampaignType)} and {Decimal(read.CampaignOverride)} are not both campaign types (0 to 3)";
                return false;
            }

            record = read;
            problem = string.Empty;
            return true;
        }
        catch (JsonException e)
        {
            problem = "the reply is not valid JSON for the project record (" + e.Message + ")";
            return false;
        }
    }

    /// <summary>Reads the placement rows into a new table; one unknown name or type refuses the whole reply.</summary>
    internal static bool TryReadPlacements(string text, out List<AdPlacements> placements, out string problem)
    {
        placements = [];
        AdPlacementsServer[] rows;
        try
        {
            rows = JsonHelper.FromJson<AdPlacementsServer>(text);
        }
        catch (JsonException e)
        {
            problem = "the reply is not a placement list (" + e.Message + ")";
            return false;
        }

        var list = new List<AdPlacements>(rows.Length);
        for (var i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            if (!TryParseMember<PlacementNames>(row.Placement, out var name))
            {
                problem = $"row {i + 1} names the placement '{Printable(row.Placement)}', which does not exist";
                return false;
            }

            if (!TryParseMember<PlacementTypes>(row.PlacementType, out var type))
            {
                problem = $"row {i + 1} names the placement type '{Printable(row.PlacementType)}', which does not exist";
                return false;
            }

            list.Add(new AdPlacements(row.Use != 0, name, type));
        }

        placements = list;
        problem = string.Empty;
        return true;
    }

    /// <summary>A member of <typeparamref name="T"/> by its exact name or by the decimal text of its value.</summary>
    internal static bool TryParseMember<T>(string? text, out T value)
        where T : struct, Enum
    {
        value = default;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        foreach (var member in Enum.GetValues<T>())
        {
            if (string.Equals(member.ToString(), text, StringComparison.Ordinal))
            {
                value = member;
                return true;
            }
        }

        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            foreach (var member in Enum.GetValues<T>())
            {
                if (Convert.ToInt32(member, CultureInfo.InvariantCulture) == number)
                {
                    value = member;
                    return true;
                }
            }
        }

        return false;
    }

    private static KeyValuePair<string, string> Field(string name, string value) => new(name, value);

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string ProjectAndPlatform(int projectId, Platforms platform) =>
        "Project ID: " + Decimal(projectId) + " - Platform: " + platform.ToString();

    /// <summary>A server-sent name made safe for one log line (short, no control characters).</summary>
    private static string Printable(string? text)
    {
        if (text == null)
        {
            return "(none)";
        }

        var cut = text.Length > 40 ? text[..40] + "…" : text;
        return string.Create(cut.Length, cut, static (span, s) =>
        {
            for (var i = 0; i < s.Length; i++)
            {
                span[i] = char.IsControl(s[i]) ? '?' : s[i];
            }
        });
    }

    internal delegate bool TryRead<T>(string text, out T value, out string problem);

    /// <summary>One reply as read: an error reply, or the value, or why it was refused.</summary>
    internal sealed record ServerReply<T>(bool IsErrorReply, T? Value, string Problem)
        where T : class;

    /// <summary>The project record as the server sends it; members the reply leaves out keep these defaults.</summary>
    [Serializable]
    public sealed class TMRVariables
    {
        public bool TestAds = false;
        public bool ShowAds = true;
        public bool ShowCrossPromo = false;
        public bool EnableLog = false;
        public int CampaignType = 0;
        public int CampaignOverride = 0;
    }
}
