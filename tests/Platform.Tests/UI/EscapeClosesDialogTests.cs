/*
 * Opens each kind of platform dialog in turn, presses Esc through the simulated input and checks
 * both that the dialog closed and which callback ran. The callbacks write into _log: alert buttons
 * add their label, and the ad network's events add their own names. The expected list is therefore
 * the proof that Esc took the path of the right button, and that no other button or event fired.
 * Escape plays a whole key press over two frames.
 */
using System.Numerics;
using ArmoryDash.Platform.Rendering;
using ArmoryDash.Platform.UI;

namespace ArmoryDash.Platform.Tests.UI;

/// <summary>Esc on each of the platform's own dialogs does what its close or cancel button does.</summary>
public sealed class EscapeClosesDialogTests : RuntimeTest
{
    private readonly List<string> _log = [];

    public EscapeClosesDialogTests()
    {
        Engine.Renderer = new NullRenderer { ScreenSize = new Vector2(1280, 720) };
    }

    /// <summary>
    /// These names must match the case labels in the test below; one without a case ends in the
    /// default branch and fails.
    /// </summary>
    public static TheoryData<string> Dialogs => ["one-button alert", "two-button alert", "interstitial", "rewarded video"];

    [Theory]
    [MemberData(nameof(Dialogs))]
    public void Esc_closes_the_dialog_the_way_its_close_or_cancel_button_does(string dialog)
    {
        switch (dialog)
        {
            case "one-button alert":
            {
                var alerts = new WindowAlertDialogs();
                alerts.Show("Note", "Saved.", Act("OK"));
                Host.Step();
                Escape();
                Assert.False(alerts.IsShowing);
                Assert.Equal(["OK"], _log);
                break;
            }

            case "two-button alert":
            {
                var alerts = new WindowAlertDialogs();
                // With two buttons Esc runs the second one, so Reset must not appear in the log;
                // with a single button it runs that one.
                alerts.Show("Reset?", "This cannot be undone.", Act("Reset"), Act("Cancel"));
                Host.Step();
                Escape();
                Assert.False(alerts.IsShowing);
                Assert.Equal(["Cancel"], _log);
                break;
            }

            case "interstitial":
            {
                // Without latency a loaded ad is ready after one frame, and the two second delay
                // leaves time to try Esc before closing is allowed.
                var ads = Network(new TestAdSettings { LatencySeconds = 0f, InterstitialCloseDelaySeconds = 2f });
                ads.LoadInterstitial();
                Host.Step();
                ads.ShowInterstitial();
                Host.Step();

                // While the close counts down, Esc does nothing either.
                Escape();
                Assert.True(ads.IsInterstitialShowing);
                // Runs just past the 2 s delay; the same key that was ignored before now closes
                // the ad.
                Host.RunFor(2.1);
                Escape();
                Assert.False(ads.IsInterstitialShowing);
                Assert.Equal(["InterstitialClosed"], _log);
                break;
            }

            case "rewarded video":
            {
                // Thirty seconds is far longer than the few frames run here, so the video cannot
                // finish and grant its reward by itself.
                var ads = Network(new TestAdSettings { LatencySeconds = 0f, RewardedVideoSeconds = 30f });
                Host.Step();
                ads.ShowRewardedVideo();
                Host.Step();

                // Esc asks first, Esc on the question goes back to the video, and Close video ends it unrewarded.
                Escape();
                Assert.True(ads.IsRewardedVideoShowing);
                Assert.NotNull(ads.ResumeButton);
                Escape();
                Assert.True(ads.IsRewardedVideoShowing);
                Assert.Null(ads.ResumeButton);
                // Brings the question up again, since its Close button is needed to end the video.
                Escape();
                Assert.True(ads.CloseButton!.Click());
                Assert.False(ads.IsRewardedVideoShowing);
                // A reward would have added its own entry, so this single one shows that closing
                // early pays nothing.
                Assert.Equal(["RewardedClosed"], _log);
                break;
            }

            default:
                Assert.Fail($"No such dialog: {dialog}");
                break;
        }
    }

    /// <summary>
    /// Holds the key for one frame and releases it for another. Without the second frame the next
    /// call would look like a key still held, not a new press.
    /// </summary>
    private void Escape()
    {
        Engine.Input.SetKey(Key.Escape, true);
        Host.Step();
        Engine.Input.SetKey(Key.Escape, false);
        Host.Step();
    }

    private AlertButton Act(string label) => new(label, () => _log.Add(label));

    private TestAdNetwork Network(TestAdSettings settings)
    {
        var ads = new TestAdNetwork(settings);
        // The handlers are attached before Init, so no event raised from then on can be missed.
        ads.InterstitialClosed += () => _log.Add("InterstitialClosed");
        ads.RewardedVideoRewarded += p => _log.Add($"Rewarded({p})");
        ads.RewardedVideoClosed += () => _log.Add("RewardedClosed");
        ads.Init("key");
        return ads;
    }
}
