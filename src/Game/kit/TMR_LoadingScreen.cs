using ArmoryDash.Platform;
using ArmoryDash.Platform.UI;
using BrindleInteractive.Shared;

namespace BrindleInteractive.Tamrack;

public enum LoadingTypes
{
    Bar = 0,
    Icon = 1,
}

/// <summary>
/// The optional loading scene: after <see cref="DelayTime"/> it loads the scene named by
/// <see cref="GameManager.NextSceneToLoad"/> in the background with its activation held, eases the
/// bar toward the load's progress every frame (the last fifth five times faster), and lets the
/// scene in through a fade once the bar shows 0.98 and the load has reached 0.9.
/// </summary>
public sealed class TMR_LoadingScreen : Component
{
    public float DelayTime = 3f;
    public LoadingTypes LoadingType = LoadingTypes.Bar;
    public SceneObject? LoadingBar;
    public Image? LoadingBarFill;
    public SceneObject? LoadingIcon;
    public SceneLoadOperation? Async;
    public bool LevelLoadComplete;

    private float _fill;

    protected override void OnStart()
    {
        AdsManager.ShowAds(PlacementNames.LoadingScreen);
        AdsManager.ShowCrosspromoNativeAd();
        LoadingBar?.SetActive(false);
        LoadingIcon?.SetActive(false);
        SetFill(0f);

        (LoadingType == LoadingTypes.Icon ? LoadingIcon : LoadingBar)?.SetActive(true);
        StartRoutine(StartLevelLoad());
    }

    protected override void OnUpdate()
    {
        if (Async == null || Async.IsDone)
        {
            return;
        }

        var f = _fill;
        var p = Async.Progress;
        if (f < 0.8f)
        {
            f += (p - f) * Math.Clamp(Time.DeltaTime, 0f, 1f);
        }
        else if (f != 1f)
        {
            f += (1f - f) * Math.Clamp(5f * Time.DeltaTime, 0f, 1f);
            if (f >= 0.98f && p >= 0.9f && !LevelLoadComplete)
            {
                LevelLoadComplete = true;
                StartRoutine(ActivateLevel());
            }
        }

        SetFill(f);
    }

    /// <summary>The bar's value; it advances in both display modes, with or without a fill image.</summary>
    public float Fill => _fill;

    private void SetFill(float f)
    {
        _fill = f;
        if (LoadingBarFill != null)
        {
            LoadingBarFill.FillAmount = f;
        }
    }

    private IEnumerator<Wait> StartLevelLoad()
    {
        yield return Wait.GameSeconds(DelayTime);
        var name = GameManager.Instance.NextSceneToLoad.ToString();
        Async = SceneManager.LoadSceneAsync(name);
        if (Async == null)
        {
            yield break;
        }

        Async.AllowSceneActivation = false;
        yield return Wait.For(Async);
    }

    private IEnumerator<Wait> ActivateLevel()
    {
        if (GameManager.Instance.NextSceneToLoad == Scenes.GamePlay && GameManager.Instance.IsSFXControllerAvailable())
        {
            TMR_SFXController.Instance!.CrossFadeMusicLoop(SoundType.GamePlayMusic);
        }

        AdsManager.HideCrosspromoNativeAd();
        AdsManager.HideBanner();
        FadeSystem.Instance?.LoadScene((string?)null);
        yield return Wait.GameSeconds(1f);
        Async!.AllowSceneActivation = true;
        yield return Wait.NextFrame;
    }
}
