using ArmoryDash.Platform;

namespace BrindleInteractive.Tamrack;

public delegate void onSceneLoaded();

/// <summary>
/// The persistent fader that covers panel switches and scene changes. The game has no fader
/// template yet, so a request completes at once: the switch or the load happens in the same frame.
/// </summary>
public sealed class FadeSystem : Component
{
    public string? SceneName;
    public SceneObject? hideObj;
    public SceneObject? showObj;

    public static FadeSystem? Instance { get; private set; }

    public event onSceneLoaded? OnSceneLoaded;

    public void LoadScene(string? sceneName)
    {
        SceneName = sceneName;
        OnSceneLoaded += OnLoadSceneCompleted;
        FadeOutCompleted();
    }

    public void LoadScene(SceneObject? ObjectToHide, SceneObject? ObjectToShow)
    {
        hideObj = ObjectToHide;
        showObj = ObjectToShow;
        OnSceneLoaded += OnLoadSceneCompleted;
        FadeOutCompleted();
    }

    /// <summary>The moment the screen is fully covered.</summary>
    internal void FadeOutCompleted() => OnSceneLoaded?.Invoke();

    protected override void OnCreate()
    {
        if (Instance != null && IsAlive(Instance))
        {
            Engine.DestroyImmediate(SceneObject);
            return;
        }

        Instance = this;
        SceneManager.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    internal static void ResetInstance() => Instance = null;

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
    }
}
