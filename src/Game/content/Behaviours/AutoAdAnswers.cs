using ArmoryDash.Platform;
using ArmoryDash.Platform.UI;
using BrindleInteractive;
using BrindleInteractive.Vantix;

namespace ArmoryDash.Content.Behaviours;

/// <summary>
/// The unattended player's answers to what the advertising puts on screen, from the first scene
/// on (the consent question comes while the splash still shows): it accepts the consent dialogue
/// or closes it (about one time in three), closes a test interstitial once its close button
/// works, and watches a rewarded video to the end before closing it. Each answer comes after a
/// short look, in real time, as a person's would. One per process.
/// </summary>
internal sealed class AutoAdAnswers : Component
{
    /// <summary>Chance of closing the consent dialogue instead of accepting it.</summary>
    public float CloseConsentRate = 0.35f;

    /// <summary>Real seconds the bot looks at a dialogue or an ad before it answers.</summary>
    public float LookTime = 1.2f;

    private object? _seen;
    private float _seenSince;

    public static AutoAdAnswers? Instance { get; private set; }

    protected override void OnCreate()
    {
        if (PersistentSingle.Claim(Instance, this))
        {
            Instance = this;
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    protected override void OnUpdate()
    {
        if (NativeServices.Ads is TestAdNetwork ads && (ads.IsInterstitialShowing || ads.IsRewardedVideoShowing))
        {
            AnswerAd(ads);
            return;
        }

        var privacy = Vantix.Instance?.Privacy;
        if (privacy is { IsShowing: true, Dialogue: { } dialogue })
        {
            if (Looked(dialogue))
            {
                var close = GameRandom.Value < CloseConsentRate;
                Log.Info($"Autoplay: the consent dialogue is answered with {(close ? "close" : "accept")}.");
                (close ? dialogue.CloseButton : dialogue.AcceptButton)?.Click();
            }

            return;
        }

        _seen = null;
    }

    internal static void ResetInstance() => Instance = null;

    private void AnswerAd(TestAdNetwork ads)
    {
        // A rewarded video is watched to the end; an interstitial is closed as soon as it lets itself.
        if (ads.IsRewardedVideoShowing && !ads.RewardEarned)
        {
            if (ads.ResumeButton is { } resume)
            {
                resume.Click();
            }

            return;
        }

        var close = ads.CloseButton;
        if (close != null && Looked(close))
        {
            close.Click();
        }
    }

    private bool Looked(object screen)
    {
        if (!ReferenceEquals(screen, _seen))
        {
            _seen = screen;
            _seenSince = Time.RealTime;
            return false;
        }

        return Time.RealTime - _seenSince >= LookTime;
    }
}
