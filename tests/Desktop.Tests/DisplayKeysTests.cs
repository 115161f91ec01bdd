/*
 * Tests the display keys by feeding key states into the runtime's input and calling
 * DesktopHost.DisplayKeys as the loop would. Press plays one full keystroke, and the tests then
 * read DisplaySettings.Current. Engine, preferences and settings are shared by the process, so
 * each test starts from a reset and a data folder of its own.
 */
using ArmoryDash.Platform;
using ArmoryDash.Platform.Desktop;

namespace ArmoryDash.Desktop.Tests;

/// <summary>The window's display keys, read from the runtime's input as the loop feeds it.</summary>
public sealed class DisplayKeysTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("armorydash-display-").FullName;

    public DisplayKeysTests()
    {
        Engine.Reset();
        // The path is set after the engine reset and before the preferences reset, so that
        // preferences are kept in this test's folder.
        Application.PersistentDataPath = _data;
        Preferences.Reset();
    }

    public void Dispose()
    {
        Engine.Reset();
        Preferences.Reset();
        Directory.Delete(_data, recursive: true);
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
        // Three presses end with fullscreen on, which differs from the starting state. After both
        // resets the value can then only have come from the stored preferences.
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
        // The stage's mode decides the starting point: Normal shows the counter, so F3 hides it,
        // and Off hides it, so F3 shows it.
        var counter = new FrameRateCounter { OperationMode = mode };
        FrameRateCounter.Instance = counter;
        try
        {
            Assert.Equal(mode == FrameRateCounterMode.Normal, DesktopHost.FrameTimeVisible(DisplaySettings.Current.FrameTime, counter.OperationMode));
            Press(Key.F3, Key.None);
            Assert.Equal(after, DesktopHost.FrameTimeVisible(DisplaySettings.Current.FrameTime, counter.OperationMode));

            // The stage setting the mode again at the next scene does not undo the player's choice.
            counter.OperationMode = mode;
            Assert.Equal(after, DesktopHost.FrameTimeVisible(DisplaySettings.Current.FrameTime, counter.OperationMode));
        }
        finally
        {
            // The instance is static and would otherwise reach later tests.
            FrameRateCounter.Instance = null;
        }
    }

    /// <summary>
    /// The modifier goes down before the key, so the combination is complete when the keys are
    /// read. They are read before the frame runs, while the press is still new. The frame after the
    /// release lets a following call count as a fresh press.
    /// </summary>
    private static void Press(Key key, Key modifier)
    {
        var input = Engine.Input;
        if (modifier != Key.None)
        {
            input.SetKey(modifier, true);
        }

        input.SetKey(key, true);
        DesktopHost.DisplayKeys(input);
        Engine.Frame(1 / 60.0);
        input.SetKey(key, false);
        input.SetKey(modifier, false);
        Engine.Frame(1 / 60.0);
    }
}
