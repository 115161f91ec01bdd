namespace ArmoryDash.Platform;

public enum FrameRateCounterMode
{
    Off = 0,
    Normal = 1,
}

/// <summary>
/// The on-screen frame-rate counter. Hosts that can draw it create the instance; it averages
/// real frame durations over half a second.
/// </summary>
public sealed class FrameRateCounter
{
    private double _accumulated;
    private int _frames;

    /// <summary>The counter of this process, when the host has one.</summary>
    public static FrameRateCounter? Instance { get; set; }

    public FrameRateCounterMode OperationMode { get; set; } = FrameRateCounterMode.Normal;

    public float FramesPerSecond { get; private set; }

    public float MillisecondsPerFrame { get; private set; }

    public void Sample(double realSeconds)
    {
        _accumulated += realSeconds;
        _frames++;
        if (_accumulated >= 0.5)
        {
            FramesPerSecond = (float)(_frames / _accumulated);
            MillisecondsPerFrame = (float)(_accumulated * 1000.0 / _frames);
            _accumulated = 0;
            _frames = 0;
        }
    }
}
