using ArmoryDash.Platform;
using BrindleInteractive.Tamrack;
using RunnerGame;

namespace ArmoryDash.Content;

/// <summary>
/// The input layer of a run: holding runs and letting go stops, whether the mouse button (on the
/// play area, not on a button), the run key (Space or Up unless rebound) or the gamepad's A or
/// right trigger is held. A press and release within one frame still starts the run for that
/// frame. Steering feeds the "TouchPad" axis: a drag sideways while the mouse is held, the steer
/// keys (eased in and out, so a short tap nudges rather than jerks), the left stick or the d-pad.
/// A bot holds and steers through <see cref="BotHeld"/> and <see cref="BotSteer"/>.
/// </summary>
internal sealed class RunnerInput : Component
{
    public const string Axis = "TouchPad";

    /// <summary>Axis units per screen width of drag in one frame.</summary>
    public float DragSensitivity = 28f;

    /// <summary>Axis value of a held steer key or a full stick.</summary>
    public float KeySteer = 1.2f;

    /// <summary>Axis units per second by which key steering eases toward its target.</summary>
    public float KeyEase = 12f;

    public Player_Controller? Controller;

    public TMR_GamePlay? GamePlay;

    /// <summary>Set by a bot instead of a finger: holding runs, steering feeds the axis.</summary>
    public bool BotHeld;

    public float BotSteer;

    private bool _held;
    private bool _countdownOver;
    private float _keyAxis;

    /// <summary>True while the run is being held this frame.</summary>
    public bool Held => _held;

    protected override void OnEnable()
    {
        _held = false;
        _keyAxis = 0f;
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
        var bindings = KeyBindings.Current;
        var playing = _countdownOver && Controller != null && GamePlay != null && !GamePlay.GameEnded && !Paused;

        var pointerHeld = input.PointerHeld && !input.PressStartedOverUI;
        var pointerTapped = input.PointerPressed && !input.PointerHeld && !input.PointerOverUI;
        var padHeld = input.IsGamepadHeld(GamepadButton.A) || input.IsGamepadPressed(GamepadButton.A)
            || input.IsGamepadHeld(GamepadButton.RightTrigger) || input.IsGamepadPressed(GamepadButton.RightTrigger);
        var held = playing && (pointerHeld || pointerTapped || bindings.IsHeld(input, InputAction.Run) || padHeld || BotHeld);

        TouchControls.SetAxis(Axis, playing ? Math.Clamp(SteerAxis(input, bindings, pointerHeld), -6f, 6f) : 0f);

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

    private float SteerAxis(InputState input, KeyBindings bindings, bool pointerHeld)
    {
        var axis = 0f;
        if (pointerHeld)
        {
            axis += input.PointerDelta.X / MathF.Max(1f, Engine.Renderer.ScreenSize.X) * DragSensitivity;
        }

        var keys = 0f;
        if (bindings.IsHeld(input, InputAction.SteerLeft) || input.IsGamepadHeld(GamepadButton.DPadLeft))
        {
            keys -= KeySteer;
        }

        if (bindings.IsHeld(input, InputAction.SteerRight) || input.IsGamepadHeld(GamepadButton.DPadRight))
        {
            keys += KeySteer;
        }

        // Reversing or letting go eases out quickly; pressing eases in over a few frames.
        var rate = keys == 0f || MathF.Sign(keys) != MathF.Sign(_keyAxis) ? KeyEase * 2f : KeyEase;
        _keyAxis = MoveTowards(_keyAxis, keys, rate * Time.DeltaTime);
        return axis + _keyAxis + (input.GamepadStick.X * KeySteer) + BotSteer;
    }

    private static float MoveTowards(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + (MathF.Sign(to - from) * step);

    private bool Paused => GamePlay?.PauseDialogue is { ActiveSelf: true };

    private void CountdownOver() => _countdownOver = true;
}
