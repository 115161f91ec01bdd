using System.Text;

namespace ArmoryDash.PublisherServer.Http;

/// <summary>
/// Error and status texts of the replies. The games recognise an error reply by a word in it;
/// their tests differ (some look for "failed", "sorry", "invalid" or "mismatch" in any letter
/// case, the mediation facade only for "Failed" or "Invalid" written exactly so, and the
/// placements fetch lets "failed" alone pass), so every error text below starts with "Invalid"
/// or "Failed" and every "Failed" text also says "sorry": each game recognises each of them.
/// </summary>
internal static class ReplyText
{
    public const string NoData = "No Data";

    public const string NoPromoMessageSynced = "No Promo Message Synced";

    public const string InvalidProject = "Invalid project";

    public const string SignatureMismatch = "Invalid signature: Signature mismatch";

    public const string ServerFailure = "Failed: sorry, the server could not answer this request";

    public const string Busy = "Failed: sorry, the server is busy; try again later";

    public const string BodyTooLarge = "Invalid request: the form is larger than this server accepts";

    public const string BodyTooSlow = "Invalid request: the form arrived too slowly";

    public const string UnreadableBody = "Invalid request: the body could not be read";

    public const string NotAForm = "Invalid request: expected a URL-encoded form";

    public const string UnknownAddress = "Invalid request: no such address on this server";

    public const string MethodNotAllowed = "Invalid request: this address does not take that method";

    public const string InvalidFileLink = "Invalid file link";

    public const string FileNotFound = "Invalid file link: no such creative";

    public const string Alive = "OK";

    public static string MissingField(string field) => $"Invalid request: the field {field} is missing";

    public static string RepeatedField(string field) => $"Invalid request: the field {field} is given more than once";

    public static string NotANumber(string field) => $"Invalid request: the field {field} must be a whole number";

    /// <summary>The form reader's reason, made safe for a reply (it never holds a caller's value).</summary>
    public static string UnreadableForm(string reason) =>
        "Invalid request: the form could not be read: " + new string(reason.Where(c => !char.IsControl(c)).Take(200).ToArray());

    public static string UnknownProject(int projectId) =>
        FormattableString.Invariant($"{InvalidProject}: {projectId} is not on this server");

    public static string UnknownName(string what, string? given, string allowed) =>
        $"Invalid {what}: '{Quote(given)}' (expected one of {allowed})";

    public static string NoPlatformRecord(int projectId, string platform) =>
        FormattableString.Invariant($"Invalid platform: project {projectId} has no {platform} record");

    public static string BadCount(int max) =>
        FormattableString.Invariant($"Invalid request: Count must be a whole number from 0 to {max} and match the ProjectId fields");

    /// <summary>Echoes a short, printable excerpt of a caller's value.</summary>
    public static string Quote(string? value)
    {
        if (string.IsNullOrEmpty(value))
            return "";
        var text = new StringBuilder();
        foreach (var c in value)
        {
            if (text.Length == 32)
            {
                text.Append('…');
                break;
            }

            text.Append(char.IsControl(c) || c == '\'' ? '?' : c);
        }

        return text.ToString();
    }
}
