/*
 * Turns the server's records into JSON strings for its replies. Each public writer supplies a
 * callback that names the members. Row lists pass through Wrapped, which builds the envelope and
 * calls back once per row, while single records go straight to Write, which owns the buffer and
 * the Utf8JsonWriter. Nothing mutable is shared between calls. Member names and their order are
 * spelled out by hand, so renaming a C# property leaves the wire format unchanged.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using ArmoryDash.PublisherServer.Domain;
using ArmoryDash.PublisherServer.Storage;

namespace ArmoryDash.PublisherServer.Http;

/// <summary>One creative row of the house-ad file list as it goes on the wire.</summary>
internal sealed record CreativeRow(string Name, int Project, AdType AdType, string FileLink, string DownloadLink);

/// <summary>
/// Writers of the JSON replies, member by member in the order the games declare them, compact,
/// without a trailing line feed. List replies are an object whose "Data" member holds the rows.
/// Replies go out as plain text with nosniff, so only what JSON itself needs is escaped.
/// </summary>
internal static class WireJson
{
    /// <summary>
    /// With validation on, the writer throws InvalidOperationException when a callback produces a
    /// malformed structure, such as a value in an object without a name, instead of sending broken
    /// JSON.
    /// </summary>
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = false,
        SkipValidation = false,
    };

    /// <summary>
    /// A bare object without the "Data" envelope. The two campaign members go out as integers, so
    /// their numeric values are part of the wire format.
    /// </summary>
    public static string ProjectRecord(ProjectSettings s) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteBoolean("TestAds", s.TestAds);
        w.WriteBoolean("ShowAds", s.ShowAds);
        w.WriteBoolean("ShowCrossPromo", s.ShowCrossPromo);
        w.WriteBoolean("EnableLog", s.EnableLog);
        w.WriteNumber("CampaignType", (int)s.CampaignType);
        w.WriteNumber("CampaignOverride", (int)s.CampaignOverride);
        w.WriteEndObject();
    });

    public static string Placements(IReadOnlyList<PlacementRecord> rows) => Wrapped(rows, (w, p) =>
    {
        w.WriteString("Placement", p.Name.ToString());
        w.WriteString("PlacementType", p.Type.ToString());
        w.WriteNumber("Use", p.Use);
    });

    public static string BannerRows(IReadOnlyList<BannerRow> rows) => Wrapped(rows, (w, b) =>
    {
        w.WriteString("Platform", b.Platform.ToString());
        w.WriteNumber("BannerSize", b.BannerSize);
        w.WriteNumber("BannerPosition", b.BannerPosition);
        // Written raw because WriteNumber would put 15 as 15, whereas FloatText gives 15.0.
        w.WritePropertyName("AdTimer");
        w.WriteRawValue(FloatText(b.AdTimer));
    });

    public static string AdIdRows(IReadOnlyList<AdIdRow> rows) => Wrapped(rows, (w, a) =>
    {
        w.WriteString("Platform", a.Platform.ToString());
        w.WriteString("Network", a.Network);
        w.WriteString("AdKey", a.AdKey);
    });

    public static string ProjectIds(IReadOnlyList<int> ids) => Wrapped(ids, (w, id) => w.WriteNumber("Id", id));

    public static string PromoTexts(IReadOnlyList<PromoText> rows) => Wrapped(rows, (w, t) =>
    {
        w.WriteNumber("Project", t.ProjectId);
        w.WriteString("PromoMessage", t.Message);
    });

    public static string CreativeRows(IReadOnlyList<CreativeRow> rows) => Wrapped(rows, (w, c) =>
    {
        w.WriteString("Name", c.Name);
        w.WriteNumber("Project", c.Project);
        w.WriteNumber("AdType", (int)c.AdType);
        w.WriteString("FileLink", c.FileLink);
        w.WriteString("DownloadLink", c.DownloadLink);
    });

    public static string Region(bool inEeaOrUnknown) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteBoolean("is_request_in_eea_or_unknown", inEeaOrUnknown);
        w.WriteEndObject();
    });

    /// <summary>A float as the games' own writers put it: always with a decimal point.</summary>
    public static string FloatText(double value)
    {
        // NaN and the infinities have no JSON number form, so they go out as 0.0.
        if (!double.IsFinite(value))
            value = 0;
        // The invariant culture keeps a decimal comma out of the JSON. 0.5 stays as it is, 15
        // becomes 15.0, and 1E+16 is left alone because a suffix after the exponent would make it
        // invalid.
        var text = value.ToString("R", CultureInfo.InvariantCulture);
        return text.Contains('.', StringComparison.Ordinal) || text.Contains('E', StringComparison.Ordinal) ? text : text + ".0";
    }

    /// <summary>
    /// The callback runs inside an open row object, so it writes only named members. An empty list
    /// gives {"Data":[]}.
    /// </summary>
    private static string Wrapped<T>(IReadOnlyList<T> rows, Action<Utf8JsonWriter, T> writeMembers) => Write(w =>
    {
        w.WriteStartObject();
        w.WriteStartArray("Data");
        foreach (var row in rows)
        {
            w.WriteStartObject();
            writeMembers(w, row);
            w.WriteEndObject();
        }

        w.WriteEndArray();
        w.WriteEndObject();
    });

    private static string Write(Action<Utf8JsonWriter> body)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        // Disposing the writer flushes its last bytes into the buffer, so the text may be read
        // only after this block.
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
            body(writer);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }
}
