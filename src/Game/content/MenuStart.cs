using ArmoryDash.Platform;
using BrindleInteractive.Tamrack;

namespace ArmoryDash.Content;

/// <summary>The main menu's start: it joins the initialisation handshake so progress is loaded (or created) as the menu opens.</summary>
internal sealed class MenuStart : Component
{
    protected override void OnEnable()
    {
        GameManager.Instance.OnGameInitialized += Initialized;
        GameManager.Instance.InitializeGame();
    }

    private void Initialized() => GameManager.Instance.OnGameInitialized -= Initialized;
}
