/*
 * Feeds raw mouse, key and gamepad state into the engine and checks how the runner moves in
 * answer. StartRun brings each test to the same waiting runner on level 1 with a fixed seed, Hold
 * presses or releases the run control of a device, and Steer does the same for a sideways control.
 * Input set this way takes effect when the host is stepped, so the number of frames between two
 * calls is part of what each test checks. Positions are read from the runner's transform: z is the
 * way along the track, x the way across.
 */
using System.Numerics;
using ArmoryDash.Content;
using ArmoryDash.Platform;
using BrindleInteractive.Tamrack;
using RunnerGame;

namespace ArmoryDash.Game.Tests.Content;

/// <summary>The run's controls on the real "GamePlay" scene: hold runs, letting go stops, with every device.</summary>
public sealed class RunnerInputTests : GameTestBase
{
    /// <summary>A point of the play area that no button covers.</summary>
    private static readonly Vector2 PlayArea = new(480, 330);

    public enum Device
    {
        Mouse,
        SpaceKey,
        UpKey,
        GamepadA,
        GamepadTrigger,
    }

    /// <summary>
    /// Looked up at each use through the current game manager, so it is valid only after StartRun.
    /// </summary>
    private Transform Runner => Game_Manager.instance!.player!.Transform;

    private Player_Movement Movement => Game_Manager.instance!.player!.GetComponent<Player_Movement>()!;

    [Theory]
    [InlineData(Device.Mouse)]
    [InlineData(Device.SpaceKey)]
    [InlineData(Device.UpKey)]
    [InlineData(Device.GamepadA)]
    [InlineData(Device.GamepadTrigger)]
    public void Holding_runs_and_letting_go_stops_the_runner_where_it_is(Device device)
    {
        StartRun();
        var start = Runner.Position.Z;

        Hold(device, true);
        Host.Step(40);
        // Read before the release, so that the distance covered while stopping can be measured
        // apart from the run itself.
        var released = Runner.Position.Z;
        Assert.True(released - start > 2f, $"holding for 40 frames moved the runner only {released - start}");
        Assert.False(Game_Manager.instance!.tapToPlay!.ActiveSelf);

        Hold(device, false);
        // Two frames are allowed for coming to a halt. In them the runner may slide on by up to
        // 0.3 but not backwards; over the next 60 it must stay within 0.01.
        Host.Step(2);
        var stopped = Runner.Position.Z;
        Host.Step(60);
        Assert.False(Movement.canMove);
        Assert.InRange(Runner.Position.Z - stopped, -0.01f, 0.01f);
        Assert.InRange(stopped - released, 0f, 0.3f);
        Assert.Equal("Idle", Animation_Controller.instance!.playerAnimator!.CurrentStateName);

        // And holding again runs on from there.
        Hold(device, true);
        Host.Step(20);
        Assert.True(Runner.Position.Z - stopped > 1f);
    }

    [Theory]
    [InlineData(Device.Mouse)]
    [InlineData(Device.SpaceKey)]
    [InlineData(Device.GamepadA)]
    public void A_press_and_release_within_one_frame_still_counts_as_a_press(Device device)
    {
        StartRun();
        var start = Runner.Position.Z;

        // Both changes are made before a frame is stepped, so code that looked only at the held
        // state would see no press at all.
        Hold(device, true);
        Hold(device, false);
        Host.Step();
        Assert.True(Movement.canMove, "the one-frame press did not start the run");
        Assert.False(Game_Manager.instance!.tapToPlay!.ActiveSelf);

        Host.Step(30);
        // No second release is sent: the runner has to stop by itself because the control is
        // already up.
        Assert.False(Movement.canMove);
        var after = Runner.Position.Z;
        Host.Step(30);
        Assert.Equal(after, Runner.Position.Z, 3);
        Assert.True(after >= start);
    }

    [Fact]
    public void A_click_on_the_pause_button_does_not_start_the_run()
    {
        StartRun();
        var pause = GameManager.Instance.GC!.PauseDialogue!;
        var button = SceneManager.FindAny<RunnerInput>()!.SceneObject.Find("PauseButton")!;
        // The tap lands on a button, so it must pause the game without also counting as a press on
        // the play area.
        Host.Tap(button.GetComponent<ArmoryDash.Platform.UI.Image>()!);
        Assert.True(pause.ActiveSelf);
        Assert.False(Movement.canMove);
    }

