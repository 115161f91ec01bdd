using ArmoryDash.Platform;

namespace BrindleInteractive.Tamrack;

/// <summary>The persistent virtual store. No store is placed in the game's scenes yet.</summary>
public sealed class TMR_StoreManager : Component
{
    public static TMR_StoreManager? Instance { get; private set; }

    public void OpenStore(bool StopTime) => _ = StopTime;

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
}
