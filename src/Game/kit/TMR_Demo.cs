using ArmoryDash.Platform;

namespace BrindleInteractive.Tamrack;

/// <summary>How game code talks to the kit: through <see cref="GameManager"/> and its controller.</summary>
public sealed class TMR_Demo : Component
{
    public void UpdateScore(int Score)
    {
        GameManager.Instance.Score = Score;
        GameManager.Instance.GC?.UpdateScore();
    }

    public void GameWin() => GameManager.Instance.GC?.GameWin();

    public void GameLoose() => GameManager.Instance.GC?.GameLoose();

    public void OpenStore()
    {
        if (TMR_StoreManager.Instance != null)
        {
            TMR_StoreManager.Instance.OpenStore(false);
        }
        else
        {
            Log.Warning("StoreManager Instace not found !");
        }
    }
}

/// <summary>Base for single-instance components: <see cref="Instance"/> finds the first active one.</summary>
public abstract class Singleton<T> : Component
    where T : Component
{
    private static T? instance;

    public static T? Instance
    {
        get
        {
            if (instance == null || instance.IsDestroyed)
            {
                instance = SceneManager.FindFirstActive<T>();
            }

            return instance;
        }
    }
}
