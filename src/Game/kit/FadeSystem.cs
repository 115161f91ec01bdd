using ArmoryDash.Platform;
using ArmoryDash.Platform.Animation;
using BrindleInteractive.Shared;
using BrindleInteractive.Tamrack.Settings;

namespace BrindleInteractive.Tamrack;

public delegate void onSceneLoaded();

/// <summary>
/// The persistent fader that covers panel switches and scene changes. A request sets the fader
/// animator's "FadeOut" trigger and queues its completion; when the fade-out clip has covered the
/// screen, <see cref="FadeEvents.OnFadeCompleted"/> raises <see cref="OnSceneLoaded"/>, every
/// queued completion switches its panels or loads its scene, and "FadeIn" uncovers the screen.
/// The fader template (one per orientation) comes from the designers' resources; without one the
/// fader logs it once and completes every request at once, so the game never waits on a cover
/// that does not exist.
/// </summary>
public sealed class FadeSystem : Component
{
    public const string LandscapeFaderPath = "BrindleInteractive/FadeSystem/Fader (Landscape)";
    public const string PortraitFaderPath = "BrindleInteractive/FadeSystem/Fader (Portrait)";

    public Animator? fadeAnim;
    public string? SceneName;
    public SceneObject? hideObj;
    public SceneObject? showObj;

    public static FadeSystem? Instance { get; private set; }

    public event onSceneLoaded? OnSceneLoaded;

    /// <summary>True from a request until the cover is gone again.</summary>
    public bool IsFading =>
        OnSceneLoaded != null ||
        (Component.IsAlive(fadeAnim) && (fadeAnim!.CurrentStateName is "FadeOut" or "Covered" or "FadeIn" || fadeAnim.GetBool("FadeOut")));

    /// <summary>The fader template's resource path for an orientation.</summary>
    public static string FaderPath(Orientation orientation) =>
        orientation == Orientation.Portrait ? PortraitFaderPath : LandscapeFaderPath;

    public void LoadScene(string? sceneName)
    {
        SetTrigger("FadeOut");
        SceneName = sceneName;
        OnSceneLoaded += OnLoadSceneCompleted;
        CompleteWithoutCover();
    }

    public void LoadScene(SceneObject? ObjectToHide, SceneObject? ObjectToShow)
    {
        SetTrigger("FadeOut");
        hideObj = ObjectToHide;
        showObj = ObjectToShow;
        OnSceneLoaded += OnLoadSceneCompleted;
        CompleteWithoutCover();
    }

    public void InitializeFade()
    {
        var path = FaderPath(SharedUtils.GameOrientation);
        var template = Resources.Load<Template>(path);
        if (template == null)
        {
            Log.Warning($"Fader template '{path}' is missing; panel switches and scene changes happen without a fade.");
            return;
        }

        template.Instantiate(Transform);
        fadeAnim = SceneObject.GetComponentInChildren<Animator>(includeInactive: true);
        if (fadeAnim == null)
        {
            Log.Warning($"Fader template '{path}' has no animator; panel switches and scene changes happen without a fade.");
            return;
        }

        fadeAnim.Speed = TMRSettings.Instance.FadeSpeed;
    }

    /// <summary>The moment the screen is fully covered: runs every queued completion.</summary>
    internal void RaiseSceneLoaded() => OnSceneLoaded?.Invoke();

    internal bool HasSceneLoadedHandlers => OnSceneLoaded != null;

    protected override void OnCreate()
    {
        if (!PersistentSingle.Claim(Instance, this))
        {
            return;
        }

        Instance = this;
        InitializeFade();
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    internal static void ResetInstance() => Instance = null;

    private bool HasCover => Component.IsAlive(fadeAnim) && fadeAnim!.IsActiveAndEnabled;

    private void SetTrigger(string trigger)
    {
        if (HasCover)
        {
            fadeAnim!.SetTrigger(trigger);
        }
    }

    /// <summary>Without a working cover there is nothing to wait for: the request completes now.</summary>
    private void CompleteWithoutCover()
    {
        if (!HasCover)
        {
            RaiseSceneLoaded();
        }
    }

    private void OnLoadSceneCompleted()
    {
        if (SceneObject.IsAlive(hideObj))
        {
            hideObj!.SetActive(false);
        }

        if (SceneObject.IsAlive(showObj))
        {
            showObj!.SetActive(true);
        }

        if (SceneName != null)
        {
            SceneManager.LoadScene(SceneName);
        }

        OnSceneLoaded -= OnLoadSceneCompleted;
        SceneName = null;
        SetTrigger("FadeIn");
    }
}

/// <summary>On the fader template's animated cover: the fade-out clip calls <see cref="OnFadeCompleted"/> once the screen is covered.</summary>
public sealed class FadeEvents : Component
{
    public void OnFadeCompleted()
    {
        var fader = FadeSystem.Instance;
        if (fader == null || !fader.HasSceneLoadedHandlers)
        {
            return;
        }

        // Every request made before this moment is answered now; a trigger still set by a second
        // request during the same fade-out would only cover the screen once more for nothing.
        GetComponent<Animator>()?.ResetTrigger("FadeOut");
        fader.RaiseSceneLoaded();
    }
}
