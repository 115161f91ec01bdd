namespace ArmoryDash.Platform;

/// <summary>How a share ended, as the share sheet reports it.</summary>
public enum ShareResultCode
{
    Unknown = 0,
    Cancelled = 1,
    Done = 2,
}

/// <summary>What is handed to the share sheet: the text and, when there is one, a web address.</summary>
public sealed record ShareContent(string Text, Uri? Url);

/// <summary>
/// The platform's share sheet. <see cref="Share"/> shows it; the completion arrives later, on the
/// main thread, exactly once per share.
/// </summary>
public interface IShareService
{
    bool IsShowing { get; }

    void Share(ShareContent content, Action<ShareResultCode> completion);
}

/// <summary>
/// A share being put together by the game: add text and a URL, set what happens when it ends,
/// show it. Only http and https addresses are shared; anything else is left out with a log line
/// and the text goes alone.
/// </summary>
public sealed class ShareSheet
{
    private readonly List<string> _texts = [];
    private Uri? _url;
    private Action<ShareResultCode>? _completion;

    public void AddText(string? text)
    {
        if (!string.IsNullOrEmpty(text))
        {
            _texts.Add(text);
        }
    }

    public void AddURL(string? url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            _url = uri;
            return;
        }

        Log.Warning($"Share: '{url}' is not an http or https address; it is left out and the text is shared alone.");
    }

    public void SetCompletionCallback(Action<ShareResultCode>? completion) => _completion = completion;

    /// <summary>Hands the share to <see cref="NativeServices.Share"/>; a share already on screen is kept and this one is refused as cancelled.</summary>
    public void Show()
    {
        var content = new ShareContent(string.Concat(_texts), _url);
        var completion = _completion;
        var service = NativeServices.Share;
        if (service.IsShowing)
        {
            Log.Warning("Share: a share sheet is already open; this share is cancelled.");
            completion?.Invoke(ShareResultCode.Cancelled);
            return;
        }

        service.Share(content, code =>
        {
            Log.Info($"Share finished: {code}.");
            try
            {
                completion?.Invoke(code);
            }
#pragma warning disable CA1031 // The game's completion must not break the frame that ended the share.
            catch (Exception e)
#pragma warning restore CA1031
            {
                Log.Error($"Share: the completion action failed: {e}");
            }
        });
    }
}

/// <summary>Keeps every share asked for and holds the open one until a test calls <see cref="Finish"/>.</summary>
public sealed class RecordingShareService : IShareService
{
    private Action<ShareResultCode>? _open;

    public List<ShareContent> Shared { get; } = [];

    public bool IsShowing => _open != null;

    public void Share(ShareContent content, Action<ShareResultCode> completion)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(completion);
        Shared.Add(content);
        _open = completion;
        Log.Info($"Share sheet shown: \"{content.Text}\" {content.Url}");
    }

    /// <summary>Ends the open share with <paramref name="code"/>.</summary>
    public void Finish(ShareResultCode code)
    {
        var open = _open ?? throw new InvalidOperationException("No share sheet is open.");
        _open = null;
        open(code);
    }
}
