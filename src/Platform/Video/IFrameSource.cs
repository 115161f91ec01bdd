namespace ArmoryDash.Platform.Video;

/// <summary>
/// The frames of one video file, read on the video player's decoding thread: the size, the rate
/// and the count are known once it is open; <see cref="Decode"/> fills one frame as RGBA rows,
/// top row first. A source is used by one thread at a time.
/// </summary>
internal interface IFrameSource : IDisposable
{
    int Width { get; }

    int Height { get; }

    double FramesPerSecond { get; }

    int FrameCount { get; }

    /// <summary>Decodes frame <paramref name="index"/> into <paramref name="rgba"/> (Width × Height × 4 bytes); false when the frame is damaged.</summary>
    bool Decode(int index, byte[] rgba);
}
