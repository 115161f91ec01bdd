/*
 * Simulates ad loading, display and closing as a small state machine per ad unit, so that game
 * code can be run against the mediation interface without real ads. Init must come first; it
 * starts the rewarded load, while banner and interstitial loads wait for their own calls. A load
 * runs as a routine on TestAdDriver, draws an outcome and moves the unit's Phase before it raises
 * an event. The show methods start further routines that drive the labels and progress from real
 * time, and the buttons built in Views call back into the network to end an ad. TestAdSettings
 * supplies the timings and odds.
 */
using System.Globalization;
using System.Numerics;
using ArmoryDash.Platform.Rendering;
using static ArmoryDash.Platform.UI.UiBuild;

namespace ArmoryDash.Platform.UI;

/// <summary>
/// How the test ad network behaves: the share of loads that are filled (0..1), the real seconds a
/// load takes, and an error text that makes every load fail with it. The rest shapes the ads: the
/// seconds before an interstitial can be closed, the length of a rewarded video and the seed of
/// the fill draws (the network draws from its own generator, never from the game's).
/// </summary>
public sealed record TestAdSettings
{
    /// <summary>
    /// Chance that a load is filled: 0 fills none, 1 fills all, and values between are compared
    /// with a random draw.
    /// </summary>
    public float FillRate { get; init; } = 1f;

    public float LatencySeconds { get; init; } = 1f;

    /// <summary>When set, every load fails with this text.</summary>
    public string? FailError { get; init; }

    public float InterstitialCloseDelaySeconds { get; init; } = 3f;

    public float RewardedVideoSeconds { get; init; } = 6f;

    /// <summary>Real seconds before a rewarded video that could not be loaded is asked for again.</summary>
    public float RewardedRetrySeconds { get; init; } = 15f;

    /// <summary>
    /// With the same seed, settings and order of completed loads, the same loads are filled again.
    /// </summary>
    public int Seed { get; init; } = 1;

    /// <summary>The settings made sound: the fill rate within 0..1, times not negative.</summary>
    public TestAdSettings Checked() => this with
    {
        FillRate = float.IsFinite(FillRate) ? Math.Clamp(FillRate, 0f, 1f) : 1f,
        LatencySeconds = Positive(LatencySeconds),
        InterstitialCloseDelaySeconds = Positive(InterstitialCloseDelaySeconds),
        RewardedVideoSeconds = Math.Max(0.5f, Positive(RewardedVideoSeconds)),
        RewardedRetrySeconds = Math.Max(1f, Positive(RewardedRetrySeconds)),
    };

    /// <summary>
    /// Turns NaN, infinities, zero and negatives into 0. Checked then applies its own minimums: a
    /// RewardedVideoSeconds of -2 becomes 0 here and 0.5 there, so PlayVideo can divide by the
    /// length, and a retry time of 0 becomes 1, so failing loads do not follow each other without a
    /// pause.
    /// </summary>
    private static float Positive(float value) => float.IsFinite(value) && value > 0 ? value : 0f;
}

/// <summary>
/// An ad network for development that shows clearly labelled test ads in the game window and
/// works the same on the headless host: a banner in one of four sizes at the top or the bottom
/// (scaled with the window; a top banner keeps clear of the corners where the gameplay HUD has
/// its pause button), a full-screen interstitial whose close button works after a short delay,
/// and a rewarded video (an animated placeholder with the seconds left) that grants its reward
/// only when watched to the end and asks before it is closed early.
/// Loads take <see cref="TestAdSettings.LatencySeconds"/> of real time and are filled, left
/// unfilled or failed as the settings say. Every event is raised from a routine of the network's
/// own persistent object, on the main thread, in a later frame than the call that caused it. The
/// consent and the flags are kept and written to the log at initialisation. The views are built
/// on first use in the persistent scene and again whenever the runtime was reset.
/// </summary>
public sealed class TestAdNetwork : IAdMediation
{
    public const int CanvasSortOrder = 1050;

    public const string RootName = "TestAds";

    public const string AdLabel = "Test Ad";

    public const string CloseEarlyQuestion = "Close the video? You will lose your reward.";

    /// <summary>Reference pixels kept free at each side of a top banner (the HUD's pause button sits in the top right corner).</summary>
    public const float TopCornerMargin = 220f;

    /// <summary>
    /// Factor from nominal ad sizes to layout units: 320×50 becomes 720×112.5 and 300×250 becomes
    /// 675×562.5.
    /// </summary>
    private const float Dp = 2.25f;

