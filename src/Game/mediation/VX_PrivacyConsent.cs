using System.Text.Json;
using ArmoryDash.Platform;
using ArmoryDash.Platform.UI;
using ArmoryDash.Platform.Web;
using BrindleInteractive.Shared;
using BrindleInteractive.Tamrack.Settings;

namespace BrindleInteractive.Vantix;

public enum EEARegionStatus
{
    Unknown = 0,
    InEEA = 1,
    NotInEEA = 2,
}

/// <summary>
/// The privacy consent, attached once by the facade. It asks the region endpoint whether the
/// player is in the European Economic Area, builds the consent dialogue for the project's
/// orientation, and shows it while the stored decision (preference "ConsentGiven": 2 undecided,
/// 1 given) is undecided; outside the EEA, or when the region cannot be told, consent is granted
/// at once. While the dialogue shows the game runs at time scale 0.001; hiding it sets it back
/// to 1.0; every hide starts mediation when it has not been initialised yet and lets the facade re-read the
/// preference. Without a dialogue template the question cannot be asked: that is logged, and
/// mediation starts with the decision as stored instead of freezing the game behind nothing.
/// </summary>
public sealed class VX_PrivacyConsent : Component
{
    public const string ConsentKey = "ConsentGiven";

    public const string LandscapeTemplatePath = "BrindleInteractive/Vantix/Privacy/Prefabs/Consent-Dialogue (Landscape)";
    public const string PortraitTemplatePath = "BrindleInteractive/Vantix/Privacy/Prefabs/Consent-Dialogue (Portrait)";

    /// <summary>Time scale while the dialogue is shown: nearly frozen, not stopped.</summary>
    public const float ShownTimeScale = 0.001f;

    public const int Undecided = 2;
    public const int Given = 1;

    private const string RegionError = "Region Status : Validate EEA region status via Google service error: ";

    public SceneObject? ConsentDialogue;
    private global::BrindleInteractive.Vantix.ConsentDialogue? _consent;
    public EEARegionStatus Region = EEARegionStatus.Unknown;
    private bool _consentInitialized;

    /// <summary>The dialogue's component, once built.</summary>
    public global::BrindleInteractive.Vantix.ConsentDialogue? Dialogue => _consent;

    /// <summary>True while the dialogue is on screen.</summary>
    public bool IsShowing => SceneObject.IsAlive(ConsentDialogue) && ConsentDialogue!.ActiveSelf;

    public void InitializePrivacy()
    {
        if (!Preferences.HasKey(ConsentKey))
        {
            Preferences.SetInt(ConsentKey, Undecided);
        }

        StartRoutine(DetectRegionViaGoogleService(), nameof(DetectRegionViaGoogleService));
    }

    public void InitializeConsent()
    {
        var path = SharedUtils.GameOrientation switch
        {
            Orientation.Landscape => LandscapeTemplatePath,
            Orientation.Portrait => PortraitTemplatePath,
            _ => null,
        };
        if (path != null)
        {
            var template = Resources.Load<Template>(path);
            if (template == null)
            {
                Log.Error($"VX_PrivacyConsent: the consent dialogue template '{path}' is missing; the consent question cannot be shown.");
            }
            else
            {
                ConsentDialogue = template.Instantiate(Transform);
                ConsentDialogue.SetActive(false);
                PlayerDialogs.Register(ConsentDialogue);
            }
        }

        _consent = SceneObject.IsAlive(ConsentDialogue) ? ConsentDialogue!.GetComponentInChildren<global::BrindleInteractive.Vantix.ConsentDialogue>(includeInactive: true) : null;
        _consent?.SetConsentComponent(this);
        _consentInitialized = true;

        isConsentRequired();

        if (Preferences.GetInt(ConsentKey) == Undecided)
        {
            ShowConsent();
        }
        else
        {
            HideConsent();
        }
    }

    /// <summary>Inside the EEA consent must be asked for; elsewhere, or when the region is unknown, it is granted here.</summary>
    public bool isConsentRequired()
    {
        switch (Region)
        {
            case EEARegionStatus.InEEA:
                return true;
            case EEARegionStatus.Unknown or EEARegionStatus.NotInEEA:
                Preferences.SetInt(ConsentKey, Given);
                return false;
            default:
                return false;
        }
    }

    public void ShowConsent()
    {
        if (_consent == null)
        {
            // Before the region answer nothing is built yet; after it, a missing dialogue must
            // not leave the game nearly frozen with nothing to press.
            if (_consentInitialized)
            {
                Log.Warning("VX_PrivacyConsent: there is no consent dialogue to show; mediation goes on with the consent as stored.");
                HideConsent();
            }

            return;
        }

        ConsentDialogue!.SetActive(true);
        Time.TimeScale = ShownTimeScale;
    }

    public void HideConsent()
    {
        // The time scale goes back to 1.0 only when the dialogue was on screen (and so had
        // changed it): a hide without a dialogue shown must not resume a paused game.
        if (IsShowing)
        {
            ConsentDialogue!.SetActive(false);
            Time.TimeScale = 1.0f;
        }

        var facade = Vantix.Instance;
        if (facade == null)
        {
            Log.Warning("VX_PrivacyConsent: the mediation facade is gone; the consent decision is stored but nothing starts.");
            return;
        }

        if (!facade.IsInitialized)
        {
            facade.StartMediation();
        }

        facade.SetGDPRConsent();
    }

    private IEnumerator<Wait> DetectRegionViaGoogleService()
    {
        var url = ServerSettings.GetRegionUrl();
        if (url.Length == 0)
        {
            SharedUtils.ShowMessage_VX(RegionError + "no region host is set");
            Region = EEARegionStatus.Unknown;
        }
        else
        {
            using var request = WebRequest.Get(url).Send();
            yield return Wait.For(request);
            if (request.Result != WebResult.Success)
            {
                SharedUtils.ShowMessage_VX(RegionError + request.Error);
                Region = EEARegionStatus.Unknown;
            }
            else
            {
                ReadRegion(request.Text);
            }
        }

        InitializeConsent();
    }

    private void ReadRegion(string text)
    {
        try
        {
            var reply = JsonSerializer.Deserialize(text, ReplyJson.Default.GoogleServiceResponse);
            Region = reply == null ? EEARegionStatus.Unknown : reply.IsFromEEA ? EEARegionStatus.InEEA : EEARegionStatus.NotInEEA;
            SharedUtils.ShowMessage_VX("Region Status : " + Region);
        }
        catch (JsonException e)
        {
            Region = EEARegionStatus.Unknown;
            SharedUtils.ShowMessage_VX(RegionError + e.Message);
        }
    }

    /// <summary>The region endpoint's reply; only this member is read.</summary>
    [Serializable]
    public sealed class GoogleServiceResponse
    {
        public bool is_request_in_eea_or_unknown;

        public bool IsFromEEA => is_request_in_eea_or_unknown;
    }
}
