/*
 * Answers the games' HTTP requests: Map binds the routes to handler methods, which read from the
 * store and the creatives folder and write short JSON or text replies. Most form handlers begin
 * with OpenProjectRequestAsync, which reads the form and checks project, signature and platform;
 * the creative-row handler does its own checks because its form names other projects. A helper
 * that returns null has already written the reply, so its caller must return without writing more.
 * Form refusals pass through RefuseAsync (status 200) or RefuseUnreadableAsync (an error status).
 * The instance's own fields are set once in the constructor, so requests share no changing state
 * here.
 */
using System.Globalization;
using System.Text;
using ArmoryDash.PublisherServer.Domain;
using ArmoryDash.PublisherServer.Hosting;
using ArmoryDash.PublisherServer.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Primitives;

namespace ArmoryDash.PublisherServer.Http;

/// <summary>
/// The publisher endpoints. Every form request names a project and carries its owner's
/// signature; the project must exist, the signature must hash to the stored digest and the
/// platform must be one of the four names, or the reply is an error text the games recognise.
/// Validation failures are answered with HTTP 200 and the text, as the games expect; only
/// transport-level problems (too large, busy, unknown address, missing file) use error statuses.
/// </summary>
internal sealed class PublisherEndpoints
{
    public const string ProjectPath = "/tmr/fetchproject.php";
    public const string PlacementsPath = "/tmr/fetchadplacements.php";
    public const string MediationPath = "/vx/fetchServerAdIds.php";
    public const string PromotedProjectsPath = "/brindleads/scripts/fetchcpproject.php";
    public const string CreativeRowsPath = "/brindleads/scripts/fetchcpadurl.php";
    /// <summary>
    /// Must keep its trailing slash, because Map appends the catch-all route segment directly to
    /// it.
    /// </summary>
    public const string CreativesPrefix = "/brindleads/ads/";
    public const string RegionPath = "/getconfig/pubvendors";
    public const string ProbePath = "/probe";

    /// <summary>Most projects one creative-row request may ask for.</summary>
    public const int MaxRequestedProjects = 256;

    private const string JsonType = "application/json; charset=utf-8";
    /// <summary>
    /// Also used for replies made of two JSON texts joined by a newline, since such a body is not
    /// one JSON document.
    /// </summary>
    private const string TextType = "text/plain; charset=utf-8";

    private readonly IPublisherStore _store;
    private readonly CreativeFolder _creatives;
    private readonly ServerLog _log;
    /// <summary>
    /// Null leaves the region answer to the stored setting, which is then read on each region
    /// request; true or false wins without touching the store.
    /// </summary>
    private readonly bool? _regionOverride;