    private static readonly Color Paper = new(250, 250, 246);
    private static readonly Color Ink = new(40, 44, 60);
    private static readonly Color Badge = new(255, 196, 0);
    private static readonly Color Frame = new(60, 130, 220);
    private static readonly Color Screen = new(14, 16, 26, 250);
    private static readonly Color Soft = new(205, 210, 225);

    /// <summary>
    /// A list rather than a dictionary, so that the flags are logged in the order in which their
    /// keys were first set.
    /// </summary>
    private readonly List<KeyValuePair<string, string>> _flags = [];
    private readonly Random _fill;
    private Views? _views;
    private Phase _banner;
    private Phase _interstitial;
    private Phase _rewarded;
    private AdBannerSize _bannerSize = AdBannerSize.Smart;
    /// <summary>
    /// 1 is top and 2 is bottom; LoadBanner stores no other value.
    /// </summary>
    private int _bannerPosition = 2;
    /// <summary>
    /// Number of the latest banner request. LoadBanner and DestroyBanner raise it, which makes
    /// older load routines stale.
    /// </summary>
    private int _generation;
    /// <summary>
    /// Real time at which a full-screen ad went up; the interstitial countdown and the video
    /// progress are both measured from it.
    /// </summary>
    private double _shownAt;
    private bool _rewardEarned;
    private bool _confirming;
    /// <summary>
    /// Real seconds the current video has stood still behind the close-early question; PlayVideo
    /// subtracts them from the time watched.
    /// </summary>
    private double _pausedFor;

    public TestAdNetwork(TestAdSettings? settings = null)
    {
        // The settings are checked once here and the property has no setter, so the routines can
        // rely on finite, non-negative times and a fill rate within 0..1.
        Settings = (settings ?? new TestAdSettings()).Checked();
        _fill = new Random(Settings.Seed);
    }

    /// <summary>
    /// Raised while the banner is laid out but still hidden; the listener has to call DisplayBanner
    /// to show it.
    /// </summary>
    public event Action? BannerLoaded;

    /// <summary>
    /// Carries the FailError text, or "No fill" when the draw left the load unfilled.
    /// </summary>
    public event Action<string>? BannerLoadFailed;

    /// <summary>
    /// Has no failure counterpart: an unfilled or failed interstitial load is logged, the phase
    /// returns to None, and the game has to ask again.
    /// </summary>
    public event Action? InterstitialReady;

    public event Action? InterstitialClosed;

    /// <summary>
    /// Raised with the result of each completed load, so repeated failures report false repeatedly,
    /// and with false once a video has been closed.
    /// </summary>
    public event Action<bool>? RewardedVideoAvailabilityChanged;

    public event Action<string>? RewardedVideoRewarded;

    public event Action? RewardedVideoClosed;

    /// <summary>
    /// Life of one ad unit. A load goes from None through Loading to Ready, or back to None when it
    /// brings no ad. Showing starts from Ready; a hidden banner returns to Ready, whereas a closed
    /// full-screen ad is used up and returns to None.
    /// </summary>
    private enum Phase
    {
        None = 0,
        Loading = 1,
        Ready = 2,
        Showing = 3,
    }

    /// <summary>
    /// NoFill and Failed both leave the unit without an ad; they differ in the log line and in the
    /// error text passed on.
    /// </summary>
    private enum Outcome
    {
        Filled = 0,
        NoFill = 1,
        Failed = 2,
    }

    public TestAdSettings Settings { get; }

    public bool IsInitialized { get; private set; }

    public string? AppKey { get; private set; }

    public bool? Consent { get; private set; }

    public IReadOnlyList<KeyValuePair<string, string>> Flags => _flags;

    /// <summary>A banner is on screen.</summary>
    public bool IsBannerShowing => _banner == Phase.Showing && ViewsAlive && _views!.Banner.ActiveSelf;

    /// <summary>The banner on screen, if any (object path "TestAds/Banner").</summary>
    public SceneObject? Banner => IsBannerShowing ? _views!.Banner : null;

    public bool IsInterstitialShowing => _interstitial == Phase.Showing;

    public bool IsRewardedVideoShowing => _rewarded == Phase.Showing;

    /// <summary>The close button of the full-screen ad on screen, once it can be pressed (the confirmation's "Close video" while that is asked).</summary>
    public Button? CloseButton
    {
        get
        {
            // After a runtime reset a phase can still say Showing while its buttons are gone, so
            // the views are checked before the phases.
            if (!ViewsAlive)
            {
                return null;
            }

            if (IsInterstitialShowing)
            {
                return _views!.InterstitialClose.Interactable ? _views.InterstitialClose : null;
            }

            if (IsRewardedVideoShowing)
            {
                // While the question is open the way out is its own "Close video" button, which
                // ends the video without a reward.
                return _confirming ? _views!.ConfirmClose : _views!.VideoClose;
            }

            return null;
        }
    }

