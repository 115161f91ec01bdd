using ArmoryDash.Platform;
using BrindleInteractive.Shared;
using BrindleInteractive.Vantix;

namespace ArmoryDash.Game.Tests.Mediation;

/// <summary>A facade on its own object over the recording ad network, with the mediation log on.</summary>
public abstract class MediationTestBase : GameTestBase
{
    protected MediationTestBase()
    {
        SharedUtils.EnableLogs = true;
    }

    protected RecordingAdMediation Ads => (RecordingAdMediation)NativeServices.Ads;

    protected RecordingGameAnalytics Analytics => (RecordingGameAnalytics)NativeServices.Analytics;

    protected static Vantix CreateFacade(Action<VXSettings>? configure = null)
    {
        configure?.Invoke(VXSettings.Instance);
        return new SceneObject("Vantix").AddComponent<Vantix>();
    }

    /// <summary>A facade whose mediation is initialised with a key, as after a settled consent and a fetch.</summary>
    protected static Vantix InitializedFacade(Action<VXSettings>? configure = null)
    {
        var facade = CreateFacade(s =>
        {
            s.MEDKEY_Google = "google-key";
            s.MEDKEY_Apple = "apple-key";
            configure?.Invoke(s);
        });
        facade.InitializeMediation();
        return facade;
    }

    /// <summary>The recorded network calls from <paramref name="from"/> on.</summary>
    protected string[] CallsSince(int from) => [.. Ads.Calls.Skip(from)];
}
