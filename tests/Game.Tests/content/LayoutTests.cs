/*
 * Lays out each screen at several window sizes and checks the rectangles of its buttons against
 * the window, against each other and, on the main menu, against an advertising banner. Shapes
 * supplies the screen and size pairs, Open brings the wanted screen up by calling the game's own
 * code, and Visible yields the name and rectangle of the buttons to measure. The renderer with the
 * test's size is installed before the scene is loaded, and frames are stepped after each change so
 * that the layout is measured once it has settled.
 */
using System.Numerics;
using ArmoryDash.Content;
using ArmoryDash.Platform;
using ArmoryDash.Platform.Rendering;
using ArmoryDash.Platform.UI;
using BrindleInteractive.Tamrack;

namespace ArmoryDash.Game.Tests.Content;

/// <summary>Every screen of the game at every window shape down to the smallest: no button off-screen, none overlapping another.</summary>
public sealed class LayoutTests : GameTestBase
{
    /// <summary>
    /// Crosses ten screen names with five sizes, which makes 50 cases. A name added here needs a
    /// matching case in Open, or it falls to the default branch there and is measured as the plain
    /// play screen.
    /// </summary>
    public static TheoryData<string, int, int> Shapes()
    {
        var data = new TheoryData<string, int, int>();
        (int W, int H)[] sizes = [(1920, 1080), (1024, 768), (2560, 1080), (540, 960), (480, 270)];
        foreach (var screen in new[] { "menu", "settings", "runners", "store", "exit", "hud", "pause", "leave", "win", "loss" })
        {
            foreach (var (w, h) in sizes)
            {
                data.Add(screen, w, h);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_button_is_on_screen_and_none_overlaps_another(string screen, int width, int height)
    {
        Engine.Renderer = new NullRenderer { ScreenSize = new Vector2(width, height) };
        GameManager.Instance.InitializeGame();
        ArmoryDash.Content.Scenes.StartupObjects.Build();
        SceneManager.LoadSceneNow("GamePlay");
        Host.Step(2);
        Open(screen);
        Host.Step(2);

        var buttons = Visible(screen).ToList();
        // Without this check a screen that failed to open would pass, since the loops below would
        // have nothing to test.
        Assert.NotEmpty(buttons);
        foreach (var (name, rect) in buttons)
        {
            // Half a pixel of slack absorbs rounding in the layout: in a window 480 wide, a right
            // edge at 480.4 passes and one at 480.6 fails.
            Assert.True(rect.X >= -0.5f && rect.Y >= -0.5f && rect.X + rect.Width <= width + 0.5f && rect.Y + rect.Height <= height + 0.5f,
                $"{name} at {rect} is not inside the {width}×{height} window");
        }

        for (var i = 0; i < buttons.Count; i++)
        {
            // Starting at i + 1 compares each pair once and never a button with itself.
            for (var j = i + 1; j < buttons.Count; j++)
            {
                Assert.False(Overlap(buttons[i].Rect, buttons[j].Rect), $"{buttons[i].Name} {buttons[i].Rect} overlaps {buttons[j].Name} {buttons[j].Rect}");
            }
        }
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    [InlineData(540, 960)]
    [InlineData(480, 270)]
    public void A_bottom_banner_covers_no_main_menu_button(int width, int height)
    {
        Engine.Renderer = new NullRenderer { ScreenSize = new Vector2(width, height) };
        GameManager.Instance.InitializeGame();
        ArmoryDash.Content.Scenes.StartupObjects.Build();
        SceneManager.LoadSceneNow("GamePlay");
        Host.Step(2);
        // With zero latency a short run is enough between asking for the banner and displaying it.
        // The two frames after that let the banner get its rectangle before it is read.
        var ads = new TestAdNetwork(new TestAdSettings { LatencySeconds = 0f });
        ads.Init("key");
        ads.LoadBanner(AdBannerSize.Smart, 2);
        Host.RunFor(0.2);
        ads.DisplayBanner();
        Host.Step(2);

        var banner = ads.Banner!.GetComponent<Graphic>()!.ScreenRect;
        // A banner without height would make the overlap checks that follow prove next to nothing.
        Assert.True(banner.Height > 0, "the banner has no size");
        foreach (var (name, rect) in Visible("menu"))
        {
            Assert.False(Overlap(rect, banner), $"{name} {rect} lies under the banner {banner}");
        }
    }

    private void Open(string screen)
    {
        var ui = TMR_InterfaceController.Instance!;
        // A function rather than a value, so GC is looked up at each use, after StartGamePlay has
        // run, and not at all for the menu screens.
        var gp = () => GameManager.Instance.GC!;
        switch (screen)
        {
            case "menu":
                break;
            case "settings":
                ui.MainMenu!.Find(SettingsPanel.Name)!.SetActive(true);
                break;
            case "runners":
                ui.StartPlayerSelection();
                FinishFade();
                break;
            case "store":
                TMR_StoreManager.Instance!.OpenStore(false);
                break;
            case "exit":
                ui.MainMenu!.GetComponent<TMR_MainMenu>()!.OpenExitScreen();
                break;
            // The remaining names are all reached from a started run. "hud" has no case in the
            // inner switch and so stays on the running game.
            default:
                ui.StartGamePlay();
                FinishFade();
                Host.RunFor(4.1);
                switch (screen)
                {
                    case "pause":
                        gp().PauseGame();
                        break;
                    case "leave":
                        gp().PauseGame();
                        gp().ExitDialogue!.SetActive(true);
                        break;
                    case "win":
                        gp().GameWin();
                        // The wait is taken from the game's own delay plus one, so it still
                        // outlasts the delay when that value is changed.
                        Host.RunFor(gp().GameWinDelay + 1);
                        break;
                    case "loss":
                        gp().GameLoose();
                        Host.RunFor(gp().GameLooseDelay + 1);
                        break;
                }

                break;
        }
    }

    /// <summary>The buttons that take presses now (the top layer's, as the focus sees them; in play the HUD's own).</summary>
    private static IEnumerable<(string Name, RectF Rect)> Visible(string screen)
    {
        // The HUD's buttons are collected from the scene because UIFocus offers nothing during
        // play. Elsewhere the focus list leaves out buttons behind an open dialogue, which may lie
        // under it without counting as an overlap.
        IEnumerable<Button> buttons = screen == "hud"
            ? TMR_InterfaceController.Instance!.GamePlay!.GetComponentsInChildren<Button>().Where(b => b.IsActiveAndEnabled)
            : UIFocus.Reachable.OfType<Button>();
        foreach (var b in buttons)
        {
            yield return (b.SceneObject.Name, b.GetComponent<Graphic>()!.ScreenRect);
        }
    }

    /// <summary>
    /// Rectangles must intersect by more than half a pixel on both axes. With a from 0 to 100, a
    /// neighbour starting at 99.6 only touches it, while one starting at 99 overlaps if their
    /// heights meet too.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;
}
