/*
 * Drives the clock with headless hosts of chosen frame lengths and compares game time, real time
 * and the number of physics steps. The inherited Host advances a sixtieth of a second per step;
 * tests that need another frame length make their own host. All hosts move the same static Time,
 * so a time scale set before a step applies whichever host runs it.
 */
using ArmoryDash.Platform.Hosting;

namespace ArmoryDash.Platform.Tests.Core;

public sealed class TimeTests : RuntimeTest
{
    private const double Tolerance = 1e-5;

    [Fact]
    public void Frames_advance_the_frame_count_and_both_clocks_and_game_time_follows_the_time_scale()
    {
        Host.Step(3);
        Assert.Equal(3, Time.FrameCount);
        Assert.Equal(0.05, Time.RealTimeAsDouble, Tolerance);
        Assert.Equal(0.05, Time.TimeAsDouble, Tolerance);
        Assert.Equal(1 / 60.0, Time.DeltaTime, Tolerance);

        Time.TimeScale = 0.5f;
        Host.Step();
        Assert.Equal(1 / 120.0, Time.DeltaTime, Tolerance);
        Assert.Equal(1 / 60.0, Time.RealDeltaTime, Tolerance);

        Time.TimeScale = 0f;
        var gameTime = Time.TimeAsDouble;
        Host.RunFor(1.0);
        Assert.Equal(gameTime, Time.TimeAsDouble);
        // Real time adds up three frames, the slowed frame and the paused second, while game time
        // stood still. The frame count is 3 + 1 + 60 = 64.
        Assert.Equal(0.05 + (1 / 60.0) + 1.0, Time.RealTimeAsDouble, Tolerance);
        Assert.Equal(64, Time.FrameCount);
    }

    /// <summary>
    /// One second of game time holds 1 / 0.02 = 50 steps, give or take one for rounding. At scale
    /// 0.01 the second shrinks to 0.01 s, too short for a step. A frame of 0.06 s gives 3 steps,
    /// and at half scale 0.03 s gives 1. The 2 s frame is clamped first, so it yields 16 steps and
    /// not 100.
    /// </summary>
    [Theory]
    [InlineData(1 / 60.0, 60, 1f, 49, 51)]
    [InlineData(1 / 144.0, 144, 1f, 49, 51)]
    [InlineData(0.2, 5, 1f, 49, 51)]
    [InlineData(1 / 60.0, 60, 0.01f, 0, 0)]
    [InlineData(2.0, 1, 1f, 16, 16)]
    [InlineData(0.06, 1, 1f, 3, 3)]
    [InlineData(0.06, 1, 0.5f, 1, 1)]
    public void Physics_steps_are_fixed_at_two_hundredths_of_game_time(double frameSeconds, int frames, float timeScale, int minSteps, int maxSteps)
    {
        var host = new HeadlessHost(frameSeconds);
        Time.TimeScale = timeScale;
        var counter = Add(new SceneObject("Body"), new FixedCounter());
        var stepsReported = 0;
        Add(new SceneObject("Watcher"), new Scripted { WhenLate = _ => stepsReported += Engine.PhysicsStepsLastFrame });
        new HeadlessHost(frameSeconds: 0).Step(); // starts both components without moving the clock

        host.Step(frames);

        Assert.InRange(counter.Calls, minSteps, maxSteps);
        // The watcher sums the per-frame count in its late hook, so the engine's report must agree
        // with the calls the body received.
        Assert.Equal(counter.Calls, stepsReported);
        Assert.Equal(counter.Calls * 0.02, Time.FixedTimeAsDouble, Tolerance);
    }

    [Fact]
    public void A_long_frame_is_clamped_to_the_maximum_delta_in_game_time_only()
    {
        new HeadlessHost(frameSeconds: 2.0).Step();

        Assert.Equal(Time.MaximumDeltaTime, Time.DeltaTime, Tolerance);
        Assert.Equal(Time.MaximumDeltaTime, Time.TimeAsDouble, Tolerance);
        Assert.Equal(2.0, Time.RealDeltaTime, Tolerance);
        Assert.Equal(2.0, Time.RealTimeAsDouble, Tolerance);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(-0.0001f)]
    [InlineData(float.NaN)]
    public void A_negative_or_undefined_time_scale_is_rejected(float timeScale)
    {
        // A valid value is set first, so the last check can show that a refused assignment leaves
        // the earlier scale in place.
        Time.TimeScale = 0.5f;

        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = timeScale);
        Assert.Equal(0.5f, Time.TimeScale);
    }
}
