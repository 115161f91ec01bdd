using ArmoryDash.Platform;
using ArmoryDash.Platform.UI;
using BrindleInteractive.Shared;

namespace BrindleInteractive.Vantix;

/// <summary>
/// The consent dialogue's buttons: accept stores consent and hides the dialogue, close hides it
/// and leaves the stored decision as it was, and the two links open the brand's privacy policy
/// and terms of service (<see cref="BrandPages"/>) in the browser. The buttons of the template
/// are bound when the dialogue is created.
/// </summary>
public sealed class ConsentDialogue : Component
{
    public Button? AcceptButton;
    public Button? CloseButton;
    public Button? PrivacyButton;
    public Button? TermsButton;

    public VX_PrivacyConsent? _Privacy;

    public void SetConsentComponent(VX_PrivacyConsent privacy) => _Privacy = privacy;

    public void AcceptConsentStatus()
    {
        Preferences.SetInt(VX_PrivacyConsent.ConsentKey, VX_PrivacyConsent.Given);
        _Privacy?.HideConsent();
    }

    public void CloseConsentDialogue() => _Privacy?.HideConsent();

    public void OpenPrivacyURL() => Open(BrandPages.Instance.For(VXSettings.Instance.Brand)?.Privacy);

    public void OpenTermsofServiceURL() => Open(BrandPages.Instance.For(VXSettings.Instance.Brand)?.Terms);

    protected override void OnCreate()
    {
        AcceptButton?.OnClick.AddListener(AcceptConsentStatus);
        CloseButton?.OnClick.AddListener(CloseConsentDialogue);
        PrivacyButton?.OnClick.AddListener(OpenPrivacyURL);
        TermsButton?.OnClick.AddListener(OpenTermsofServiceURL);
    }

    private static void Open(string? url)
    {
        if (!string.IsNullOrEmpty(url))
        {
            Application.OpenURL(url);
        }
    }
}
