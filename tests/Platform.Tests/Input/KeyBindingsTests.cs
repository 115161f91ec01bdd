/*
 * Checks how keys are bound to actions, stored, and loaded again. The tests change
 * KeyBindings.Current or write raw preference strings, then drop the loaded bindings so that the
 * next read of Current builds them from storage. Each action has two slots, and a key belongs to
 * one action at a time. The last test covers how a short key press is seen within a frame.
 */
namespace ArmoryDash.Platform.Tests.Input;

public sealed class KeyBindingsTests : RuntimeTest
{
    /// <summary>
    /// Drops the loaded preferences and the current bindings, so the next read has to come from
    /// what was stored. Resetting the bindings alone would leave the preferences in memory and
    /// prove less.
    /// </summary>
    private static void Restart()
    {
        Preferences.Reset();
        KeyBindings.Reset();
    }

    [Fact]
    public void Bindings_survive_a_restart_and_a_key_moves_to_the_action_it_is_bound_to_last()
    {
        var keys = KeyBindings.Current;
        Assert.True(keys.Bind(InputAction.Run, 0, Key.W));
        Assert.True(keys.Bind(InputAction.Pause, 1, Key.A)); // A was the second steer-left key
        Assert.Equal(Key.None, keys.Get(InputAction.SteerLeft, 1));

        Restart();
        var loaded = KeyBindings.Current;
        Assert.NotSame(keys, loaded);
        Assert.Equal(Key.W, loaded.Get(InputAction.Run, 0));
        // Binding slot 0 replaced Space with W; slot 1 was not touched and keeps its default.
        Assert.Equal(Key.Up, loaded.Get(InputAction.Run, 1));
        Assert.Equal(Key.A, loaded.Get(InputAction.Pause, 1));
        Assert.Equal(Key.Left, loaded.Get(InputAction.SteerLeft, 0));
        Assert.Equal(Key.None, loaded.Get(InputAction.SteerLeft, 1));

        loaded.RestoreDefaults();
        Restart();
        Assert.Equal(Key.Space, KeyBindings.Current.Get(InputAction.Run, 0));
        Assert.Equal(Key.A, KeyBindings.Current.Get(InputAction.SteerLeft, 1));
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.F11)]
    [InlineData(Key.F3)]
    [InlineData(Key.None)]
    public void Esc_and_the_function_keys_cannot_be_bound(Key key)
    {
        Assert.False(KeyBindings.Current.Bind(InputAction.Run, 0, key));
        Assert.Equal(Key.Space, KeyBindings.Current.Get(InputAction.Run, 0));
    }

    /// <summary>
    /// The rows are a single name where two are expected, an unknown name in the second slot, a key
    /// that may not be bound, and a number that is no accepted key. Each one discards the whole
    /// entry, including a usable Q beside it.
    /// </summary>
    [Theory]
    [InlineData("Space")]
    [InlineData("Q,Nope")]
    [InlineData("Escape,Q")]
    [InlineData("999,Q")]
    public void A_damaged_stored_binding_keeps_that_actions_defaults_and_says_so(string stored)
    {
        Preferences.SetString("Input.Run", stored);
        // A sound entry next to the damaged one: it must still load, which shows that the fallback
        // is made per action.
        Preferences.SetString("Input.Pause", "Q,None");
        KeyBindings.Reset();

        var keys = KeyBindings.Current;
        Assert.Equal(Key.Space, keys.Get(InputAction.Run, 0));
        Assert.Equal(Key.Q, keys.Get(InputAction.Pause, 0));
        Assert.Contains(LogLines, l => l.Text.Contains("Input.Run", StringComparison.Ordinal) && l.Text.Contains("default", StringComparison.Ordinal));
    }

    [Fact]
    public void A_key_pressed_and_released_within_one_frame_counts_as_held_for_that_frame()
    {
        var input = Engine.Input;
        input.SetKey(Key.Up, true);
        input.SetKey(Key.Up, false);
        // The raw state already says released, while the binding still reports the press until the
        // step ends the frame.
        Assert.False(input.IsKeyHeld(Key.Up));
        Assert.True(KeyBindings.Current.IsHeld(input, InputAction.Run));
        Host.Step();
        Assert.False(KeyBindings.Current.IsHeld(input, InputAction.Run));
    }
}