    /// <summary>The "Resume video" button while closing early is being asked.</summary>
    public Button? ResumeButton => ViewsAlive && _confirming ? _views!.ConfirmResume : null;

    /// <summary>The rewarded video has been watched to the end; closing it now grants the reward.</summary>
    public bool RewardEarned => IsRewardedVideoShowing && _rewardEarned;

    /// <summary>
    /// The scene comparison matters as well as the alive check: views that belong to an earlier
    /// persistent scene must count as gone, so that Build makes new ones.
    /// </summary>
    private bool ViewsAlive => _views != null && SceneObject.IsAlive(_views.Root) && _views.Root.Scene == SceneManager.Persistent;

    public void SetConsent(bool consent)
    {
        Consent = consent;
        Log.Info($"Test ad network: consent {(consent ? "given" : "not given")}.");
    }

    public void SetMetaData(string key, string value)
    {
        // Keys are compared case-sensitively. Setting a=1, b=2, a=3 leaves a=3, b=2: the value is
        // replaced in place and the order kept.
        var i = _flags.FindIndex(f => f.Key == key);
        if (i >= 0)
        {
            _flags[i] = new(key, value);
        }
        else
        {
            _flags.Add(new(key, value));
        }
    }

    public void ValidateIntegration()
    {
        // Writes a report and changes no state, so it can be called before Init; the app key is
        // then reported as not set yet.
        var s = Settings;
        Log.Info("Test ad network integration report:");
        Log.Info($"  app key: {(string.IsNullOrEmpty(AppKey) ? "not set yet (set at initialisation)" : "set")}; consent: {ConsentText()}; flags set: {_flags.Count}");
        Log.Info("  ad units: banner (4 sizes, top or bottom), interstitial, rewarded video — all served by the test network, labelled \"" + AdLabel + "\"");
        Log.Info($"  fill rate {Percent(s.FillRate)}, load time {Seconds(s.LatencySeconds)} s, load failures: {(string.IsNullOrEmpty(s.FailError) ? "none" : "\"" + s.FailError + "\"")}");
        Log.Info("  integration: ok");
    }

    public void Init(string appKey)
    {
        // A null or empty key leaves the earlier state untouched. A second call with a valid key
        // replaces the key and logs again, but LoadRewarded starts nothing if a video is already
        // loading, ready or on screen.
        if (string.IsNullOrEmpty(appKey))
        {
            Log.Error("Test ad network: initialisation without an app key refused; no ads will load.");
            return;
        }

        AppKey = appKey;
        IsInitialized = true;
        var flags = _flags.Count == 0 ? "none" : string.Join(", ", _flags.Select(f => f.Key + "=" + f.Value));
        Log.Info($"Test ad network: initialised with app key '{appKey}'; consent {ConsentText()}; flags {flags}.");
        LoadRewarded();
    }

    public void LoadBanner(AdBannerSize size, int position)
    {
        // An ignored load raises no BannerLoadFailed; the log line is the only sign of it.
        if (!Ready("banner"))
        {
            return;
        }

        if (position is not (1 or 2))
        {
            Log.Warning($"Test ad network: banner position {position} is neither top (1) nor bottom (2); the banner goes to the bottom.");
        }

        _bannerSize = size;
        _bannerPosition = position == 1 ? 1 : 2;
        _banner = Phase.Loading;
        // Asking for a new banner takes the current one off the screen at once, before it is known
        // whether the new load will be filled.
        if (ViewsAlive)
        {
            _views!.Banner.SetActive(false);
        }

        // The routine captures its own number because the phase alone cannot tell two loads apart.
        // If load 1 is followed by load 2 before it completes, both wake to Phase.Loading, but 1
        // no longer equals _generation, so only load 2 draws an outcome and raises an event.
        var generation = ++_generation;
        Driver().StartRoutine(Load("banner", () => _banner == Phase.Loading && generation == _generation, outcome =>
        {
            if (outcome.Kind == Outcome.Filled)
            {
                _banner = Phase.Ready;
                // Must run before the event: Layout ends by hiding the banner, which would undo a
                // DisplayBanner call made by a BannerLoaded listener.
                Layout();
                BannerLoaded?.Invoke();
            }
            else
            {
                // Set before the event so that a listener may call LoadBanner again at once; set
                // afterwards, it would overwrite the new Loading phase and strand that request.
                _banner = Phase.None;
                BannerLoadFailed?.Invoke(outcome.Error);
            }
        }));
    }

    public void DisplayBanner()
    {
        // A call made while the banner is still loading, or with none loaded, does nothing and is
        // not remembered.
        if (_banner is Phase.Ready or Phase.Showing)
        {
            _banner = Phase.Showing;
            Build().Banner.SetActive(true);
        }
    }

    public void HideBanner()
    {
        // The banner stays loaded, so DisplayBanner can bring it back without a new load. A load
        // in progress keeps its phase and completes as usual.
        if (_banner == Phase.Showing)
        {
            _banner = Phase.Ready;
        }

        if (ViewsAlive)
        {
            _views!.Banner.SetActive(false);
        }
    }

    public void DestroyBanner()
    {
        // A load still waiting finds the phase changed and the number moved on, and ends without
        // raising an event.
        _banner = Phase.None;
        _generation++;
        if (ViewsAlive)
        {
            _views!.Banner.SetActive(false);
        }
    }

    public void LoadInterstitial()
    {
        // A Ready interstitial does not stop a new load: the phase goes back to Loading, and
        // ShowInterstitial refuses until the new outcome is in.
        if (!Ready("interstitial") || _interstitial is Phase.Loading or Phase.Showing)
        {
            return;
        }

        _interstitial = Phase.Loading;
        // The phase is enough to validate this request, with no number as for banners, because a
        // second load is refused while one is running.
        Driver().StartRoutine(Load("interstitial", () => _interstitial == Phase.Loading, outcome =>
        {
            _interstitial = outcome.Kind == Outcome.Filled ? Phase.Ready : Phase.None;
            if (outcome.Kind == Outcome.Filled)
            {
                InterstitialReady?.Invoke();
            }
        }));
    }

    public void ShowInterstitial()
    {
        if (_interstitial == Phase.Showing)
        {
            Log.Info("Test ad network: an interstitial is already on screen; the second show is ignored.");
            return;
        }

        if (_interstitial != Phase.Ready)
        {
            Log.Warning("Test ad network: an interstitial was asked to show with none loaded; nothing is shown.");
            return;
        }

        _interstitial = Phase.Showing;
        var v = Build();
        _shownAt = Time.RealTimeAsDouble;
        // With no delay the button works from the start and InterstitialCountdown ends on its
        // first check, leaving the "×" that the label was built with.
        v.InterstitialClose.Interactable = Settings.InterstitialCloseDelaySeconds <= 0;
        v.Interstitial.SetActive(true);
        Log.Info("Test ad network: interstitial on screen.");
        Driver().StartRoutine(InterstitialCountdown(v));
    }

    public bool IsRewardedVideoAvailable() => _rewarded == Phase.Ready;

    public void ShowRewardedVideo()
    {
        // Showing is refused here too, so a second call during a video ends in this warning and
        // does not restart it.
        if (_rewarded != Phase.Ready)
        {
            Log.Warning("Test ad network: a rewarded video was asked to show with none loaded; nothing is shown.");
            return;
        }

        _rewarded = Phase.Showing;
        // The reward, the question and the paused time belong to one showing; values left from the
        // previous video would grant a reward early or shift the progress.
        _rewardEarned = false;
        _confirming = false;
        _pausedFor = 0;
        var v = Build();
        _shownAt = Time.RealTimeAsDouble;
        v.Confirm.SetActive(false);
        v.Video.SetActive(true);
        Log.Info("Test ad network: rewarded video on screen.");
        Driver().StartRoutine(PlayVideo(v));
    }

    /// <summary>
    /// Writes a log line only; phases, countdown and video progress are not touched.
    /// </summary>
    public void OnApplicationPause(bool isPaused) =>
        Log.Info($"Test ad network: application {(isPaused ? "paused" : "resumed")}.");

    /// <summary>
    /// Invariant culture keeps the decimal point the same on all machines: 0.255 gives "25.5 %" and
    /// 1 gives "100 %".
    /// </summary>
    private static string Percent(float rate) => (rate * 100).ToString("0.#", CultureInfo.InvariantCulture) + " %";

    private static string Seconds(double s) => s.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>
    /// Sizes come out in layout units, Large for example as 720×225. The last case covers Smart and
    /// any other value: its width of 0 is a filler, as Layout takes the width from the anchors when
    /// Stretch is true.
    /// </summary>
    private static (Vector2 Size, bool Stretch) BannerSize(AdBannerSize size) => size switch
    {
        AdBannerSize.Large => (new Vector2(320, 100) * Dp, false),
        AdBannerSize.Rectangle => (new Vector2(300, 250) * Dp, false),
        AdBannerSize.Banner => (new Vector2(320, 50) * Dp, false),
        _ => (new Vector2(0, 50 * Dp), true),
    };

    private static string SizeName(AdBannerSize size) => size switch
    {
        AdBannerSize.Large => "Large banner 320×100",
        AdBannerSize.Rectangle => "Medium rectangle 300×250",
        AdBannerSize.Banner => "Banner 320×50",
        _ => "Adaptive banner",
    };

    private string ConsentText() => Consent switch
    {
        true => "given",
        false => "not given",
        null => "not set",
    };

    /// <summary>
    /// Gate for loads requested by the game; the caller just returns on false.
    /// </summary>
    private bool Ready(string unit)
    {
        if (IsInitialized)
        {
            return true;
        }

        Log.Info($"Test ad network: {unit} load ignored: the network is not initialised.");
        return false;
    }

    private void LoadRewarded()
    {
        // Only None passes, so Init, the retry and EndVideo can all call this without starting two
        // loads. If Init runs during a retry wait, its load goes ahead and the retry later finds
        // Loading and does nothing.
        if (_rewarded is Phase.Loading or Phase.Showing or Phase.Ready)
        {
            return;
        }

        _rewarded = Phase.Loading;
        Driver().StartRoutine(Load("rewarded video", () => _rewarded == Phase.Loading, outcome =>
        {
            var filled = outcome.Kind == Outcome.Filled;
            _rewarded = filled ? Phase.Ready : Phase.None;
            // The phase is already updated, so IsRewardedVideoAvailable agrees with the value a
            // listener receives.
            RewardedVideoAvailabilityChanged?.Invoke(filled);
            if (!filled)
            {
                // Keeps asking until a load is filled. With the default times and a FailError set,
                // a new failure is reported about every 16 seconds: 15 of waiting and 1 of
                // loading.
                Driver().StartRoutine(RetryRewarded());
            }
        }));
    }

    private IEnumerator<Wait> RetryRewarded()
    {
        yield return Wait.RealSeconds(Settings.RewardedRetrySeconds);
        LoadRewarded();
    }

    /// <summary>One load: waits its latency, then draws its outcome and reports it while the request still stands.</summary>
    private IEnumerator<Wait> Load(string unit, Func<bool> stillWanted, Action<(Outcome Kind, string Error)> done)
    {
        yield return Wait.RealSeconds(Settings.LatencySeconds);
        // Checked before the draw, so an abandoned load neither uses up a random number nor writes
        // an outcome to the log. There is no yield between this check and done, so other routines
        // cannot step in between.
        if (!stillWanted())
        {
            yield break;
        }

        var outcome = Draw();
        Log.Info(outcome.Kind switch
        {
            Outcome.Filled => $"Test ad network: {unit} loaded.",
            Outcome.NoFill => $"Test ad network: {unit} not filled.",
            _ => $"Test ad network: {unit} failed to load: {outcome.Error}",
        });
        done(outcome);
    }

    private (Outcome Kind, string Error) Draw()
    {
        // The error text takes precedence over the fill rate, and no random number is drawn for
        // it.
        if (!string.IsNullOrEmpty(Settings.FailError))
        {
            return (Outcome.Failed, Settings.FailError);
        }

        // The generator is used only for rates strictly between 0 and 1. At 0.25 a draw of 0.1 is
        // filled and a draw of 0.6 is not.
        var filled = Settings.FillRate >= 1f || (Settings.FillRate > 0f && _fill.NextDouble() < Settings.FillRate);
        return filled ? (Outcome.Filled, string.Empty) : (Outcome.NoFill, "No fill");
    }

    private IEnumerator<Wait> InterstitialCountdown(Views v)
    {
        // The label is written when its whole second changes, not in every frame.
        var shown = double.NaN;
        // Also ends when the phase leaves Showing, so the routine does not outlive its ad.
        while (IsInterstitialShowing && !v.InterstitialClose.Interactable)
        {
            var left = Settings.InterstitialCloseDelaySeconds - (Time.RealTimeAsDouble - _shownAt);
            if (left <= 0)
            {
                v.InterstitialClose.Interactable = true;
                v.InterstitialCloseLabel.Value = "×";
                break;
            }

            // Rounding up means the label does not reach 0 while the button is still locked. With
            // a delay of 3, 2.8 seconds left shows "3", exactly 2 shows "2", and at 0 the branch
            // above puts up the "×". Since shown starts as NaN, which differs from every number,
            // the first pass writes the label.
            var seconds = Math.Ceiling(left);
            if (seconds != shown)
            {
                shown = seconds;
                v.InterstitialCloseLabel.Value = seconds.ToString(CultureInfo.InvariantCulture);
            }

            yield return Wait.NextFrame;
        }
    }

    private IEnumerator<Wait> PlayVideo(Views v)
    {
        var length = Settings.RewardedVideoSeconds;
        var last = Time.RealTimeAsDouble;
        var shown = double.NaN;
        while (IsRewardedVideoShowing && !_rewardEarned)
        {
            var now = Time.RealTimeAsDouble;
            // Adds the whole time since the previous frame, so the time watched stands still while
            // the question is open. For a 6-second video asked about after 2 seconds and resumed 5
            // seconds later, now - _shownAt is 7, _pausedFor is 5 and watched is still 2.
            if (_confirming)
            {
                _pausedFor += now - last;
            }

            // Updated in every pass, not just while paused; otherwise the first paused frame would
            // count all the time played before it as pause.
            last = now;
            var watched = Math.Clamp(now - _shownAt - _pausedFor, 0, length);
            v.VideoProgress.FillAmount = (float)(watched / length);
            // Derived from the time watched rather than the clock, so the dot freezes with the
            // video during the question.
            var phase = (float)(watched * 2.5);
            v.VideoDot.Position = new Vector2(MathF.Sin(phase) * 260f, MathF.Cos(phase * 0.8f) * 90f);
            if (watched >= length)
            {
                // The video stays on screen after this; the reward is granted when the player
                // presses the close button.
                _rewardEarned = true;
                v.VideoStatus.Value = "Reward earned! Close the video to collect it.";
                Log.Info("Test ad network: rewarded video watched to the end.");
                break;
            }

            var left = Math.Ceiling(length - watched);
            if (left != shown)
            {
                shown = left;
                v.VideoStatus.Value = "Reward in " + left.ToString(CultureInfo.InvariantCulture) + " s";
            }

            yield return Wait.NextFrame;
        }
    }

    private void CloseInterstitial()
    {
        // The button state is checked again here, so a click that arrives before the delay is over
        // cannot close the ad.
        if (!IsInterstitialShowing || !_views!.InterstitialClose.Interactable)
        {
            return;
        }

        // Cleared before the event, so a listener sees no interstitial on screen and can call
        // LoadInterstitial straight away. The event is raised within the button click itself.
        _interstitial = Phase.None;
        _views.Interstitial.SetActive(false);
        Log.Info("Test ad network: interstitial closed.");
        InterstitialClosed?.Invoke();
    }

    private void PressVideoClose()
    {
        if (!IsRewardedVideoShowing)
        {
            return;
        }

        // Before the end of the video a press just opens the question; PlayVideo then counts the
        // time as paused until ResumeVideo or EndVideo clears the flag.
        if (_rewardEarned)
        {
            EndVideo(rewarded: true);
            return;
        }

        _confirming = true;
        _views!.Confirm.SetActive(true);
    }

    private void ResumeVideo()
    {
        _confirming = false;
        if (ViewsAlive)
        {
            _views!.Confirm.SetActive(false);
        }
    }

    /// <summary>
    /// Reached with true from the close button after the video was watched, and with false from
    /// "Close video" in the question.
    /// </summary>
    private void EndVideo(bool rewarded)
    {
        _rewarded = Phase.None;
        _confirming = false;
        _views!.Confirm.SetActive(false);
        _views.Video.SetActive(false);
        Log.Info(rewarded ? "Test ad network: rewarded video closed; reward granted." : "Test ad network: rewarded video closed early; no reward.");
        if (rewarded)
        {
            // The order is part of the contract with listeners: the reward first, then closed,
            // then unavailable. The next load starts last, so its availability report follows this
            // false.
            RewardedVideoRewarded?.Invoke("DefaultRewardedVideo");
        }

        RewardedVideoClosed?.Invoke();
        RewardedVideoAvailabilityChanged?.Invoke(false);
        LoadRewarded();
    }

    /// <summary>
    /// Goes through Build, so starting a routine also creates the views if they are missing; the
    /// first load therefore builds them.
    /// </summary>
    private TestAdDriver Driver() => Build().Driver;

    private void Layout()
    {
        var v = Build();
        var (size, stretch) = BannerSize(_bannerSize);
        var top = _bannerPosition == 1;
        var rect = v.Banner.GetComponent<UIRect>()!;
        if (stretch)
        {
            // Vertical anchors run from 0 at the top to 1 at the bottom. Anchoring across the full
            // width makes Size.X a correction to that width: -440 at the top leaves 220 free on
            // each side, and 0 at the bottom fills the window.
            rect.AnchorMin = new Vector2(0, top ? 0 : 1);
            rect.AnchorMax = new Vector2(1, top ? 0 : 1);
            rect.Pivot = new Vector2(0.5f, top ? 0 : 1);
            rect.Size = new Vector2(top ? -2 * TopCornerMargin : 0, size.Y);
            rect.Position = Vector2.Zero;
        }
        else
        {
            // Fixed sizes are centred and take no corner margin; at 720 units or less they are
            // narrow compared with a stretched banner.
            rect.At(0.5f, top ? 0f : 1f, size.X, size.Y);
        }

        v.BannerText.Value = SizeName(_bannerSize);
        // A freshly laid out banner stays hidden until DisplayBanner is called.
        v.Banner.SetActive(false);
    }

    private Views Build()
    {
        if (ViewsAlive)
        {
            return _views!;
        }

        // A reset runtime took the old views along, with whatever was on screen.
        if (_views != null)
        {
            // A full-screen ad that was showing is lost with its buttons and falls back to None,
            // while a showing banner still counts as loaded and falls back to Ready. Loading and
            // Ready phases are left as they are.
            _interstitial = _interstitial == Phase.Showing ? Phase.None : _interstitial;
            _rewarded = _rewarded == Phase.Showing ? Phase.None : _rewarded;
            _banner = _banner == Phase.Showing ? Phase.Ready : _banner;
        }

        _views = new Views(this);
        return _views;
    }

    /// <summary>The objects of the test ads, built once per runtime in the persistent scene.</summary>
    private sealed class Views
    {
        /// <summary>
        /// Builds all three ad units up front and leaves each hidden; the show methods later only
        /// toggle them and reset their changing parts. The handlers are bound to the given network,
        /// so the views cannot be shared between networks.
        /// </summary>
        public Views(TestAdNetwork network)
        {
            Root = new SceneObject(RootName, SceneManager.Persistent);
            Root.AddComponent<Canvas>().SortOrder = CanvasSortOrder;
            Driver = Root.AddComponent<TestAdDriver>();

            // A starting size only; Layout replaces position and size after each filled load.
            Banner = Rect(Root, "Banner", 0.5f, 1f, 720, 112);
            Box(Banner, Paper, 6f, Frame);
            var badge = Rect(Banner, "Badge", 0f, 0.5f, 190, 70, 16);
            Box(badge, Badge, 10f, Badge);
            Label(badge, "Label", TestAdNetwork.AdLabel, 38, Ink, 0.5f, 200, 70);
            BannerText = MakeText(Banner, "Text", string.Empty, 40, Ink, 0.5f, 0.36f);
            MakeText(Banner, "Network", "Mediation test network", 28, new Color(90, 96, 120), 0.5f, 0.74f);
            Banner.SetActive(false);

            Interstitial = FullScreen("Interstitial");
            var card = Rect(Interstitial, "Card", 0.5f, 0.5f, 1200, 720);
            Box(card, Paper, 28f, Frame);
            var big = Rect(card, "Badge", 0.5f, 0.2f, 420, 120);
            Box(big, Badge, 18f, Badge);
            Label(big, "Label", TestAdNetwork.AdLabel, 72, Ink, 0.5f, 420, 120);
            Label(card, "Title", "Interstitial", 60, Ink, 0.48f, 1100, 90);
            Label(card, "Message", "Nice job! This is a test ad from the mediation test network.\nNo real ad is shown and nothing is earned or charged.", 36, new Color(70, 76, 96), 0.7f, 1100, 150);
            (InterstitialClose, InterstitialCloseLabel) = CloseButtonOn(Interstitial, network.CloseInterstitial);
            Interstitial.SetActive(false);

            Video = FullScreen("RewardedVideo");
            var stage = Rect(Video, "Stage", 0.5f, 0.46f, 1280, 720);
            Box(stage, new Color(30, 34, 52), 20f, Frame);
            var vbadge = Rect(stage, "Badge", 0f, 0f, 260, 80, 24, 24);
            Box(vbadge, Badge, 12f, Badge);
            Label(vbadge, "Label", TestAdNetwork.AdLabel, 44, Ink, 0.5f, 260, 80);
            Label(stage, "Title", "Rewarded video", 64, Soft, 0.3f, 1200, 100);
            var dot = Rect(stage, "Dot", 0.5f, 0.55f, 90, 90);
            Box(dot, Badge, 45f, new Color(255, 255, 255, 120));
            VideoDot = dot.GetComponent<UIRect>()!;
            VideoStatus = Label(stage, "Status", string.Empty, 44, Soft, 0.85f, 1200, 80);
            var bar = Rect(Video, "Progress", 0.5f, 0.9f, 1280, 26);
            Box(bar, new Color(60, 64, 84), 10f, new Color(60, 64, 84));
            var fill = Child(bar, "Fill");
            fill.AddComponent<UIRect>().Stretch();
            VideoProgress = fill.AddComponent<Image>();
            VideoProgress.Color = Badge;
            // PlayVideo writes the share watched, from 0 to 1, into FillAmount, so the bar needs
            // no resizing.
            VideoProgress.FillMethod = FillMethod.Horizontal;
            VideoProgress.FillAmount = 0f;
            (VideoClose, _) = CloseButtonOn(Video, network.PressVideoClose);

            Confirm = Child(Video, "Confirm");
            Confirm.AddComponent<UIRect>().Stretch();
            Confirm.AddComponent<Image>().Color = new Color(0, 0, 0, 170);
            var ask = Rect(Confirm, "Box", 0.5f, 0.5f, 1000, 420);
            Box(ask, new Color(24, 28, 44, 250), 28f, Frame);
            Label(ask, "Question", CloseEarlyQuestion, 44, Paper, 0.3f, 940, 120);
            ConfirmResume = ButtonOn(ask, "Resume", "Resume video", 0.3f, new Color(70, 170, 235), network.ResumeVideo);
            // Of the two answers, Resume carries the cancel mark, while "Close video" goes
            // straight to EndVideo and forfeits the reward.
            ConfirmResume.IsCancel = true;
            ConfirmClose = ButtonOn(ask, "CloseVideo", "Close video", 0.7f, new Color(90, 96, 120), () => network.EndVideo(rewarded: false));
            Confirm.SetActive(false);
            Video.SetActive(false);
        }

        public SceneObject Root { get; }

        public TestAdDriver Driver { get; }

        public SceneObject Banner { get; }

        public Text BannerText { get; }

        public SceneObject Interstitial { get; }

        public Button InterstitialClose { get; }

        public Text InterstitialCloseLabel { get; }

        public SceneObject Video { get; }

        public UIRect VideoDot { get; }

        public Text VideoStatus { get; }

        public Image VideoProgress { get; }

        public Button VideoClose { get; }

        public SceneObject Confirm { get; }

        public Button ConfirmResume { get; }

        public Button ConfirmClose { get; }

        private static Text MakeText(SceneObject parent, string name, string value, float size, Color color, float ax, float ay)
        {
            var t = Rect(parent, name, ax, ay, 600, 50).AddComponent<Text>();
            t.Value = value;
            t.FontSize = size;
            t.Color = color;
            return t;
        }

        /// <summary>
        /// Anchored to the top right corner and moved 30 units inwards. The label is returned with
        /// the button because the interstitial countdown writes its seconds there; the video
        /// discards it.
        /// </summary>
        private static (Button, Text) CloseButtonOn(SceneObject parent, Action onClick)
        {
            var o = Rect(parent, "Close", 1f, 0f, 110, 110, -30, 30);
            Box(o, new Color(255, 255, 255, 230), 55f, new Color(0, 0, 0, 120));
            var button = o.AddComponent<Button>();
            button.OnClick.AddListener(onClick);
            button.IsCancel = true;
            var label = Label(o, "Label", "×", 64, Ink, 0.5f, 110, 110);
            return (button, label);
        }

        /// <summary>
        /// The height within the box is fixed at 0.75, so ax alone separates the buttons: 0.3 for
        /// resume and 0.7 for close.
        /// </summary>
        private static Button ButtonOn(SceneObject parent, string name, string caption, float ax, Color color, Action onClick)
        {
            var o = Rect(parent, name, ax, 0.75f, 380, 100);
            Box(o, color, 24f, new Color(255, 255, 255, 90));
            var button = o.AddComponent<Button>();
            button.OnClick.AddListener(onClick);
            Label(o, "Label", caption, 40, Paper, 0.5f, 380, 100);
            return button;
        }

        /// <summary>
        /// Returns the screen still active, so the constructor can fill it; the caller has to hide
        /// it afterwards.
        /// </summary>
        private SceneObject FullScreen(string name)
        {
            var o = Child(Root, name);
            o.AddComponent<UIRect>().Stretch();
            o.AddComponent<Image>().Color = Screen;
            return o;
        }
    }
}

/// <summary>Owns the test network's routines (loads, countdowns, the video) on its persistent object.</summary>
public sealed class TestAdDriver : Component
{
}
