/*
 * Checks the display choices: their defaults, how they are kept across a restart, the limits on
 * the frame cap, and the keys that change them. The tests work on the shared
 * DisplaySettings.Current and imitate a restart by resetting both the preferences and the
 * settings, so that the next read has to load stored values. Key tests go through Press, which
 * holds the keys, lets the settings read them, and releases them again.
 */
namespace ArmoryDash.Platform.Tests.Services;

public sealed class DisplaySettingsTests : RuntimeTest
{
    [Fact]
    public void Display_choices_survive_a_restart()
    {
        var d = DisplaySettings.Current;
        Assert.False(d.Fullscreen);
        Assert.True(d.VSync);
        Assert.Equal(0, d.FrameCap);
        // Null means the player has made no choice about the frame time counter, which differs
        // from a stored false.
        Assert.Null(d.FrameTime);

        d.SetFullscreen(true);
        d.SetVSync(false);
        d.SetFrameCap(120);
        d.SetFrameTime(false);

        // Both resets are needed: values still held in memory by either class could otherwise pass
        // for stored ones.
        Preferences.Reset();
        DisplaySettings.Reset();
        var loaded = DisplaySettings.Current;
        Assert.True(loaded.Fullscreen);
        Assert.False(loaded.VSync);
        Assert.Equal(120, loaded.FrameCap);
        // Assert.False fails on null, so this also proves that the choice itself was stored.
        Assert.False(loaded.FrameTime);
    }

    /// <summary>
    /// Zero means no limit on either side. A request of 60 with cap 144 stays 60, while an
    /// unlimited request with cap 144 becomes 144.
    /// </summary>
    [Theory]
    [InlineData(60, 0, 60)]
    [InlineData(60, 30, 30)]
    [InlineData(60, 144, 60)]
    [InlineData(0, 144, 144)]
    [InlineData(0, 0, 0)]
    public void The_cap_lowers_the_requested_rate_and_never_raises_it(int requested, int cap, int expected) =>
        Assert.Equal(expected, DisplaySettings.CappedRate(requested, cap));

    /// <summary>
    /// The offered caps are 0, 30, 60, 120 and 144. 75 is 15 away from 60 but 45 away from 120, so
    /// it becomes 60; values outside the range go to the nearest end.
    /// </summary>
    [Theory]
    [InlineData(75, 60)]
    [InlineData(-5, 0)]
    [InlineData(1000, 144)]
    public void A_cap_that_is_not_offered_becomes_the_nearest_one(int asked, int expected)
    {
        DisplaySettings.Current.SetFrameCap(asked);
        Assert.Equal(expected, DisplaySettings.Current.FrameCap);
    }

    [Fact]
    public void The_caps_come_round_in_order()
    {
        // The cap starts at 0, so the first step gives 30 and the last one comes back to 0.
        var seen = new List<int>();
        for (var i = 0; i < DisplaySettings.FrameCaps.Length; i++)
        {
            DisplaySettings.Current.NextFrameCap();
            seen.Add(DisplaySettings.Current.FrameCap);
        }

        Assert.Equal([30, 60, 120, 144, 0], seen);
    }

    [Theory]
    [InlineData(Key.F11, Key.None)]
    [InlineData(Key.Enter, Key.LeftAlt)]
    [InlineData(Key.Enter, Key.RightAlt)]
    public void F11_and_alt_enter_switch_fullscreen_and_the_choice_is_kept(Key key, Key modifier)
    {
        Press(key, modifier);
        Assert.True(DisplaySettings.Current.Fullscreen);
        Press(key, modifier);
        Assert.False(DisplaySettings.Current.Fullscreen);
        Press(key, modifier);

        Preferences.Reset();
        DisplaySettings.Reset();
        Assert.True(DisplaySettings.Current.Fullscreen);
    }

    [Fact]
    public void Enter_alone_does_not_switch_fullscreen()
    {
        Press(Key.Enter, Key.None);
        Assert.False(DisplaySettings.Current.Fullscreen);
    }

    [Theory]
    [InlineData(FrameRateCounterMode.Normal, false)]
    [InlineData(FrameRateCounterMode.Off, true)]
    public void F3_flips_the_frame_time_counter_from_what_the_stage_shows(FrameRateCounterMode mode, bool after)
    {
        // With no choice by the player, the mode decides: Normal shows the counter and Off hides
        // it. F3 then stores the opposite of what is showing.
        var counter = new FrameRateCounter { OperationMode = mode };
        FrameRateCounter.Instance = counter;
        try
        {
            Assert.Equal(mode == FrameRateCounterMode.Normal, DisplaySettings.Current.FrameTimeShown(counter.OperationMode));
            Press(Key.F3, Key.None);
            Assert.Equal(after, DisplaySettings.Current.FrameTimeShown(counter.OperationMode));

            // The stage setting the mode again at the next scene does not undo the player's choice.
            counter.OperationMode = mode;
            Assert.Equal(after, DisplaySettings.Current.FrameTimeShown(counter.OperationMode));
        }
        finally
        {
            // The instance is static, so it is cleared even when an assertion fails, or later
            // tests would see this counter.
            FrameRateCounter.Instance = null;
        }
    }

    /// <summary>
    /// Presses and releases a key with an optional modifier; Key.None means no modifier. The
    /// modifier goes down first so that it is held when the key is read, and the frame after the
    /// release lets the next call count as a new press.
    /// </summary>
    private void Press(Key key, Key modifier)
    {
        var input = Engine.Input;
        if (modifier != Key.None)
        {
            input.SetKey(modifier, true);
        }

        input.SetKey(key, true);
        DisplaySettings.ReadKeys(input);
        Host.Step();
        input.SetKey(key, false);
        if (modifier != Key.None)
        {
            input.SetKey(modifier, false);
        }

        Host.Step();
    }
}
