namespace ArmoryDash.Platform;

/// <summary>The system clipboard (text only).</summary>
public interface IClipboard
{
    string? GetText();

    void SetText(string text);
}

/// <summary>A clipboard in memory: used headless and in tests.</summary>
public sealed class RecordingClipboard : IClipboard
{
    private string? _text;

    /// <summary>Every text copied, in order.</summary>
    public List<string> Copied { get; } = [];

    public string? GetText() => _text;

    public void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _text = text;
        Copied.Add(text);
    }
}
