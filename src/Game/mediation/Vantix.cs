using ArmoryDash.Platform;
using BrindleInteractive.Shared;

namespace BrindleInteractive.Vantix;

/// <summary>
/// The mediation facade's persistent object. It keeps itself alive across scene loads; the
/// mediation chain behind <see cref="Initialize"/> is not part of the game yet.
/// </summary>
public sealed class Vantix : Component
{
    public static Vantix? Instance { get; private set; }

    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        SharedUtils.ShowMessage_VX("Mediation requested; no ad network is configured for this build.");
    }

    /// <summary>The privacy-consent dialogue, on the player's request from the menu.</summary>
    public void ShowConsentDialogue() =>
        SharedUtils.ShowMessage_VX("Privacy consent requested; no consent dialogue is configured for this build.");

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

    internal static void ResetInstance() => Instance = null;
}