    [Fact]
    public void A_rebound_run_key_runs_and_the_old_one_no_longer_does()
    {
        // The binding is changed before the run starts, and in slot 0, the one Space is expected
        // to lose.
        Assert.True(KeyBindings.Current.Bind(InputAction.Run, 0, Key.W));
        StartRun();
        var start = Runner.Position.Z;

        Engine.Input.SetKey(Key.Space, true);
        Host.Step(20);
        Assert.False(Movement.canMove);
        // Space is let go before W is pressed, so the movement that follows can only come from W.
        Engine.Input.SetKey(Key.Space, false);

        Engine.Input.SetKey(Key.W, true);
        Host.Step(20);
        Assert.True(Movement.canMove);
        Assert.True(Runner.Position.Z - start > 0.5f);
    }

    /// <summary>
    /// Key.None stands for steering with the gamepad's d-pad, which Steer chooses when it gets no
    /// key.
    /// </summary>
    [Theory]
    [InlineData(Device.SpaceKey, Key.Right)]
    [InlineData(Device.SpaceKey, Key.D)]
    [InlineData(Device.GamepadA, Key.None)]
    public void Steering_moves_the_running_runner_sideways_and_a_short_tap_nudges_it_smoothly(Device device, Key steerKey)
    {
        StartRun();
        Hold(device, true);
        Host.Step(5);
        // Taken after five frames of running, so the comparison begins with the runner already
        // under way.
        var x0 = Runner.Position.X;

        // A three-frame tap: the runner moves right a little, never back, and comes to rest.
        var xs = new List<float>();
        Steer(steerKey, 1f);
        for (var i = 0; i < 3; i++)
        {
            Host.Step();
            xs.Add(Runner.Position.X);
        }

        Steer(steerKey, 0f);
        // Ten more frames with the control released give 13 samples in all, enough to show both
        // the nudge and the coming to rest.
        for (var i = 0; i < 10; i++)
        {
            Host.Step();
            xs.Add(Runner.Position.X);
        }

        var moved = xs[^1] - x0;
        Assert.InRange(moved, 0.05f, 0.6f);
        for (var i = 1; i < xs.Count; i++)
        {
            // Each sample is compared with the one before, because a jump back followed by a
            // recovery would not show in the total. The 1e-4 allows for float rounding.
            Assert.True(xs[i] >= xs[i - 1] - 1e-4f, "the runner jerked back during a short tap");
        }

        // Two equal last samples mean the sideways movement has ended, not just slowed.
        Assert.Equal(xs[^2], xs[^1], 4);
    }

    /// <summary>
    /// Any amount other than 0 presses the control, and 0 releases it; the size has no effect. The
    /// d-pad branch relies on Hold having set up the gamepad before.
    /// </summary>
    private void Steer(Key key, float amount)
    {
        if (key == Key.None)
        {
            Engine.Input.SetGamepadButton(GamepadButton.DPadRight, amount != 0f);
        }
        else
        {
            Engine.Input.SetKey(key, amount != 0f);
        }
    }

    /// <summary>
    /// Sets the state without stepping a frame, which lets a caller press and release within the
    /// same one. The gamepad cases set the pad's state before the button on each call, for a
    /// release too.
    /// </summary>
    private static void Hold(Device device, bool held)
    {
        var input = Engine.Input;
        switch (device)
        {
            case Device.Mouse:
                input.SetPointer(PlayArea, held);
                break;
            case Device.SpaceKey:
                input.SetKey(Key.Space, held);
                break;
            case Device.UpKey:
                input.SetKey(Key.Up, held);
                break;
            case Device.GamepadA:
                input.SetGamepad(true, Vector2.Zero);
                input.SetGamepadButton(GamepadButton.A, held);
                break;
            case Device.GamepadTrigger:
                input.SetGamepad(true, Vector2.Zero);
                input.SetGamepadButton(GamepadButton.RightTrigger, held);
                break;
        }
    }

    /// <summary>
    /// Returns with no control held and the runner still waiting, so the first Hold in a test is
    /// what sets it moving.
    /// </summary>
    private void StartRun()
    {
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.Level = 1;
        GameRandom.Initialize(3);
        SceneManager.LoadSceneNow("GamePlay");
        Host.Step();
        TMR_InterfaceController.Instance!.StartGamePlay();
        FinishFade();
        Host.RunFor(4.1);
    }
}
