using System.Globalization;

namespace ArmoryDash.PublisherServer.Domain;

/// <summary>Strict and lenient readers of enumeration names.</summary>
public static class WireNames
{
    /// <summary>The seven outside-service id names a mediation id row may carry, in reply order.</summary>
    public static readonly IReadOnlyList<string> MediationNetworks =
        ["ISKey", "AdmobAppId", "FBAppId", "GAGameKey", "GASecretKey", "FPGameId", "FPAPIKey"];

    /// <summary>
    /// Reads a form field the way the games write it: the member name exactly, letter case
    /// included. Numbers and undefined names are refused.
    /// </summary>
    public static bool TryParseExact<T>(string? text, out T value)
        where T : struct, Enum
    {
        value = default;
        if (string.IsNullOrEmpty(text) || !char.IsLetter(text[0]))
            return false;
        foreach (var name in Enum.GetNames<T>())
        {
            if (string.Equals(name, text, StringComparison.Ordinal))
            {
                value = Enum.Parse<T>(name);
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Reads an operator's value: a member name in any letter case, or the member's number.
    /// </summary>
    public static bool TryParseLenient<T>(string? text, out T value)
        where T : struct, Enum
    {
        value = default;
        if (string.IsNullOrWhiteSpace(text))
            return false;
        text = text.Trim();
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
        {
            foreach (var member in Enum.GetValues<T>())
            {
                if (Convert.ToInt32(member, CultureInfo.InvariantCulture) == number)
                {
                    value = member;
                    return true;
                }
            }

            return false;
        }

        foreach (var name in Enum.GetNames<T>())
        {
            if (string.Equals(name, text, StringComparison.OrdinalIgnoreCase))
            {
                value = Enum.Parse<T>(name);
                return true;
            }
        }

        return false;
    }

    /// <summary>All member names of an enumeration, comma separated, for error texts.</summary>
    public static string List<T>()
        where T : struct, Enum => string.Join(", ", Enum.GetNames<T>());
}
