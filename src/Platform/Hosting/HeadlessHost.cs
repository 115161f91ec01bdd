namespace ArmoryDash.Platform.Hosting;

/// <summary>
/// The real frame loop minus devices: no window, a null renderer, and a clock stepped by hand at
/// a fixed frame duration (1/60 s by default), as fast as the CPU allows.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(double frameSeconds = 1.0 / 60.0)
    {
        FrameSeconds = frameSeconds;
    }

    public double FrameSeconds { get; }

    /// <summary>Runs one frame (and a layout pass, so pointer hit tests see current rects).</summary>
    public void Step() => Engine.Frame(FrameSeconds);

    public void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            Step();
        }
    }

    /// <summary>Steps frames until <paramref name="realSeconds"/> of simulated real time have passed.</summary>
    public void RunFor(double realSeconds)
    {
        var end = Time.RealTimeAsDouble + realSeconds - 1e-9;
        while (Time.RealTimeAsDouble < end)
        {
            Step();
        }
    }

    /// <summary>Steps until the condition holds or the time limit (simulated real seconds) runs out.</summary>
    public bool RunUntil(Func<bool> condition, double maxRealSeconds)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var end = Time.RealTimeAsDouble + maxRealSeconds;
        while (!condition())
        {
            if (Time.RealTimeAsDouble >= end)
            {
                return false;
            }

            Step();
        }

        return true;
    }

    /// <summary>Presses and releases the pointer at a screen point over two frames.</summary>
    public void Tap(System.Numerics.Vector2 screenPoint)
    {
        Engine.Input.SetPointer(screenPoint, held: true);
        Step();
        Engine.Input.SetPointer(screenPoint, held: false);
        Step();
    }

    /// <summary>Taps the centre of a UI element as laid out in the last frame.</summary>
    public void Tap(UI.Graphic element)
    {
        ArgumentNullException.ThrowIfNull(element);
        Tap(element.ScreenRect.Center);
    }
}
