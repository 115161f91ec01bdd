/*
 * Composes the prompt line when the component is enabled and leaves it alone afterwards, so a
 * rebinding made while it is showing appears only at the next enabling. Without a Target it does
 * nothing.
 */
using ArmoryDash.Platform;
using ArmoryDash.Platform.UI;

namespace ArmoryDash.Content;

/// <summary>The run prompt's second line: says which keys run and steer, read from the current bindings when shown.</summary>
internal sealed class ControlsHint : Component
{
    public Text? Target;

    protected override void OnEnable()
    {
        if (Target == null)
        {
            return;
        }

        var keys = KeyBindings.Current;
        Target.Value = $"mouse button, {Keys(keys, InputAction.Run)} or pad A to run  ·  drag, {Keys(keys, InputAction.SteerLeft)} / {Keys(keys, InputAction.SteerRight)} or stick to steer";
    }

    /// <summary>
    /// An empty slot drops out together with the slash. If both slots are empty, the first test
    /// decides and the result is the description of Key.None.
    /// </summary>
    private static string Keys(KeyBindings keys, InputAction action)
    {
        var first = keys.Get(action, 0);
        var second = keys.Get(action, 1);
        return first == Key.None ? KeyBindings.Describe(second)
            : second == Key.None ? KeyBindings.Describe(first)
            : KeyBindings.Describe(first) + "/" + KeyBindings.Describe(second);
    }
}
