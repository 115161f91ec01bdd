using ArmoryDash.Platform.Rendering;
using ArmoryDash.Platform.UI;

namespace ArmoryDash.Platform.Video;

/// <summary>
/// Plays a video file into a texture. Set <see cref="Url"/> (a path or a file URL), call
/// <see cref="Prepare"/> and wait for <see cref="PrepareCompleted"/>, or call <see cref="Play"/>
/// at once (it prepares first). The file is opened and checked on a worker; frames are decoded
/// ahead on the player's own decoding thread into a few reused buffers (see <see cref="FrameFeed"/>)
/// and copied into <see cref="Texture"/> on the main thread when due, so playback never waits
/// for a decode and allocates nothing per frame.
/// <para>
/// Motion-JPEG AVI is read by our own reader; other files go to the system's <c>ffmpeg</c> when
/// one is installed. A file that cannot be played logs a warning and raises
/// <see cref="ErrorReceived"/>; the player then stays unprepared. Playback runs on real time, so
/// a video plays on while the game is paused. Audio tracks are ignored. Notifications are raised
/// on the main thread, from the player's every-frame hook.
/// </para>
/// </summary>
public sealed class VideoPlayer : Component
{
    private string _url = string.Empty;
    private Task<IFrameSource>? _opening;
    private FrameFeed? _feed;
    private double _clock;
    private long _shownSequence = -1;
    private int _loopsReported;
    private bool _playWhenPrepared;
    private bool _feedLooping;

    /// <summary>Where the output shows (authored); it is given <see cref="Texture"/> on create.</summary>
    public RawImage? TargetImage;

    /// <summary>Whether playback starts again at the first frame after the last one.</summary>
    public bool IsLooping;

    /// <summary>Raised once the file is open and its first frame can be shown.</summary>
    public event Action<VideoPlayer>? PrepareCompleted;

    /// <summary>Raised each time playback reaches the end of the video (also when it loops).</summary>
    public event Action<VideoPlayer>? EndReached;

    /// <summary>Raised when the file cannot be opened or played.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>The file to play; changing it stops playback and forgets the prepared file.</summary>
    public string Url
    {
        get => _url;
        set
        {
            if (value == _url)
            {
                return;
            }

            Unprepare();
            _url = value ?? string.Empty;
        }
    }

    /// <summary>The frames shown; made on create (so every copy of a template has its own), sized to the video when it is prepared.</summary>
    public Texture2D Texture { get; private set; } = new(16, 9) { Name = "Video" };

    public bool IsPreparing => _opening != null;

    public bool IsPrepared => _feed != null;

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the video.</summary>
    public double Time => _feed == null ? 0 : IsLooping ? _clock % Length : Math.Min(_clock, Length);

    /// <summary>The video's length in seconds (0 until prepared).</summary>
    public double Length => _feed == null ? 0 : _feed.FrameCount / _feed.FramesPerSecond;

    public int FrameCount => _feed?.FrameCount ?? 0;

    public double FrameRate => _feed?.FramesPerSecond ?? 0;

    /// <summary>Frames copied into the texture since the file was prepared.</summary>
    public long FramesShown { get; private set; }

    /// <summary>Opens the file in the background; <see cref="PrepareCompleted"/> follows, or <see cref="ErrorReceived"/>.</summary>
    public void Prepare()
    {
        if (_feed != null || _opening != null)
        {
            return;
        }

        var path = LocalPath(_url);
        if (path == null)
        {
            Fail($"'{_url}' is not a local file");
            return;
        }

        _opening = Task.Run(() => OpenSource(path));
    }

    /// <summary>Plays from where it stands; from the start when it had reached the end. Prepares first when needed.</summary>
    public void Play()
    {
        if (_feed == null)
        {
            _playWhenPrepared = true;
            Prepare();
            return;
        }

        if (!IsLooping && _clock >= Length)
        {
            Seek(0);
        }

        if (Texture.IsReleased)
        {
            Texture.Reinitialize(_feed.Width, _feed.Height);
        }

        IsPlaying = true;
    }

    public void Pause()
    {
        IsPlaying = false;
        _playWhenPrepared = false;
    }

    /// <summary>Stops and goes back to the start.</summary>
    public void Stop()
    {
        Pause();
        if (_feed != null)
        {
            Seek(0);
        }
    }

    /// <summary>Frees the output's pixels and its GPU copy; no frame is shown until the next prepare or play makes them again.</summary>
    public void ReleaseTexture()
    {
        Texture.Release();
    }

