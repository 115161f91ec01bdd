using ArmoryDash.Platform;
using BrindleInteractive.Tamrack;

namespace ArmoryDash.Content;

/// <summary>Esc, the pause key (P unless rebound) or the gamepad's Start pauses a level in play and resumes it again.</summary>
internal sealed class PauseKeys : Component
{
    private TMR_GamePlay? _gamePlay;

    protected override void OnCreate() => _gamePlay = GetComponent<TMR_GamePlay>();

    protected override void OnUpdate()
    {
        var input = Engine.Input;
        var pressed = input.IsKeyPressed(Key.Escape) || KeyBindings.Current.IsPressed(input, InputAction.Pause)
            || input.IsGamepadPressed(GamepadButton.Start);
        if (_gamePlay == null || !pressed || ArmoryDash.Platform.UI.UIFocus.BackHandledThisFrame)
        {
            return;
        }

        var dialogue = _gamePlay.PauseDialogue;
        if (dialogue != null && dialogue.ActiveSelf)
        {
            _gamePlay.ResumeGame();
        }
        else if (!_gamePlay.GameEnded)
        {
            _gamePlay.PauseGame();
        }
    }
}
