using ArmoryDash.Platform;
using BrindleInteractive.Tamrack;

namespace ArmoryDash.Content;

/// <summary>Esc (or P) pauses a level in play and resumes it again.</summary>
internal sealed class PauseKeys : Component
{
    private TMR_GamePlay? _gamePlay;

    protected override void OnCreate() => _gamePlay = GetComponent<TMR_GamePlay>();

    protected override void OnUpdate()
    {
        var input = Engine.Input;
        if (_gamePlay == null || !(input.IsKeyPressed(Key.Escape) || input.IsKeyPressed(Key.P)))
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
