/*
 * Reads each sample text twice, once with the type information from RecordJson or ReplyJson and
 * once by reflection with older options, and requires the same outcome. The Readers table links a
 * short name to both ways of reading, and each row of Texts pairs such a name with a text. Outcome
 * turns a value or a refusal into one string, so the theory needs a single comparison. The closing
 * fact guards against both ways refusing the shipped records alike, which the comparison alone
 * would accept.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using ArmoryDash.Content.Scenes;
using BrindleInteractive.BrindleAds;
using BrindleInteractive.Shared;
using BrindleInteractive.Tamrack;
using BrindleInteractive.Tamrack.Settings;
using BrindleInteractive.Vantix;

namespace ArmoryDash.Game.Tests.Config;

/// <summary>
/// The readers made at build time take every text exactly as the run-time reflection readers
/// with the game's earlier options took it: the same values, the same refusals. Each text is
/// read both ways and the results are compared member by member.
/// </summary>
public sealed class JsonReaderFormatTests
{
    /// <summary>
    /// Options for authored records: public fields are filled, comments and trailing commas are
    /// allowed, and enums may be given by name or by number, as in "Platform": 2.
    /// </summary>
    private static readonly JsonSerializerOptions Records = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>
    /// Without IncludeFields only properties are filled, and without the enum converter names are
    /// not read as enum values.
    /// </summary>
    private static readonly JsonSerializerOptions Reminders = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Server replies are read strictly: a comment or a trailing comma, as in {"TestAds":true,}, is
    /// refused, and both readers must refuse it.
    /// </summary>
    private static readonly JsonSerializerOptions Replies = new() { IncludeFields = true };

    /// <summary>
    /// Used only to write results out for comparison. Default options throw on infinity and NaN,
    /// and a number such as 1E+40 is beyond the range of a float, so the named literals let such a
    /// value be compared too.
    /// </summary>
    private static readonly JsonSerializerOptions Dump = new() { IncludeFields = true, NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals };

    /// <summary>
    /// Has to stay below the option fields. Static initialisers run in the order they are written,
    /// so moved above them the table would hold null options, and the reflection side would quietly
    /// fall back to the defaults.
    /// </summary>
    private static readonly Dictionary<string, (JsonTypeInfo Made, JsonSerializerOptions Before)> Readers = new()
    {
        ["TMRSettings"] = (RecordJson.Default.TMRSettings, Records),
        ["ServerSettings"] = (RecordJson.Default.ServerSettings, Records),
        ["VXSettings"] = (RecordJson.Default.VXSettings, Records),
        ["BrandPages"] = (RecordJson.Default.BrandPages, Records),
        ["Reminders"] = (RecordJson.Default.RemindersRecord, Reminders),
        ["project record"] = (ReplyJson.Default.TMRVariables, Replies),
        ["placements"] = (ReplyJson.Default.WrapperAdPlacementsServer, Replies),
        ["banners"] = (ReplyJson.Default.WrapperBannerData, Replies),
        ["ad ids"] = (ReplyJson.Default.WrapperAdIdData, Replies),
        ["promoted ids"] = (ReplyJson.Default.WrapperCrossPromoId, Replies),
        ["promo texts"] = (ReplyJson.Default.WrapperPromoText, Replies),
        ["creative rows"] = (ReplyJson.Default.WrapperCrossPromoURL, Replies),
        ["region"] = (ReplyJson.Default.GoogleServiceResponse, Replies),
    };

    /// <summary>
    /// The rows carry no expected result, because the reflection reader supplies it, so refused
    /// texts belong here as much as good ones. The property "platform" does not match Platform,
    /// since names are compared by case, while the enum value "apple" is accepted, since the
    /// converter ignores case. A new row needs a first column that is a key of Readers.
    /// </summary>
    public static TheoryData<string, string> Texts => new()
    {
        { "TMRSettings", Authored("BrindleInteractive/Tamrack/TMRSettings") },
        { "TMRSettings", """{ /* a note */ "Platform": 2, "ProjectOrientation": "Portrait", "Unknown": [1, {}], "FadeSpeed": 2.5, "PromoText_1": null, }""" },
        { "TMRSettings", """{ "AdPlacement": [{ "Use": true, "PlacementName": 3, "PlacementType": "Both" }], "ProjectData_Apple": null }""" },
        { "TMRSettings", """{ "Platform": "Nowhere" }""" },
        { "TMRSettings", """{ "platform": "Apple", "ProjectID": "12" }""" },
        { "TMRSettings", """{ "Platform": "apple" }""" },
        { "TMRSettings", "null" },
        { "TMRSettings", "[1]" },
        { "ServerSettings", Authored("BrindleInteractive/Tamrack/ServerSettings") },
        { "ServerSettings", "{ \"BaseUrl\": null, // a note\n \"ProbeUrl\": \"http://127.0.0.1:1/probe\", }" },
        { "VXSettings", Authored("BrindleInteractive/Vantix/VXSettings") },
        { "VXSettings", """{ "Brand": 1, "BannerSize": "LARGE", "Google_IDs": { "ISKey": "k", "AdmobAppId": "a", "FBAppId": "f", "GAGameKey": "g", "GASecretKey": "s", "FPGameId": "p", "FPAPIKey": "q", "downloadLink": "d" }, "SKAdNetworkIDs": ["x", "y"] }""" },
        { "VXSettings", """{ "banner_Google": { "Platform": "Google", "BannerSize": 1, "BannerPosition": 2, "AdTimer": 30.5 }, "TimerValue": 1e1 }""" },
        { "VXSettings", """{ "BannerSize": "HUGE" }""" },
        { "BrandPages", Authored("BrindleInteractive/Vantix/BrandPages") },
        { "BrandPages", """{ "Pages": { "Tidecrest": { "Privacy": "p", "Terms": null }, "": {} }, }""" },
        { "BrandPages", """{ "Pages": null }""" },
        { "Reminders", Authored("BrindleInteractive/Tamrack/Reminders") },
        { "Reminders", """{ "TimeValue": 12.5, "Title": "T", "Messages": ["a", "b",], /* end */ }""" },
        { "Reminders", """{ "TimeValue": "12" }""" },
        { "project record", """{"TestAds":true,"ShowAds":false,"ShowCrossPromo":true,"EnableLog":true,"CampaignType":2,"CampaignOverride":1}""" },
        { "project record", """{"testads":true,"CampaignType":3,"Extra":"x"}""" },
        { "project record", """{"CampaignType":"2"}""" },
        { "project record", """{"TestAds":1}""" },
        { "project record", """{"TestAds":true,}""" },
        { "project record", """{"TestAds":true /* note */}""" },
        { "placements", """{"Data":[{"Placement":"MainMenu","PlacementType":"Network","Use":1},{"Placement":"LevelFailed","PlacementType":"Both","Use":0,"Other":true}]}""" },
        { "placements", """{"Data":[{"Placement":"MainMenu","PlacementType":"Network"}]}""" },
        { "placements", """{"Data":[null]}""" },
        { "placements", """{"data":[]}""" },
        { "banners", """{"Data":[{"Platform":"Google","BannerSize":1,"BannerPosition":2,"AdTimer":30.0},{"Platform":"Apple","BannerSize":0,"BannerPosition":0,"AdTimer":1E+40}]}""" },
        { "ad ids", """{"Data":[{"Platform":"Google","Network":"ISKey","AdKey":"abc \u00e9"}]}""" },
        { "promoted ids", """{"Data":[{"Id":4},{"Project":7}]}""" },
        { "promo texts", """{"Data":[{"Project":7,"PromoMessage":"Play now!"}]}""" },
        { "creative rows", """{"Data":[{"Name":"a.png","Project":7,"AdType":1,"FileLink":"f","DownloadLink":"d"}]}""" },
        { "creative rows", """{"Data":[{"Name":"a.png","Project":7.5}]}""" },
        { "region", """{"is_request_in_eea_or_unknown":true}""" },
        { "region", """{"is_request_in_eea_or_unknown":false,"IsFromEEA":true}""" },
        { "region", """{"is_request_in_eea_or_unknown":"true"}""" },
        { "region", "" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_text_reads_as_the_reflection_reader_read_it(string reader, string text)
    {
        // A name missing from the table throws here and fails the row before anything is read.
        var (made, before) = Readers[reader];

        // The target type is taken from the generated information, so both readings aim at the
        // same type and differ only in how they get there.
        var expected = Outcome(() => JsonSerializer.Deserialize(text, made.Type, before));
        var actual = Outcome(() => JsonSerializer.Deserialize(text, made));

        // Equal strings mean equal written members, or the same kind of exception on both sides.
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void The_authored_records_read_as_records()
    {
        // The opening brace rules out the two other forms Outcome can return, "null" and "refused:
        // ...".
        Assert.StartsWith("{", Outcome(() => JsonSerializer.Deserialize(Authored("BrindleInteractive/Tamrack/TMRSettings"), RecordJson.Default.TMRSettings)), StringComparison.Ordinal);
        // An enum value from the file shows that members were really filled, which an object left
        // at its defaults might not.
        Assert.Equal(Platforms.Google, JsonSerializer.Deserialize(Authored("BrindleInteractive/Tamrack/TMRSettings"), RecordJson.Default.TMRSettings)!.Platform);
        Assert.NotEmpty(JsonSerializer.Deserialize(Authored("BrindleInteractive/Vantix/BrandPages"), RecordJson.Default.BrandPages)!.Pages);
    }

    /// <summary>
    /// A null result becomes "null", a value becomes its JSON, and an expected failure becomes a
    /// text such as "refused: JsonException". Other exceptions pass through and fail the test.
    /// </summary>
    private static string Outcome(Func<object?> read)
    {
        try
        {
            var value = read();
            // The runtime type is passed because the static type here is only object. Both sides
            // are written with the same Dump options, so a difference in the text comes from the
            // reading.
            return value == null ? "null" : JsonSerializer.Serialize(value, value.GetType(), Dump);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            // Only the type name is kept, so the two readers may word their messages differently
            // and still agree.
            return "refused: " + e.GetType().Name;
        }
    }

    /// <summary>
    /// Reads a record embedded in the assembly that holds TMRSettings, under the name "res:" plus
    /// the path. A missing resource gives a null stream, which becomes an exception naming the
    /// path; as Texts calls this too, a wrong path there stops the whole set of rows from being
    /// built.
    /// </summary>
    private static string Authored(string path)
    {
        using var stream = typeof(TMRSettings).Assembly.GetManifestResourceStream("res:" + path)
            ?? throw new InvalidOperationException("no resource " + path);
        return new StreamReader(stream).ReadToEnd();
    }
}