    public PublisherEndpoints(IPublisherStore store, CreativeFolder creatives, ServerLog log, bool? regionOverride)
    {
        _store = store;
        _creatives = creatives;
        _log = log;
        _regionOverride = regionOverride;
    }

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapPost(ProjectPath, FetchProjectAsync);
        routes.MapPost(PlacementsPath, FetchPlacementsAsync);
        routes.MapPost(MediationPath, FetchMediationAsync);
        routes.MapPost(PromotedProjectsPath, FetchPromotedProjectsAsync);
        routes.MapPost(CreativeRowsPath, FetchCreativeRowsAsync);
        // The catch-all segment takes slashes too, so a link made of a project part and a file
        // name arrives whole and ServeCreativeAsync can take it apart.
        routes.MapGet(CreativesPrefix + "{**link}", ServeCreativeAsync);
        routes.MapGet(RegionPath, RegionAsync);
        routes.MapMethods(ProbePath, ["GET", "HEAD"], ProbeAsync);
    }

    // ------------------------------------------------------------------ endpoints

    private async Task FetchProjectAsync(HttpContext context)
    {
        // The platform record is required here although the reply is built from the project's
        // settings alone, so a build on an unregistered platform is refused rather than given the
        // settings.
        var request = await OpenProjectRequestAsync(context, "project record", requirePlatformRecord: true);
        if (request is null)
            return;
        await WriteAsync(context, WireJson.ProjectRecord(request.Project.Settings), JsonType);
    }

    private async Task FetchPlacementsAsync(HttpContext context)
    {
        var request = await OpenProjectRequestAsync(context, "placements", requirePlatformRecord: true);
        if (request is null)
            return;
        // The store call is tied to RequestAborted, as in the other handlers, so work for a client
        // that has gone away can be cancelled.
        var placements = await _store.GetPlacementsAsync(request.Project.Id, context.RequestAborted);
        await WriteAsync(context, WireJson.Placements(placements), JsonType);
    }

    private async Task FetchMediationAsync(HttpContext context)
    {
        // The mediation rows belong to the project, not to one platform record, so a build may
        // ask for them before its platform record exists; the platform name is still checked.
        var request = await OpenProjectRequestAsync(context, "mediation ids", requirePlatformRecord: false);
        if (request is null)
            return;
        var ct = context.RequestAborted;
        var banners = await _store.GetBannerRowsAsync(request.Project.Id, ct);
        var ids = await _store.GetAdIdRowsAsync(request.Project.Id, ct);
        // Only when both lists are empty is the plain no-data text sent. If one has rows, both
        // lines are written, so the ids are still found on the second line when there are no
        // banners.
        if (banners.Count == 0 && ids.Count == 0)
        {
            await WriteAsync(context, ReplyText.NoData, TextType);
            return;
        }

        await WriteAsync(context, WireJson.BannerRows(banners) + "\n" + WireJson.AdIdRows(ids), TextType);
    }

    /// <summary>
    /// Replies with two lines, the promoted project ids and their promo texts. CampaignSelector
    /// makes the choice from the requester's campaign type, brand and category, its local list and
    /// the platform's catalogue.
    /// </summary>
    private async Task FetchPromotedProjectsAsync(HttpContext context)
    {
        var request = await OpenProjectRequestAsync(context, "promoted projects", requirePlatformRecord: true);
        if (request is null)
            return;
        var form = request.Form;
        // The || stops at the first failing field, so error holds that field's message: with Brand
        // missing, Category is not looked at.
        if (!TryField(form, "Brand", out var brandText, out var error) || !TryField(form, "Category", out var categoryText, out error))
        {
            await RefuseAsync(context, "promoted projects", error);
            return;
        }

        // The parsed value is discarded; the check exists to refuse names outside the enum.
        if (!WireNames.TryParseExact<Brand>(brandText, out _))
        {
            await RefuseAsync(context, "promoted projects", ReplyText.UnknownName("brand", brandText, WireNames.List<Brand>()));
            return;
        }

        if (!WireNames.TryParseExact<ProjectCategory>(categoryText, out _))
        {
            await RefuseAsync(context, "promoted projects", ReplyText.UnknownName("category", categoryText, WireNames.List<ProjectCategory>()));
            return;
        }

        // Brand and category come from the server's own record of the requesting project on
        // this platform; the form's copies only have to be valid names.
        var ct = context.RequestAborted;
        var own = await _store.FindPlatformRecordAsync(request.Project.Id, request.Platform, ct);
        // OpenProjectRequestAsync has already checked the platform through the project, but this
        // is a separate read of the store, so an absent record is handled again instead of being
        // dereferenced.
        if (own is null)
        {
            await RefuseAsync(context, "promoted projects", ReplyText.NoPlatformRecord(request.Project.Id, request.Platform.ToString()));
            return;
        }

        // The local promotions are read for a LocalCampaign alone; other campaign types hand the
        // selector an empty list and save the query.
        var localList = request.Project.Settings.CampaignType == CampaignType.LocalCampaign
            ? await _store.GetLocalPromotionsAsync(request.Project.Id, ct)
            : [];
        var catalogue = await _store.GetCatalogueAsync(request.Platform, ct);
        var promoted = CampaignSelector.Select(
            request.Project.Id, request.Project.Settings.CampaignType, own.Brand, own.Category, localList, catalogue);

        // Nothing to promote is a normal outcome: the reply keeps its two-line shape with two
        // empty lists, unlike the case below where projects were chosen but have no texts.
        if (promoted.Count == 0)
        {
            await WriteAsync(context, WireJson.ProjectIds([]) + "\n" + WireJson.PromoTexts([]), TextType);
            return;
        }

        // Maps each id to its place in the selection, so the texts follow the selector's order and
        // not the store's. For promoted ids 7, 3 the map is 7→0, 3→1, and project 7's texts come
        // first, sorted by Position. ToDictionary throws on a repeated key, so the selection must
        // hold distinct ids, and the lookup needs every returned text to belong to one of them.
        var order = promoted.Select((id, index) => (id, index)).ToDictionary(p => p.id, p => p.index);
        var texts = (await _store.GetPromoTextsAsync(promoted, ct))
            .OrderBy(t => order[t.ProjectId])
            .ThenBy(t => t.Position)
            .ToList();
        if (texts.Count == 0)
        {
            await WriteAsync(context, ReplyText.NoPromoMessageSynced, TextType);
            return;
        }

        // The first line lists all promoted ids, including any project that has no text on the
        // second line, as long as at least one text was found.
        await WriteAsync(context, WireJson.ProjectIds(promoted) + "\n" + WireJson.PromoTexts(texts), TextType);
    }

    /// <summary>
    /// Lists the creative files of the requested projects on one platform. The form is checked
    /// completely before the store is asked anything, then the signature is checked, and only then
    /// are rows read.
    /// </summary>
    private async Task FetchCreativeRowsAsync(HttpContext context)
    {
        const string what = "creative rows";
        var form = await ReadFormAsync(context, what);
        if (form is null)
            return;

        // This request names the promoted projects, not the requesting one, so the signature is
        // checked against every project: it must belong to at least one.
        if (!TryField(form, "Signature", out var signature, out var error)
            || !TryField(form, "Platform", out var platformText, out error)
            || !TryField(form, "Count", out var countText, out error))
        {
            await RefuseAsync(context, what, error);
            return;
        }

        if (!WireNames.TryParseExact<Platform>(platformText, out var platform))
        {
            await RefuseAsync(context, what, ReplyText.UnknownName("platform", platformText, WireNames.List<Platform>()));
            return;
        }

        // NumberStyles.None accepts digits alone, so a sign, a blank or an empty value is refused
        // and count cannot be negative. The number of keys starting with ProjectId must equal it:
        // Count=2 with three such keys is refused. Count=2 with ProjectId1 and ProjectId3 passes
        // here, but the loop below then reports ProjectId2 as missing.
        if (!int.TryParse(countText, NumberStyles.None, CultureInfo.InvariantCulture, out var count)
            || count > MaxRequestedProjects
            || form.Keys.Count(k => k.StartsWith("ProjectId", StringComparison.Ordinal)) != count)
        {
            await RefuseAsync(context, what, ReplyText.BadCount(MaxRequestedProjects));
            return;
        }

        var ids = new List<int>(count);
        for (var k = 1; k <= count; k++)
        {
            var field = "ProjectId" + k.ToString(CultureInfo.InvariantCulture);
            if (!TryField(form, field, out var idText, out error))
            {
                await RefuseAsync(context, what, error);
                return;
            }

            // A negative number is accepted as a number; it is treated like any other id and
            // yields no rows unless the store has a record for it.
            if (!int.TryParse(idText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var id))
            {
                await RefuseAsync(context, what, ReplyText.NotANumber(field));
                return;
            }

            // A repeated id is dropped and keeps its first position, so no project's rows appear
            // twice and the reply follows the order asked for. The linear search stays cheap
            // because count is capped at MaxRequestedProjects.
            if (!ids.Contains(id))
                ids.Add(id);
        }

        var ct = context.RequestAborted;
        // The store receives the digest, not the signature itself. This runs even for Count=0, so
        // an empty row list is also given only to a caller with a known signature.
        if (!await _store.IsSignatureKnownAsync(SignatureDigest.Compute(signature), ct))
        {
            await RefuseAsync(context, what, ReplyText.SignatureMismatch, "signature matches no project");
            return;
        }

        var rows = new List<CreativeRow>();
        if (ids.Count > 0)
        {
            // ToDictionary needs at most one record per project on this platform and throws
            // otherwise. The lookup on the next line accepts many creatives per project and gives
            // an empty sequence for a project with none.
            var records = (await _store.GetPlatformRecordsAsync(ids, platform, ct)).ToDictionary(r => r.ProjectId);
            var creatives = (await _store.GetCreativesAsync(ids, ct)).ToLookup(c => c.ProjectId);
            foreach (var id in ids)
            {
                // A project without a record on this platform is not published there; it gets no rows.
                if (!records.TryGetValue(id, out var record))
                    continue;
                foreach (var creative in creatives[id])
                {
                    if (!_creatives.Exists(creative))
                    {
                        _log.Warn($"Creative file {creative.FileLink} is listed but is not a file of the creatives folder (missing, or reached through a symbolic link); left out of the reply.");
                        continue;
                    }

                    // Name and download link come from the platform record, while type and file
                    // link come from the creative, so the same file can be listed with a different
                    // download link on another platform.
                    rows.Add(new CreativeRow(record.Name, id, creative.Type, creative.FileLink, record.DownloadLink));
                }
            }
        }

        await WriteAsync(context, WireJson.CreativeRows(rows), JsonType);
    }

    private async Task ServeCreativeAsync(HttpContext context)
    {
        var link = context.Request.RouteValues["link"] as string;
        // The link is text from the client; nothing below uses it directly, only the project id
        // and file name parsed from it.
        if (!CreativeFolder.TryParseLink(link, out var projectId, out var fileName))
        {
            _log.Warn($"Refused creative request for '{ReplyText.Quote(link)}': not a file link of the creatives folder.");
            await WriteAsync(context, ReplyText.InvalidFileLink, TextType, StatusCodes.Status400BadRequest);
            return;
        }

        // Only files that a creative row names are served, whatever else the folder holds.
        var rows = await _store.GetCreativesAsync([projectId], context.RequestAborted);
        // The comparison is ordinal, so a name that differs only in letter case gets 404 even
        // where the file system ignores case.
        if (!rows.Any(c => string.Equals(c.FileName, fileName, StringComparison.Ordinal)))
        {
            await WriteAsync(context, ReplyText.FileNotFound, TextType, StatusCodes.Status404NotFound);
            return;
        }

        // A null stream comes with a refusal reason or without one. Both give the client the same
        // 404; the reason goes to the log alone.
        var stream = _creatives.OpenRead(projectId, fileName, out var refusal);
        if (stream is null)
        {
            if (refusal is not null)
                _log.Warn($"Refused creative {projectId.ToString(CultureInfo.InvariantCulture)}/{fileName}: {refusal}");
            await WriteAsync(context, ReplyText.FileNotFound, TextType, StatusCodes.Status404NotFound);
            return;
        }

        // The reply reads from the handle that was checked, and disposes it.
        var result = Results.Stream(
            stream,
            ContentTypeOf(Path.GetExtension(fileName)),
            fileDownloadName: null,
            lastModified: File.GetLastWriteTimeUtc(stream.SafeFileHandle),
            entityTag: null,
            enableRangeProcessing: true);
        // Executing the result sets status and headers itself: with range processing on, a valid
        // Range header gets a 206 part, and the last-modified time lets a conditional request be
        // answered 304 without the body.
        await result.ExecuteAsync(context);
    }

    private async Task RegionAsync(HttpContext context)
    {
        var inEea = _regionOverride ?? await ReadRegionSettingAsync(context.RequestAborted);
        await WriteAsync(context, WireJson.Region(inEea), JsonType);
    }

    /// <summary>
    /// Does not touch the store, so a good answer shows that the server handles requests, not that
    /// its database can be read. HEAD gets the default status 200 and no body.
    /// </summary>
    private static Task ProbeAsync(HttpContext context) =>
        HttpMethods.IsHead(context.Request.Method)
            ? Task.CompletedTask
            : WriteAsync(context, ReplyText.Alive, TextType);

    /// <summary>
    /// Falls back to true whenever the setting gives no clear answer. "False" yields false, because
    /// bool.TryParse ignores case; a missing setting yields true silently; "0" does not parse, so
    /// it yields true with a warning.
    /// </summary>
    private async Task<bool> ReadRegionSettingAsync(CancellationToken ct)
    {
        var stored = await _store.GetSettingAsync(SettingKeys.InEeaOrUnknown, ct);
        if (stored is null)
            return true;
        if (bool.TryParse(stored, out var value))
            return value;
        _log.Warn($"The region setting holds '{ReplyText.Quote(stored)}', not true or false; answering 'in the EEA or unknown'.");
        return true;
    }

    // ------------------------------------------------------------------ request checks

    private sealed record ProjectRequest(IFormCollection Form, ProjectRecord Project, Platform Platform);

    /// <summary>
    /// Reads the form and checks ProjectId, Signature and Platform. Returns null after writing
    /// the error reply when anything is wrong.
    /// </summary>
    private async Task<ProjectRequest?> OpenProjectRequestAsync(HttpContext context, string what, bool requirePlatformRecord)
    {
        var form = await ReadFormAsync(context, what);
        if (form is null)
            return null;

        // These checks need only the form, so a malformed request is refused before the store is
        // queried.
        if (!TryField(form, "ProjectId", out var idText, out var error)
            || !TryField(form, "Signature", out var signature, out error)
            || !TryField(form, "Platform", out var platformText, out error))
        {
            await RefuseAsync(context, what, error);
            return null;
        }

        if (!int.TryParse(idText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var projectId))
        {
            await RefuseAsync(context, what, ReplyText.NotANumber("ProjectId"));
            return null;
        }

        if (!WireNames.TryParseExact<Platform>(platformText, out var platform))
        {
            await RefuseAsync(context, what, ReplyText.UnknownName("platform", platformText, WireNames.List<Platform>()));
            return null;
        }

        var project = await _store.FindProjectAsync(projectId, context.RequestAborted);
        if (project is null)
        {
            await RefuseAsync(context, what, ReplyText.UnknownProject(projectId));
            return null;
        }

        // The log line names the project while the client receives the general mismatch text.
        if (!SignatureDigest.Matches(project.SignatureDigest, signature))
        {
            await RefuseAsync(context, what, ReplyText.SignatureMismatch,
                FormattableString.Invariant($"signature does not match project {projectId}"));
            return null;
        }

        // Checked after the signature, so which platforms a project has is told only to a caller
        // that proved ownership.
        if (requirePlatformRecord && !project.HasPlatform(platform))
        {
            await RefuseAsync(context, what, ReplyText.NoPlatformRecord(projectId, platform.ToString()));
            return null;
        }

        return new ProjectRequest(form, project, platform);
    }

    /// <summary>Reads the request's form, or writes the error reply and returns null.</summary>
    private async Task<IFormCollection?> ReadFormAsync(HttpContext context, string what)
    {
        if (!context.Request.HasFormContentType)
        {
            await RefuseAsync(context, what, ReplyText.NotAForm);
            return null;
        }

        // BadHttpRequestException derives from IOException, so its catch must stay ahead of the
        // IOException one, or oversized and slow bodies would be reported as incomplete forms.
        // When the client has gone away, the filter on the last catch lets the exception pass on,
        // since nobody is left to read a reply.
        try
        {
            return await context.Request.ReadFormAsync(context.RequestAborted);
        }
        catch (BadHttpRequestException e)
        {
            // The client's fault, whatever it was: a body over the limit, one that arrived too
            // slowly, or broken framing. Answered with its own status, logged as a warning.
            var (reply, reason) = e.StatusCode switch
            {
                StatusCodes.Status413PayloadTooLarge => (ReplyText.BodyTooLarge, "the body is larger than the limit."),
                StatusCodes.Status408RequestTimeout => (ReplyText.BodyTooSlow, "the body arrived too slowly."),
                _ => (ReplyText.UnreadableBody, e.Message),
            };
            await RefuseUnreadableAsync(context, what, e.StatusCode, reply, reason);
        }
        catch (InvalidDataException e)
        {
            // The form reader's own rules: field count, key and value length, multipart framing.
            await RefuseUnreadableAsync(context, what, StatusCodes.Status400BadRequest, ReplyText.UnreadableForm(e.Message), e.Message);
        }
        catch (IOException) when (!context.RequestAborted.IsCancellationRequested)
        {
            // A multipart body that stops before its closing boundary.
            const string reason = "The form ends before its last part is complete.";
            await RefuseUnreadableAsync(context, what, StatusCodes.Status400BadRequest, ReplyText.UnreadableForm(reason), reason);
        }

        // Reached only from the catch blocks, each of which has already written the reply.
        return null;
    }

    /// <summary>
    /// Counterpart of RefuseAsync for a form that could not be read: it logs a warning instead of
    /// an info line and sends the given error status. The reply goes to the client, the reason to
    /// the log.
    /// </summary>
    private Task RefuseUnreadableAsync(HttpContext context, string what, int status, string reply, string reason)
    {
        _log.Warn($"Refused {what} request from {context.Connection.RemoteIpAddress}: {reason}");
        return WriteAsync(context, reply, TextType, status);
    }

    /// <summary>
    /// Succeeds when the field occurs exactly once. An empty value counts as present, so
    /// "ProjectId=" passes here and is refused by the caller's number check, while
    /// "ProjectId=5&amp;ProjectId=6" is refused as repeated rather than one value being picked. On
    /// failure value is empty and error holds the reply text.
    /// </summary>
    private static bool TryField(IFormCollection form, string name, out string value, out string error)
    {
        value = "";
        error = "";
        if (!form.TryGetValue(name, out StringValues values) || values.Count == 0)
        {
            error = ReplyText.MissingField(name);
            return false;
        }

        if (values.Count > 1)
        {
            error = ReplyText.RepeatedField(name);
            return false;
        }

        value = values[0] ?? "";
        return true;
    }

    /// <summary>
    /// Logs the reason if there is one, otherwise the reply text, and answers with status 200.
    /// Callers must return afterwards, because the response is then written.
    /// </summary>
    private Task RefuseAsync(HttpContext context, string what, string reply, string? reason = null)
    {
        // The reason never includes a signature; the reply text never does either.
        _log.Info($"Refused {what} request from {context.Connection.RemoteIpAddress}: {reason ?? reply}");
        return WriteAsync(context, reply, TextType);
    }

    internal static async Task WriteAsync(HttpContext context, string text, string contentType, int status = StatusCodes.Status200OK)
    {
        // Encoded first because ContentLength counts bytes, not characters: "é" is one character
        // but two bytes in UTF-8. Status and headers must be set before the body write, which
        // starts the response and fixes them.
        var bytes = Encoding.UTF8.GetBytes(text);
        context.Response.StatusCode = status;
        context.Response.ContentType = contentType;
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
    }

    /// <summary>
    /// Expects the extension with its dot, as Path.GetExtension returns it. Invariant upper-casing
    /// makes ".gif" and ".GIF" match whatever the server's culture; an unlisted or empty extension
    /// is sent as plain binary data.
    /// </summary>
    internal static string ContentTypeOf(string extension) => extension.ToUpperInvariant() switch
    {
        ".PNG" => "image/png",
        ".JPG" or ".JPEG" => "image/jpeg",
        ".GIF" => "image/gif",
        ".WEBP" => "image/webp",
        ".AVI" => "video/x-msvideo",
        ".MP4" => "video/mp4",
        ".WEBM" => "video/webm",
        _ => "application/octet-stream",
    };
}