    protected override void OnCreate()
    {
        Texture = new Texture2D(16, 9) { Name = "Video of " + SceneObject.Name };
        if (TargetImage != null)
        {
            TargetImage.Texture = Texture;
        }
    }

    protected override void OnUpdate()
    {
        // An object on its way out shows nothing more (its output may already be released).
        if (SceneObject.IsDestroyPending)
        {
            return;
        }

        if (_opening is { IsCompleted: true } opening)
        {
            _opening = null;
            FinishOpening(opening);
        }

        if (_feed == null || !IsPlaying)
        {
            return;
        }

        if (_feedLooping != IsLooping)
        {
            _feedLooping = IsLooping;
            _feed.Looping = IsLooping;
        }

        _clock += ArmoryDash.Platform.Time.RealDeltaTime;
        var length = Length;
        if (!IsLooping && _clock >= length)
        {
            _clock = length;
            ShowDue(_feed.FrameCount - 1);
            IsPlaying = false;
            EndReached?.Invoke(this);
            return;
        }

        ShowDue((long)(_clock * _feed.FramesPerSecond));
        var loops = (int)(_clock / length);
        while (_loopsReported < loops)
        {
            _loopsReported++;
            EndReached?.Invoke(this);
        }
    }

    protected override void OnDestroy() => Unprepare();

    private static IFrameSource OpenSource(string path)
    {
        Span<byte> head = stackalloc byte[12];
        using (var probe = File.OpenRead(path))
        {
            head = head[..probe.ReadAtLeast(head, head.Length, throwOnEndOfStream: false)];
        }

        if (MjpegAviReader.LooksLikeAvi(head))
        {
            try
            {
                return MjpegAviReader.Open(path);
            }
            catch (InvalidDataException) when (FfmpegSource.IsInstalled)
            {
                // An AVI with another codec: ffmpeg may read it.
            }
        }

        return FfmpegSource.IsInstalled
            ? FfmpegSource.Open(path)
            : throw new InvalidDataException("not a Motion-JPEG AVI, and no ffmpeg is installed for other formats");
    }

    private static string? LocalPath(string url)
    {
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase) && Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return uri.LocalPath;
        }

        return url.Length == 0 || url.Contains("://", StringComparison.Ordinal) ? null : url;
    }

    private void FinishOpening(Task<IFrameSource> opening)
    {
        if (!opening.IsCompletedSuccessfully)
        {
            var error = opening.Exception?.GetBaseException();
            Fail(error is FileNotFoundException or DirectoryNotFoundException ? "the file does not exist" : error?.Message ?? "opening was cancelled");
            return;
        }

        var source = opening.GetAwaiter().GetResult();
        Texture.Reinitialize(source.Width, source.Height);
        if (TargetImage != null && TargetImage.Texture == null)
        {
            TargetImage.Texture = Texture;
        }

        _feed = new FrameFeed(source, SceneObject.Name) { Looping = IsLooping };
        _feedLooping = IsLooping;
        _clock = 0;
        _shownSequence = -1;
        _loopsReported = 0;
        FramesShown = 0;
        PrepareCompleted?.Invoke(this);
        if (_playWhenPrepared && _feed != null)
        {
            _playWhenPrepared = false;
            IsPlaying = true;
        }
    }

    private void ShowDue(long due)
    {
        if (due <= _shownSequence)
        {
            return;
        }

        if (Texture.IsReleased)
        {
            return;
        }

        if (_feed!.TakeDue(due, Texture.Pixels, out var sequence))
        {
            _shownSequence = sequence;
            FramesShown++;
            Texture.Apply();
        }
    }

    private void Seek(double seconds)
    {
        _clock = seconds;
        _loopsReported = 0;
        _shownSequence = -1;
        _feedLooping = IsLooping;
        _feed!.Looping = IsLooping;
        _feed.Restart((long)(seconds * _feed.FramesPerSecond));
    }

    private void Fail(string reason)
    {
        _playWhenPrepared = false;
        Log.Warning($"Video player on '{SceneObject.Name}' cannot play '{_url}': {reason}.");
        ErrorReceived?.Invoke(this, reason);
    }

    private void Unprepare()
    {
        IsPlaying = false;
        _playWhenPrepared = false;
        _feed?.Dispose();
        _feed = null;
        if (_opening != null)
        {
            // Close a file that finishes opening after it is no longer wanted.
            _opening.ContinueWith(static t => t.GetAwaiter().GetResult().Dispose(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            _opening = null;
        }
    }
}
