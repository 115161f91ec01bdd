namespace ArmoryDash.Desktop;

/// <summary>
/// What the console shows a player or tester by default: the application's own lines (start, data
/// folder, server, window, sound, screenshots, exit) and every warning and error. The kit's and the
/// ad components' chatter ("Tamrack: ", "Mintora: ", the test ad network) goes to the log file only,
/// unless it reports a failure; the texts themselves are never changed.
/// </summary>
internal static class ConsoleLines
{
    private static readonly string[] ChatterPrefixes = ["Tamrack: ", "Mintora: ", "Ad network: "];

    private static readonly string[] FailureWords = ["error", "failed", "could not", "cannot"];

    public static bool ForPlayer(Platform.LogLevel level, string text)
    {
        if (level >= Platform.LogLevel.Warning)
        {
            return true;
        }

        foreach (var prefix in ChatterPrefixes)
        {
            if (text.StartsWith(prefix, StringComparison.Ordinal))
            {
                return ReportsFailure(text);
            }
        }

        return true;
    }

    private static bool ReportsFailure(string text)
    {
        foreach (var word in FailureWords)
        {
            if (text.Contains(word, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }
}
