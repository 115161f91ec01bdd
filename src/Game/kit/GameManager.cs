using ArmoryDash.Platform;

namespace BrindleInteractive.Tamrack;

using Vantix = BrindleInteractive.Vantix.Vantix;

public delegate void onGameInitialized();

public delegate void onStartCounterCompleted();

/// <summary>
/// The process-wide game state: created on first read of <see cref="Instance"/>, never destroyed,
/// kept across scene loads. Creating it creates the persistent fader and, when none exists,
/// the mediation facade's object.
/// </summary>
public sealed class GameManager
{
    private static GameManager? instance;

    public int CurrentPlayer;
    public int Score;
    public int PlayCount;
    public bool dontShowRateUsInSession;
    public bool ReloadGame;
    public Scenes NextSceneToLoad = Scenes.SplashScreen;
    public TMR_GamePlay? GC;

    private GameManager()
    {
        var fader = new SceneObject("FadeSystem");
        fader.AddComponent<FadeSystem>();
        if (SceneManager.FindAny<Vantix>() == null)
        {
            var vx = new SceneObject("Vantix");
            vx.AddComponent<Vantix>();
        }
    }

    public event onGameInitialized? OnGameInitialized;

    public event onStartCounterCompleted? OnStartCounterCompleted;

    public static GameManager Instance
    {
        get
        {
            if (instance == null)
            {
                // Stored only after construction, as the companions are created inside it.
                var created = new GameManager();
                instance = created;
            }

            return instance;
        }
    }

    /// <summary>Loads the progress record once per process, then raises <see cref="OnGameInitialized"/>.</summary>
    public void InitializeGame()
    {
        if (SaveData.Instance == null)
        {
            SaveData.Instance = new SaveData();
            TMR_SaveSystem.LoadProgress();
        }

        OnGameInitialized?.Invoke();
    }

    /// <summary>Finds the active gameplay controller.</summary>
    public void InitializeGC() => GC = SceneManager.FindFirstActive<TMR_GamePlay>();

    public bool IsSFXControllerAvailable() => TMR_SFXController.Instance != null && Component.IsAlive(TMR_SFXController.Instance);

    public void StartCounterComplete() => OnStartCounterCompleted?.Invoke();

    public void UpdateScore(int ScoreValue)
    {
        Score = ScoreValue;
        GC?.UpdateScore();
    }

    public void GameWin() => GC?.GameWin();

    public void GameLoose() => GC?.GameLoose();

    /// <summary>Forgets the instance (process-start state).</summary>
    internal static void ResetInstance() => instance = null;

    internal static bool HasInstance => instance != null;
}
