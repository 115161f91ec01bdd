using ArmoryDash.Platform;
using BrindleInteractive.Tamrack;
using RunnerGame;

namespace ArmoryDash.Content;

/// <summary>
/// The input layer of a run, as mobile runners do it: press anywhere on the play area to run,
/// release to stop, drag sideways to steer (the "TouchPad" axis). The arrow keys and A/D steer,
/// Space runs. A bot can hold and steer through <see cref="BotHeld"/> and <see cref="BotSteer"/>.
/// </summary>
internal sealed class RunnerInput : Component
{
    public const string Axis = "TouchPad";

    /// <summary>Axis units per screen width of drag in one frame.</summary>
    public float DragSensitivity = 28f;

    public float KeySteer = 1.2f;

    public Player_Controller? Controller;

    public TMR_GamePlay? GamePlay;

    /// <summary>Set by a bot instead of a finger: holding runs, steering feeds the axis.</summary>
    public bool BotHeld;

    public float BotSteer;

    private bool _held;
    private bool _countdownOver;

    protected override void OnEnable()
    {
        _held = false;
        _countdownOver = GamePlay == null || !GamePlay.EnableStartCounter;
        GameManager.Instance.OnStartCounterCompleted += CountdownOver;
    }

    protected override void OnDisable()
    {
        GameManager.Instance.OnStartCounterCompleted -= CountdownOver;
        TouchControls.SetAxis(Axis, 0f);
    }

    protected override void OnUpdate()
    {
        var input = Engine.Input;
        var screenWidth = MathF.Max(1f, Engine.Renderer.ScreenSize.X);
        var playing = _countdownOver && Controller != null && GamePlay != null && !GamePlay.GameEnded && !Paused;

        var fingerHeld = input.PointerHeld && !input.PressStartedOverUI;
        var held = playing && (fingerHeld || input.IsKeyHeld(Key.Space) || BotHeld);

        var axis = 0f;
        if (fingerHeld)
        {
            axis += input.PointerDelta.X / screenWidth * DragSensitivity;
        }

        if (input.IsKeyHeld(Key.Left) || input.IsKeyHeld(Key.A))
        {
            axis -= KeySteer;
        }

        if (input.IsKeyHeld(Key.Right) || input.IsKeyHeld(Key.D))
        {
            axis += KeySteer;
        }

        axis += BotSteer;
        TouchControls.SetAxis(Axis, playing ? Math.Clamp(axis, -6f, 6f) : 0f);

        // Holding on through a fall runs again as soon as the runner is back on its feet.
        var waiting = Controller is { notRunning: false, playerMovement.canMove: false };
        if (held && (!_held || waiting))
        {
            Controller!.PlayerRunning(true);
        }
        else if (!held && _held && Controller != null)
        {
            Controller.PlayerStop(true);
        }

        _held = held;
    }

    private bool Paused => GamePlay?.PauseDialogue is { ActiveSelf: true };

    private void CountdownOver() => _countdownOver = true;
}
