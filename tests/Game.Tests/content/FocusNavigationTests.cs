/*
 * Drives the menus with simulated key presses and checks where the focus goes and which panels
 * open. OpenMenu loads the scene, Press turns a key into one full press, and TabTo repeats Tab
 * until a named control holds the focus, so a test reads as a list of keystrokes. What is focused
 * and what can be focused comes from the static UIFocus, which the tests only read. OpenMenu has
 * to run first, because Menu relies on the interface controller that exists once the scene is
 * loaded.
 */
using ArmoryDash.Content;
using ArmoryDash.Platform;
using ArmoryDash.Platform.UI;
using BrindleInteractive.Tamrack;

namespace ArmoryDash.Game.Tests.Content;

/// <summary>The menus driven by keyboard alone, on the real "GamePlay" scene.</summary>
public sealed class FocusNavigationTests : GameTestBase
{
    private SceneObject Menu => TMR_InterfaceController.Instance!.MainMenu!;

    private void OpenMenu()
    {
        GameManager.Instance.InitializeGame();
        SceneManager.LoadSceneNow("GamePlay");
        Host.Step(2);
        Assert.True(Menu.ActiveSelf);
    }

    /// <summary>
    /// Holds the key for one stepped frame and leaves it up for another, so two calls with the same
    /// key arrive as two separate presses rather than one long hold.
    /// </summary>
    private void Press(Key key)
    {
        Engine.Input.SetKey(key, true);
        Host.Step();
        Engine.Input.SetKey(key, false);
        Host.Step();
    }

    /// <summary>Tabs until the named button has the focus (fails if it is not reachable).</summary>
    private void TabTo(string name)
    {
        // The focus is checked before Tab is pressed, so a control that already has it costs no
        // key press. The limit of 40 turns a control outside the Tab order into a failure that
        // lists the reachable ones, instead of an endless loop.
        for (var i = 0; i < 40; i++)
        {
            if (UIFocus.Focused?.SceneObject.Name == name)
            {
                return;
            }

            Press(Key.Tab);
        }

        Assert.Fail($"{name} cannot be reached with Tab; reachable: {string.Join(", ", UIFocus.Reachable.Select(c => c.SceneObject.Name))}");
    }

    [Fact]
    public void Every_menu_button_is_reachable_and_enter_on_play_starts_the_level()
    {
        OpenMenu();
        // The names are copied into a list here because the Tab presses further down act on the
        // live focus.
        var names = UIFocus.Reachable.Select(c => c.SceneObject.Name).ToList();
        foreach (var expected in new[] { "PlayButton", "CharactersButton", "SettingsButton", "ExitButton", "GameStore", "ShareButton", "Reset" })
        {
            Assert.Contains(expected, names);
        }

        TabTo("PlayButton");
        Press(Key.Enter);
        FinishFade();
        Assert.True(TMR_InterfaceController.Instance!.GamePlay!.ActiveSelf);

        // In play the arrows steer: the HUD offers nothing to focus.
        Assert.Empty(UIFocus.Reachable);
    }

    [Fact]
    public void Settings_open_with_enter_keys_rebind_from_the_keyboard_and_esc_closes()
    {
        OpenMenu();
        TabTo("SettingsButton");
        Press(Key.Enter);
        var panel = Menu.Find(SettingsPanel.Name)!;
        Assert.True(panel.ActiveSelf);
        Assert.DoesNotContain(UIFocus.Reachable, c => c.SceneObject.Name == "PlayButton"); // the dialog has the focus
        Assert.Equal("SPACE", panel.Find("Box/KeyRun0/Label")!.GetComponent<Text>()!.Value); // the keys show as soon as it opens
        Assert.Equal("WINDOW", panel.Find("Box/DisplayModeButton/Label")!.GetComponent<Text>()!.Value);

        TabTo("KeyRun0");
        Press(Key.Enter);
        Assert.Equal("…", UIFocus.Focused!.SceneObject.GetComponentInChildren<Text>()!.Value);
        Press(Key.Tab); // while waiting, Tab is the new key, not navigation
        Assert.Equal(Key.Tab, KeyBindings.Current.Get(InputAction.Run, 0));
        Assert.Equal("TAB", UIFocus.Focused!.SceneObject.GetComponentInChildren<Text>()!.Value);

        // Tab is now bound to Run as well, yet it must move the focus again: the rebinding took
        // just the one press.
        TabTo("DisplayModeButton");
        Press(Key.Enter);
        Assert.True(DisplaySettings.Current.Fullscreen);
        Assert.Equal("FULLSCREEN", UIFocus.Focused!.SceneObject.GetComponentInChildren<Text>()!.Value);

        Press(Key.Escape);
        Assert.False(panel.ActiveSelf);
        Assert.True(Menu.ActiveSelf);
    }

    [Fact]
    public void Esc_in_the_pause_menus_backs_out_one_layer_at_a_time()
    {
        OpenMenu();
        TabTo("PlayButton");
        Press(Key.Enter);
        FinishFade();
        Host.RunFor(4.1);
        var gp = GameManager.Instance.GC!;

        Press(Key.Escape);
        Assert.True(gp.PauseDialogue!.ActiveSelf);
        // The exit dialogue is opened on top of the pause dialogue, which gives Esc two layers to
        // close, one per press.
        TabTo("MenuButton");
        Press(Key.Enter);
        Assert.True(gp.ExitDialogue!.ActiveSelf);

        Press(Key.Escape); // STAY
        Assert.False(gp.ExitDialogue.ActiveSelf);
        Assert.True(gp.PauseDialogue.ActiveSelf);
        Press(Key.Escape); // resume
        Assert.False(gp.PauseDialogue.ActiveSelf);
    }
}
